namespace Engine;

/// <summary>
/// A texture a camera draws into (<see cref="UI.Camera.TargetTexture"/>), of a size in pixels, with a depth
/// buffer of <see cref="Depth"/> bits (0, 16 or 24) and <see cref="AntiAliasing"/> samples a pixel (1, 2, 4 or
/// 8). The desktop layer makes the GPU target on first use and again when the size or format changes; a raw
/// image shows it like any texture. Headless runs never make one.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;
    private int _depth;
    private int _antiAliasing = 1;

    public RenderTexture(int width, int height, int depth = 24, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        _depth = NormaliseDepth(depth);
        Name = name;
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24 (1 to 16 give 16, more give 24).</summary>
    public int Depth
    {
        get => _depth;
        set => Change(ref _depth, NormaliseDepth(value));
    }

    /// <summary>Samples a pixel: 1 (none), 2, 4 or 8.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => Change(ref _antiAliasing, value switch { <= 1 => 1, <= 2 => 2, <= 4 => 4, _ => 8 });
    }

    /// <summary>Changes the size; the GPU target is made again.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        Version++;
    }

    /// <summary>Bumped when the size or format changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Set once <see cref="Release"/> ran: cameras no longer draw into it and images no longer show it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Called when the GPU target must be freed (set by the desktop layer).</summary>
    public Action<RenderTexture>? OnRelease { get; set; }

    /// <summary>Frees the GPU target. Drawing into it again makes a new one.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        OnRelease?.Invoke(this);
        GpuHandle = null;
    }

    /// <summary>Undoes <see cref="Release"/>: cameras draw into it again (a new GPU target).</summary>
    public void Create() => IsReleased = false;

    private void Change(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }

    private static int NormaliseDepth(int bits) => bits <= 0 ? 0 : bits <= 16 ? 16 : 24;
}
