using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object, sub-mesh i with material i. Sub-meshes without
/// a material draw with the engine's default lit material; materials past the last sub-mesh are not used.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [NotCopied] private MeshFilter? _filter;

    /// <summary>The mesh drawn (the shared mesh of the object's mesh holder), or null.</summary>
    public Mesh? Mesh => Filter?.SharedMesh;

    private MeshFilter? Filter
    {
        get
        {
            if (_filter is { IsDestroyed: false } f && ReferenceEquals(f.OwnerObject, OwnerObject)) return f;
            _filter = OwnerObject?.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null || OwnerObject == null) return new Bounds(OwnerObject?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            var b = m.Bounds;
            return b.IsFinite ? b.Transform(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    protected internal override Mesh? GetMesh(Camera camera, out Matrix4x4 meshToWorld)
    {
        meshToWorld = Transform.LocalToWorld;
        return Mesh;
    }
}
