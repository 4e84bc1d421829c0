using System.Numerics;

namespace Engine;

/// <summary>
/// What a frame draws: quads in drawing order, each with a texture (null: solid colour) and an optional
/// clip rectangle in screen pixels, and between them the cameras' passes over the 3D scene (passes of
/// <see cref="Scene"/>, drawn where they were added). The list is reused frame after frame, so building it
/// allocates nothing once it has grown.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[256 * 4];
    private QuadInfo[] _quads = new QuadInfo[256];
    private readonly List<DrawBatch> _batches = [];
    private readonly List<ScenePassMark> _scenePasses = [];

    private struct QuadInfo
    {
        public Texture? Texture;
        public Rect Clip;
        public bool Clipped;
    }

    public int QuadCount { get; private set; }

    /// <summary>Colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, QuadCount * 4);

    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>The 3D scene the passes belong to (null when nothing of it is drawn).</summary>
    public SceneDrawList? Scene { get; set; }

    /// <summary>Passes over the 3D scene, each drawn before the quad it names (screen passes and texture passes alike).</summary>
    public IReadOnlyList<ScenePassMark> ScenePasses => _scenePasses;

    public void Clear()
    {
        QuadCount = 0;
        _batches.Clear();
        _scenePasses.Clear();
        Scene = null;
    }

    /// <summary>Draws pass <paramref name="pass"/> of <see cref="Scene"/> here, before the next quad added.</summary>
    public void AddScenePass(int pass) => _scenePasses.Add(new ScenePassMark(QuadCount, pass));

    /// <summary>Adds a quad given by four vertices in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture? texture, Rect? clip, in DrawVertex v0, in DrawVertex v1, in DrawVertex v2, in DrawVertex v3)
    {
        if (QuadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        var b = QuadCount * 4;
        _vertices[b] = v0;
        _vertices[b + 1] = v1;
        _vertices[b + 2] = v2;
        _vertices[b + 3] = v3;
        _quads[QuadCount] = new QuadInfo { Texture = texture, Clip = clip ?? default, Clipped = clip.HasValue };
        QuadCount++;
    }

    /// <summary>Adds quads (four vertices each, in the order of <see cref="AddQuad"/>) that share a texture and clip.</summary>
    public void AddQuads(ReadOnlySpan<DrawVertex> vertices, Texture? texture, Rect? clip)
    {
        if (vertices.Length % 4 != 0) throw new ArgumentException("quads have four vertices each", nameof(vertices));
        var n = vertices.Length / 4;
        if (n == 0) return;
        var needed = QuadCount + n;
        if (needed > _quads.Length)
        {
            var size = _quads.Length;
            while (size < needed) size *= 2;
            Array.Resize(ref _quads, size);
            Array.Resize(ref _vertices, size * 4);
        }

        vertices.CopyTo(_vertices.AsSpan(QuadCount * 4));
        var info = new QuadInfo { Texture = texture, Clip = clip ?? default, Clipped = clip.HasValue };
        _quads.AsSpan(QuadCount, n).Fill(info);
        QuadCount = needed;
    }

    /// <summary>Adds an axis-aligned rectangle (screen pixels), solid or textured with a UV rectangle.</summary>
    public void AddRect(Rect rect, Color color, Texture? texture = null, Rect? uv = null, Rect? clip = null)
    {
        var c = color.ToRgba32();
        var u = uv ?? new Rect(0, 0, 1, 1);
        AddQuad(texture, clip,
            new DrawVertex(new Vector2(rect.XMin, rect.YMin), new Vector2(u.XMin, u.YMax), c),
            new DrawVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(u.XMin, u.YMin), c),
            new DrawVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(u.XMax, u.YMin), c),
            new DrawVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(u.XMax, u.YMax), c));
    }

    public Texture? TextureOf(int quad) => _quads[quad].Texture;

    public Rect? ClipOf(int quad) => _quads[quad].Clipped ? _quads[quad].Clip : null;

    /// <summary>
    /// Groups consecutive quads that share texture and clip into batches (one draw call each); a scene pass
    /// between two quads ends a batch.
    /// </summary>
    public IReadOnlyList<DrawBatch> BuildBatches()
    {
        _batches.Clear();
        var start = 0;
        var mark = 0;
        for (var i = 1; i <= QuadCount; i++)
        {
            while (mark < _scenePasses.Count && _scenePasses[mark].Quad < i) mark++;
            var cut = mark < _scenePasses.Count && _scenePasses[mark].Quad == i;
            if (i < QuadCount && !cut && SameState(_quads[i], _quads[start])) continue;
            if (i > start)
            {
                var q = _quads[start];
                _batches.Add(new DrawBatch(q.Texture, q.Clipped ? q.Clip : null, start, i - start));
            }

            start = i;
        }

        return _batches;
    }

    private static bool SameState(in QuadInfo a, in QuadInfo b) =>
        ReferenceEquals(a.Texture, b.Texture) && a.Clipped == b.Clipped && (!a.Clipped || a.Clip == b.Clip);
}
