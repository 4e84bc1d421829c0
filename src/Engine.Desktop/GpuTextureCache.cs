using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded the first time it is drawn and again when its
/// <see cref="Texture2D.Version"/> changes; the copy is freed when the engine texture is released, or
/// when it has not been drawn for <see cref="EvictAfterFrames"/> frames (it is uploaded again if drawn later).
/// Render textures get a GPU target of their size, depth and samples, made again when one of these changes and
/// freed when the render texture is released.
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Texture2D> _released = new();
    private readonly Action<Texture2D> _onRelease;
    private readonly List<Texture2D> _stale = [];
    private readonly Dictionary<Texture2D, int> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, (RenderTarget2D Gpu, int Version)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<RenderTexture> _releasedTargets = new();
    private readonly Action<RenderTexture> _onTargetRelease;
    private readonly Dictionary<RenderTexture, int> _failedTargets = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private sealed class Entry(XnaTexture gpu, int version)
    {
        public XnaTexture Gpu = gpu;
        public int Version = version;
        public long LastUsed;
    }

    public GpuTextureCache(GraphicsDevice device)
    {
        _device = device;
        _onRelease = t => _released.Enqueue(t);
        _onTargetRelease = t => _releasedTargets.Enqueue(t);
        MaxTextureSize = GlLimits.MaxTextureSize(fallback: 4096);
        White = new XnaTexture(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData([0xFFFFFFFFu]);
    }

    /// <summary>A 1×1 white texture for solid-colour quads.</summary>
    public XnaTexture White { get; }

    /// <summary>Frames a GPU copy may stay unused before it is freed.</summary>
    public int EvictAfterFrames { get; set; } = 1800;

    /// <summary>Largest texture side the GPU takes; larger textures are not drawn.</summary>
    public int MaxTextureSize { get; }

    /// <summary>GPU copies currently held.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads so far, first uploads and refreshes together.</summary>
    public long Uploads { get; private set; }

    /// <summary>Starts a frame: frees the copies of released textures and of textures unused for long.</summary>
    public void BeginFrame()
    {
        _frame++;
        while (_released.TryDequeue(out var t)) Remove(t);
        while (_releasedTargets.TryDequeue(out var rt)) RemoveTarget(rt);
        if (_frame % 60 != 0) return;
        foreach (var (t, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _stale.Add(t);
        foreach (var t in _stale) Remove(t);
        _stale.Clear();
        foreach (var (t, _) in _failed)
            if (t.IsReleased) _stale.Add(t);
        foreach (var t in _stale) _failed.Remove(t);
        _stale.Clear();
    }

    /// <summary>The GPU copy of a picture or the target of a render texture (see the other overloads); null when there is none.</summary>
    public XnaTexture? Get(Texture texture) => texture switch
    {
        Texture2D t => Get(t),
        RenderTexture r => Target(r),
        _ => null,
    };

    /// <summary>
    /// The GPU target of <paramref name="texture"/>, made (again) as needed; null once it was released or when
    /// it cannot be made (logged once per version).
    /// </summary>
    public RenderTarget2D? Target(RenderTexture texture)
    {
        if (texture.IsReleased)
        {
            RemoveTarget(texture);
            return null;
        }

        if (_targets.TryGetValue(texture, out var t))
        {
            if (t.Version == texture.Version) return t.Gpu;
            t.Gpu.Dispose();
            _targets.Remove(texture);
        }

        if (_failedTargets.TryGetValue(texture, out var failed) && failed == texture.Version) return null;
        if (texture.Width > MaxTextureSize || texture.Height > MaxTextureSize)
        {
            Log.Warning($"render texture '{texture.Name}' ({texture.Width}x{texture.Height}) is larger than the GPU's {MaxTextureSize} pixels a side; nothing is drawn into it");
            _failedTargets[texture] = texture.Version;
            return null;
        }

        var depth = texture.Depth switch { 0 => DepthFormat.None, 16 => DepthFormat.Depth16, _ => DepthFormat.Depth24Stencil8 };
        var samples = texture.AntiAliasing > 1 ? texture.AntiAliasing : 0;
        RenderTarget2D gpu;
        try
        {
            gpu = new RenderTarget2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color, depth, samples, RenderTargetUsage.PreserveContents)
                { Name = texture.Name };
        }
        catch (Exception e)
        {
            Log.Exception($"render texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be made", e);
            _failedTargets[texture] = texture.Version;
            return null;
        }

        _targets[texture] = (gpu, texture.Version);
        texture.GpuHandle = gpu;
        texture.OnRelease = _onTargetRelease;
        return gpu;
    }

    private void RemoveTarget(RenderTexture texture)
    {
        _failedTargets.Remove(texture);
        if (!_targets.Remove(texture, out var t)) return;
        if (ReferenceEquals(texture.GpuHandle, t.Gpu)) texture.GpuHandle = null;
        t.Gpu.Dispose();
    }

    /// <summary>
    /// The GPU copy of <paramref name="texture"/>, uploaded or refreshed as needed; null when it was released
    /// or cannot be uploaded (logged once per version of the texture).
    /// </summary>
    public XnaTexture? Get(Texture2D texture)
    {
        if (texture.IsReleased)
        {
            Remove(texture);
            _failed.Remove(texture);
            return null;
        }

        if (_failed.TryGetValue(texture, out var failedVersion))
        {
            if (failedVersion == texture.Version) return null;
            _failed.Remove(texture);
        }

        try
        {
            return Upload(texture);
        }
        catch (Exception e)
        {
            Log.Exception($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded", e);
            Remove(texture);
            _failed[texture] = texture.Version;
            return null;
        }
    }

    private XnaTexture Upload(Texture2D texture)
    {
        if (texture.Width > MaxTextureSize || texture.Height > MaxTextureSize)
            throw new NotSupportedException($"larger than the GPU's {MaxTextureSize} pixels a side");
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version)
            {
                e.Gpu.SetData(texture.Pixels);
                e.Version = texture.Version;
                Uploads++;
            }
        }
        else
        {
            var gpu = new XnaTexture(_device, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
            try
            {
                gpu.SetData(texture.Pixels);
            }
            catch
            {
                gpu.Dispose();
                throw;
            }

            Uploads++;
            e = new Entry(gpu, texture.Version);
            _entries[texture] = e;
            texture.GpuHandle = gpu;
            texture.OnRelease += _onRelease;
        }

        e.LastUsed = _frame;
        return e.Gpu;
    }

    private void Remove(Texture2D texture)
    {
        if (!_entries.Remove(texture, out var e)) return;
        texture.OnRelease -= _onRelease;
        if (ReferenceEquals(texture.GpuHandle, e.Gpu)) texture.GpuHandle = null;
        e.Gpu.Dispose();
    }

    public void Dispose()
    {
        foreach (var (t, e) in _entries)
        {
            t.OnRelease -= _onRelease;
            if (ReferenceEquals(t.GpuHandle, e.Gpu)) t.GpuHandle = null;
            e.Gpu.Dispose();
        }

        _entries.Clear();
        foreach (var (rt, t) in _targets)
        {
            if (ReferenceEquals(rt.GpuHandle, t.Gpu)) rt.GpuHandle = null;
            t.Gpu.Dispose();
        }

        _targets.Clear();
        White.Dispose();
    }
}
