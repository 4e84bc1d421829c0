using Engine.UI;

namespace Engine;

/// <summary>
/// The meshes a renderer builds for each camera that draws it (particles and strips face the camera), one
/// mesh per camera, kept and rewritten frame after frame. Built at most once per camera and frame.
/// </summary>
internal sealed class CameraMeshes(string name)
{
    private Camera?[] _cameras = new Camera?[2];
    private Mesh[] _meshes = new Mesh[2];
    private int[] _frames = [-1, -1];
    private int _count;

    /// <summary>The mesh for <paramref name="camera"/>; <paramref name="fresh"/> is false when it was already built this frame.</summary>
    public Mesh For(Camera camera, int frame, out bool fresh)
    {
        for (var i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_cameras[i], camera)) continue;
            fresh = _frames[i] != frame;
            _frames[i] = frame;
            return _meshes[i];
        }

        // A camera gone (destroyed) gives its slot to the new one.
        for (var i = 0; i < _count; i++)
        {
            if (_cameras[i] is { IsDestroyed: false }) continue;
            _cameras[i] = camera;
            _frames[i] = frame;
            fresh = true;
            return _meshes[i];
        }

        if (_count == _cameras.Length)
        {
            Array.Resize(ref _cameras, _count * 2);
            Array.Resize(ref _meshes, _count * 2);
            Array.Resize(ref _frames, _count * 2);
        }

        var m = new Mesh(name);
        m.MarkDynamic();
        _cameras[_count] = camera;
        _meshes[_count] = m;
        _frames[_count] = frame;
        _count++;
        fresh = true;
        return m;
    }
}
