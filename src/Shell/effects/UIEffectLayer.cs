using Engine;
using Engine.UI;

/// <summary>
/// Sorts an effect's renderers between two canvases when it starts: one above <see cref="PreCanvas"/>, or one below
/// <see cref="AfterCanvas"/> (which wins when both are set); the order is added to every particle and mesh
/// renderer among its active descendants whose order is below 1200 (the screens' base order).
/// </summary>
public sealed class UIEffectLayer : Component
{
    /// <summary>Renderers at this sorting order or above are left as they are.</summary>
    public const int ScreenOrder = 1200;

    public Canvas? PreCanvas;
    public Canvas? AfterCanvas;

    [NotCopied] public int curOrder;
    [NotCopied] public List<MeshRenderer> Meshs = [];

    protected override void OnStarted() => Apply();

    public void Apply()
    {
        curOrder = 0;
        if (PreCanvas.IsAlive()) curOrder = PreCanvas!.SortingOrder + 1;
        if (AfterCanvas.IsAlive()) curOrder = AfterCanvas!.SortingOrder - 1;
        foreach (var r in SceneObject.GetComponentsInChildren<ParticleSystemRenderer>())
            if (r.SortingOrder < ScreenOrder)
                r.SortingOrder += curOrder;
        Meshs = SceneObject.GetComponentsInChildren<MeshRenderer>();
        foreach (var r in Meshs)
            if (r.SortingOrder < ScreenOrder)
                r.SortingOrder += curOrder;
    }
}
