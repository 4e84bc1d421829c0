using Engine;

/// <summary>Hands <see cref="Target"/> to every chain lightning below it when it is made and whenever it is enabled.</summary>
public sealed class LineTargetSet : Component
{
    public SceneObject? Target;

    protected override void OnCreated() => Apply();

    protected override void OnEnabled() => Apply();

    /// <summary>Gives the target to the chain lightnings below now (code that sets <see cref="Target"/> after adding the component calls it).</summary>
    public void Apply()
    {
        if (!Target.IsAlive()) return;
        foreach (var line in SceneObject.GetComponentsInChildren<LineRChainLightning>()) line.SetTarget(Target);
    }

    /// <summary>With a target: the chain lightnings below lose theirs, then this one lets go of its own.</summary>
    public void Dispose()
    {
        if (Target == null) return;
        foreach (var line in SceneObject.GetComponentsInChildren<LineRChainLightning>()) line.SetTarget(null);
        Target = null;
    }
}
