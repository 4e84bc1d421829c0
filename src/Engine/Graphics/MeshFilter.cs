namespace Engine;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws (and a mesh collider can share).
/// <see cref="SharedMesh"/> is the mesh as assigned; <see cref="Mesh"/> gives the holder its own copy on first
/// use, so rewriting it leaves other holders of the same mesh alone.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    [NotCopied] private bool _own;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _own = false;
        }
    }

    /// <summary>The mesh, made this holder's own copy on first use; setting makes the given mesh its own without copying.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh == null || _own) return _mesh;
            _mesh = _mesh.Copy();
            _own = true;
            return _mesh;
        }
        set
        {
            _mesh = value;
            _own = value != null;
        }
    }
}
