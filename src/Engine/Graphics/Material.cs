using System.Numerics;

namespace Engine;

/// <summary>
/// Named drawing values of a graphic: floats, colours and texture scales and offsets, as effects set them. The
/// fixed drawing of the engine uses three of them: the colour "_Color" (or "_TintColor") and the float "_Alpha"
/// multiply the vertex colours, and the scale and offset of "_MainTex" move the texture coordinates (v counted up
/// from the bottom). Other values are kept for whoever reads them. The graphics that use a material are drawn
/// again when one of its values changes.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string TintColor = "_TintColor";
    public const string Alpha = "_Alpha";
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _textures = new(StringComparer.Ordinal);
    private readonly List<Action> _listeners = [];

    public Material(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>A new material with this one's name and values; the graphics that use this one keep it.</summary>
    public Material Clone()
    {
        var copy = new Material(Name);
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        foreach (var (k, v) in _colors) copy._colors[k] = v;
        foreach (var (k, v) in _textures) copy._textures[k] = v;
        return copy;
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old == value) return;
        _floats[name] = value;
        Changed();
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Changed();
    }

    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var offset = GetTextureOffset(name);
        if (_textures.TryGetValue(name, out var old) && old.Scale == scale) return;
        _textures[name] = (scale, offset);
        Changed();
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var scale = GetTextureScale(name);
        if (_textures.TryGetValue(name, out var old) && old.Offset == offset) return;
        _textures[name] = (scale, offset);
        Changed();
    }

    /// <summary>The colour the engine multiplies vertex colours by (white when the material sets none).</summary>
    public Color DrawTint
    {
        get
        {
            var c = _colors.TryGetValue(MainColor, out var main) ? main : _colors.TryGetValue(TintColor, out var tint) ? tint : Color.White;
            if (_floats.TryGetValue(Alpha, out var a)) c.A *= Math.Clamp(a, 0f, 1f);
            return c;
        }
    }

    /// <summary>True when <see cref="MainTexture"/> has a scale or offset other than none.</summary>
    public bool MovesTexture => _textures.TryGetValue(MainTexture, out var t) && (t.Scale != Vector2.One || t.Offset != Vector2.Zero);

    internal void AddListener(Action listener) => _listeners.Add(listener);

    internal void RemoveListener(Action listener) => _listeners.Remove(listener);

    private void Changed()
    {
        Version++;
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    public override string ToString() => $"material {Name}";
}
