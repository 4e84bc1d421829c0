using Engine;

/// <summary>
/// A random flicker between meshes: once a second it draws a number from 0 to 9, and for 0, 1 or 2 its object's
/// mesh becomes that entry of <see cref="Meshs"/> (at least three).
/// </summary>
public sealed class YSLianYiMoKuai : Component
{
    public List<Mesh> Meshs = [];

    [NotCopied] private Random _random = new();
    private float _countdown = 1f;

    /// <summary>The draws come from this source (a seeded one makes them repeatable).</summary>
    public Random Random
    {
        get => _random;
        set => _random = value ?? new Random();
    }

    protected override void OnFrame()
    {
        _countdown -= SceneObject.World.Time.DeltaTime;
        if (_countdown > 0) return;
        _countdown = 1f;
        var n = _random.Next(10);
        if (n > 2 || Meshs == null || n >= Meshs.Count || Meshs[n] == null) return;
        if (GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = Meshs[n];
    }
}
