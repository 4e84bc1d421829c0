namespace Engine;

/// <summary>
/// Something a material or an image can sample: a picture held in CPU pixels (<see cref="Texture2D"/>) or
/// one a camera draws into (<see cref="RenderTexture"/>). The desktop layer keeps the GPU copy in
/// <see cref="GpuHandle"/>.
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>How coordinates outside 0..1 sample: clamped to the edge (the default) or repeated.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Slot for the GPU copy; owned by the desktop layer.</summary>
    public object? GpuHandle { get; set; }

    public override string ToString() => $"{GetType().Name} {Name} ({Width}x{Height})";
}
