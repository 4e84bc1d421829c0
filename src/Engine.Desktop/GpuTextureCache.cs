using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded the first time it is drawn and again when its
/// <see cref="Texture2D.Version"/> changes; the copy is freed when the engine texture is released, or
/// when it has not been drawn for <see cref="EvictAfterFrames"/> frames (it is uploaded again if drawn later).
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Texture2D> _released = new();
    private readonly Action<Texture2D> _onRelease;
    private readonly List<Texture2D> _stale = [];
    private readonly Dictionary<Texture2D, int> _failed = new(ReferenceEqualityComparer.Instance);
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
        White.Dispose();
    }
}
