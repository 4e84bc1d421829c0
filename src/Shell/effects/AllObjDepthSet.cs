using Engine;

/// <summary>
/// Puts every renderer on its object and its active descendants into one render queue when it starts:
/// <see cref="Depth"/>, at least 2000 (each renderer's own materials).
/// </summary>
public sealed class AllObjDepthSet : Component
{
    public const int LowestQueue = 2000;

    public int Depth = 3050;

    [NotCopied] public List<Renderer> allObjRend = [];

    protected override void OnStarted() => Apply();

    public void Apply()
    {
        if (Depth < LowestQueue) Depth = LowestQueue;
        allObjRend = SceneObject.GetComponentsInChildren<Renderer>();
        foreach (var r in allObjRend)
        {
            if (!r.IsAlive()) continue;
            for (var i = 0; i < r.MaterialCount; i++)
            {
                if (r.GetSharedMaterial(i) is not { } shared || shared.RenderQueue == Depth) continue;
                var own = r.Materials[i];
                if (own != null) own.RenderQueue = Depth;
            }
        }
    }
}
