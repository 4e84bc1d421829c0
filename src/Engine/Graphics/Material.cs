using System.Numerics;

namespace Engine;

/// <summary>
/// A shader and the named values it draws with: floats, colours, vectors, textures with their scale and offset,
/// and a render queue. The drawing paths read the colour "_Color" (or "_TintColor"), the float "_Alpha", the
/// texture "_MainTex" with its scale and offset, and "_Cutoff" for cut-out shaders; other values are kept for
/// whoever reads them (effects, scripts). UI graphics that use a material are drawn again when one of its
/// values changes; in the UI the texture's v counts up from the bottom.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string TintColor = "_TintColor";
    public const string Alpha = "_Alpha";
    public const string MainTex = "_MainTex";
    public const string Cutoff = "_Cutoff";

    /// <summary>Which faces are left out: 0 draws both sides of each triangle (the default leaves out the back).</summary>
    public const string Cull = "_Cull";

    // The afterimage of ghost shaders.
    public const string GhostColor = "_GhostColor";
    public const string GhostAlpha = "_GhostAlpha";
    public const string GhostOffset = "_Offset";
    public const string ShakeLevel = "_ShakeLevel";
    public const string ShakeSpeed = "_ShakeSpeed";
    public const string ShakeDir = "_ShakeDir";
    public const string GhostControl = "_Control";

    // The fade band of gradient shaders, in world heights.
    public const string BandTop = "_Top";
    public const string BandBottom = "_Bottom";
    public const string BandFullTop = "_FullShowTop";
    public const string BandFullBottom = "_FullShowBottom";

    /// <summary>World units the afterimage is set off by per unit of "_Offset".</summary>
    public const float AfterimageOffsetUnit = 0.05f;

    /// <summary>World units the afterimage shakes by per unit of "_ShakeLevel".</summary>
    public const float AfterimageShakeUnit = 0.05f;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textureScales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly List<Action> _listeners = [];
    private Shader _shader;
    private int _renderQueue = -1;

    /// <summary>A material of the UI's shader.</summary>
    public Material(string name = "") : this(Engine.Shader.Default, name) { }

    /// <summary>A material of <paramref name="shader"/> (the UI's shader when null).</summary>
    public Material(Shader? shader, string name = "")
    {
        _shader = shader ?? Engine.Shader.Default;
        Name = name;
    }

    /// <summary>A copy of <paramref name="source"/>'s shader, queue and values.</summary>
    public Material(Material source) : this(source.Shader, source.Name) => CopyPropertiesFrom(source);

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The shader; setting null gives the UI's shader.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            var s = value ?? Engine.Shader.Default;
            if (ReferenceEquals(s, _shader)) return;
            _shader = s;
            Changed();
        }
    }

    /// <summary>
    /// The queue the material draws in: its own when set, else the shader's. Queues above 2500 are transparent
    /// (drawn back to front). Setting -1 goes back to the shader's.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set
        {
            var q = value < 0 ? -1 : Math.Min(value, 5000);
            if (q == _renderQueue) return;
            _renderQueue = q;
            Changed();
        }
    }

    /// <summary>Whether the material draws in the transparent part of the frame.</summary>
    public bool IsTransparent => RenderQueue > Engine.Shader.LastOpaqueQueue;

    /// <summary>A new material with this one's name, shader, queue and values; whoever uses this one keeps it.</summary>
    public Material Clone() => new(this);

    /// <summary>Takes the shader, queue and every value of <paramref name="source"/> (values it lacks are kept).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textureScales) _textureScales[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        Changed();
    }

    /// <summary>Whether a value of this name was set on the material (what its shader declares is <see cref="Shader.HasProperty"/>).</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textureScales.ContainsKey(name) ||
        _textures.ContainsKey(name);

    // ---- floats --------------------------------------------------------------------------------

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Changed();
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    // ---- colours -------------------------------------------------------------------------------

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Changed();
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    // ---- vectors -------------------------------------------------------------------------------

    /// <summary>A vector value; a colour of that name reads as (r, g, b, a).</summary>
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        if (_vectors.TryGetValue(name, out var old) && old == value) return;
        _vectors[name] = value;
        Changed();
    }

    // ---- textures ------------------------------------------------------------------------------

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture)
    {
        if (_textures.TryGetValue(name, out var old) && ReferenceEquals(old, texture)) return;
        _textures[name] = texture;
        Changed();
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTex);
        set => SetTextureScale(MainTex, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTex);
        set => SetTextureOffset(MainTex, value);
    }

    public Vector2 GetTextureScale(string name) => _textureScales.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public Vector2 GetTextureOffset(string name) => _textureScales.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var offset = GetTextureOffset(name);
        if (_textureScales.TryGetValue(name, out var old) && old.Scale == scale) return;
        _textureScales[name] = (scale, offset);
        Changed();
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var scale = GetTextureScale(name);
        if (_textureScales.TryGetValue(name, out var old) && old.Offset == offset) return;
        _textureScales[name] = (scale, offset);
        Changed();
    }

    // ---- what the drawing paths read ----------------------------------------------------------

    /// <summary>
    /// The colour the drawing multiplies by: the shader's own colour when set ("_TintColor" for shaders that declare
    /// it, else "_Color"), else the other one, else white; times "_Alpha" when set.
    /// </summary>
    public Color DrawTint
    {
        get
        {
            var (first, second) = _shader.HasProperty(TintColor) ? (TintColor, MainColor) : (MainColor, TintColor);
            var c = _colors.TryGetValue(first, out var own) ? own : _colors.TryGetValue(second, out var other) ? other : Color.White;
            if (_floats.TryGetValue(Alpha, out var a)) c.A *= Math.Clamp(a, 0f, 1f);
            return c;
        }
    }

    /// <summary>True when <see cref="MainTex"/> has a scale or offset other than none.</summary>
    public bool MovesTexture => _textureScales.TryGetValue(MainTex, out var t) && (t.Scale != Vector2.One || t.Offset != Vector2.Zero);

    /// <summary>The alpha under which cut-out shaders leave a pixel out ("_Cutoff", 0.5 when not set).</summary>
    public float AlphaCutoff => _floats.TryGetValue(Cutoff, out var c) ? Math.Clamp(c, 0f, 1f) : 0.5f;

    private MaterialDrawState _drawState;
    private int _drawStateVersion = -1;

    /// <summary>
    /// The values the drawing paths read, as one comparable value (kept until the material changes). A material of
    /// a shader the engine does not know draws unlit in <see cref="Engine.Shader.UnknownColor"/>, without its texture.
    /// </summary>
    public MaterialDrawState DrawState
    {
        get
        {
            if (_drawStateVersion == Version) return _drawState;
            var twoSided = _floats.TryGetValue(Cull, out var cull) && cull == 0f;
            _drawState = _shader.IsKnown
                ? new MaterialDrawState(_shader.Path, MainTexture, DrawTint, MainTextureScale, MainTextureOffset,
                    _shader.Path == ShaderPath.Cutout ? AlphaCutoff : 0f, twoSided, FadeBand)
                : new MaterialDrawState(ShaderPath.Unlit, null, Engine.Shader.UnknownColor, Vector2.One, Vector2.Zero, 0f, twoSided);
            _drawStateVersion = Version;
            return _drawState;
        }
    }

    // ---- the afterimage of ghost shaders -------------------------------------------------------

    /// <summary>Whether the drawing adds a ghost copy: a ghost shader with "_Control" above 0.</summary>
    public bool DrawsAfterimage => _shader.Path == ShaderPath.Ghost && GetFloat(GhostControl) > 0f;

    private MaterialDrawState _afterimage;
    private int _afterimageVersion = -1;

    /// <summary>
    /// How the ghost copy draws: alpha-blended and unlit in "_GhostColor", its alpha "_GhostAlpha" (0.5 when not
    /// set) times "_Control".
    /// </summary>
    public MaterialDrawState AfterimageState
    {
        get
        {
            if (_afterimageVersion == Version) return _afterimage;
            var c = _colors.TryGetValue(GhostColor, out var g) ? g : Color.White;
            var alpha = _floats.TryGetValue(GhostAlpha, out var a) ? a : 0.5f;
            c.A = Math.Clamp(c.A * alpha * Math.Clamp(GetFloat(GhostControl), 0f, 1f), 0f, 1f);
            _afterimage = new MaterialDrawState(ShaderPath.AlphaBlend, null, c, Vector2.One, Vector2.Zero, 0f, false);
            _afterimageVersion = Version;
            return _afterimage;
        }
    }

    /// <summary>
    /// Where the ghost copy sits at <paramref name="time"/> seconds, in the object's space: along "_ShakeDir"
    /// (forward when not set), "_Offset" × <see cref="AfterimageOffsetUnit"/> away, shaking back and forth by
    /// sin(time × "_ShakeSpeed") × "_ShakeLevel" × <see cref="AfterimageShakeUnit"/>, all scaled by "_Control".
    /// </summary>
    public Vector3 AfterimageOffset(double time)
    {
        var d = GetVector(ShakeDir);
        var dir = new Vector3(d.X, d.Y, d.Z);
        var len = dir.Length();
        dir = len > 1e-6f && float.IsFinite(len) ? dir / len : Vector3.UnitZ;
        var control = Math.Clamp(GetFloat(GhostControl), 0f, 1f);
        var shake = MathF.Sin((float)(time * GetFloat(ShakeSpeed) % (2 * Math.PI))) * GetFloat(ShakeLevel) * AfterimageShakeUnit;
        var reach = (GetFloat(GhostOffset) * AfterimageOffsetUnit + shake) * control;
        return float.IsFinite(reach) ? dir * reach : Vector3.Zero;
    }

    // ---- the fade band of gradient shaders -----------------------------------------------------

    /// <summary>
    /// The fade band of a gradient shader as ("_Top", "_FullShowTop", "_FullShowBottom", "_Bottom"); zero (no band)
    /// for other shaders and while none of the four is set.
    /// </summary>
    public Vector4 FadeBand
    {
        get
        {
            if (_shader.Path != ShaderPath.Gradient) return Vector4.Zero;
            if (!_floats.ContainsKey(BandTop) && !_floats.ContainsKey(BandBottom) && !_floats.ContainsKey(BandFullTop) && !_floats.ContainsKey(BandFullBottom))
                return Vector4.Zero;
            return new Vector4(GetFloat(BandTop), GetFloat(BandFullTop), GetFloat(BandFullBottom), GetFloat(BandBottom));
        }
    }

    /// <summary>
    /// How much of a point at world height <paramref name="y"/> a fade band shows: 1 between its full-show heights,
    /// falling in a straight line to 0 at its top and bottom, 0 beyond; 1 everywhere for the zero band.
    /// </summary>
    public static float BandAlpha(in Vector4 band, float y)
    {
        if (band == Vector4.Zero) return 1f;
        var (top, fullTop, fullBottom, bottom) = (band.X, band.Y, band.Z, band.W);
        if (y > fullTop) return y >= top ? 0f : Math.Clamp((top - y) / (top - fullTop), 0f, 1f);
        if (y < fullBottom) return y <= bottom ? 0f : Math.Clamp((y - bottom) / (fullBottom - bottom), 0f, 1f);
        return 1f;
    }

    internal void AddListener(Action listener) => _listeners.Add(listener);

    internal void RemoveListener(Action listener) => _listeners.Remove(listener);

    private void Changed()
    {
        Version++;
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    public override string ToString() => $"material {Name} ({_shader.Name})";
}
