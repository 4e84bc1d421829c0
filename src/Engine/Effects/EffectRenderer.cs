namespace Engine;

/// <summary>
/// Base of the renderers of effects (particles, lines, trails): besides a material set in code, a template can
/// give the shader, the picture and the tint, and the renderer makes its material from them (one material per
/// template, shared by its copies until one asks for its own).
/// </summary>
public abstract class EffectRenderer : Renderer
{
    private Shader? _shader;
    private Texture2D? _texture;
    private Color? _tint;

    /// <summary>The shader of the material (made when first set).</summary>
    public Shader? Shader
    {
        get => SharedMaterial?.Shader ?? _shader;
        set
        {
            _shader = value;
            Made().Shader = value ?? Engine.Shader.Find(ShaderTable.Additive)!;
        }
    }

    /// <summary>The material's main picture.</summary>
    public Texture2D? Texture
    {
        get => SharedMaterial?.MainTexture as Texture2D ?? _texture;
        set
        {
            _texture = value;
            Made().MainTexture = value;
        }
    }

    /// <summary>The material's tint ("_TintColor", which additive and effect shaders read; "_Color" for the others).</summary>
    public Color Tint
    {
        get => _tint ?? SharedMaterial?.DrawTint ?? Color.White;
        set
        {
            _tint = value;
            var m = Made();
            m.SetColor(m.Shader.HasProperty(Material.TintColor) ? Material.TintColor : Material.MainColor, value);
        }
    }

    private Material Made()
    {
        if (SharedMaterial is { } m) return m;
        var made = new Material(_shader ?? Engine.Shader.Find(ShaderTable.Additive)!, GetType().Name);
        if (_texture != null) made.MainTexture = _texture;
        SharedMaterial = made;
        return made;
    }
}
