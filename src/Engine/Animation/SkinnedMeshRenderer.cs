using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Draws a mesh bent by a skeleton: each vertex is moved by the weighted joints of <see cref="Skin"/>, whose
/// places are the <see cref="Bones"/> transforms (in the skin's joint order). The bending is worked out on the
/// CPU once per frame into a mesh of this renderer, in world space, so it draws through any material's path
/// (and headless runs see the same vertices). The object's own transform does not move the mesh: the bones do.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [NotCopied] private Mesh? _skinned;
    [NotCopied] private Matrix4x4[] _palette = [];
    [NotCopied] private int _skinnedFrame = -1;
    [NotCopied] private int _sourceVersion = -1;
    [NotCopied] private Vector3[] _positions = [];
    [NotCopied] private Vector3[] _normals = [];
    [NotCopied] private Bounds _bounds;

    /// <summary>The mesh in its bind pose (shared).</summary>
    public Mesh? SharedMesh { get; set; }

    public MeshSkin? Skin { get; set; }

    /// <summary>The joints' transforms, in the skin's order.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The top of the skeleton (for tools; bending uses <see cref="Bones"/>).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The bent mesh of the current frame (worked out on first use in the frame).</summary>
    public Mesh? SkinnedMesh
    {
        get
        {
            EnsureSkinned();
            return _skinned;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            EnsureSkinned();
            return _skinned != null ? _bounds : new Bounds(OwnerObject?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
        }
    }

    protected internal override Mesh? GetMesh(Camera camera, out Matrix4x4 meshToWorld)
    {
        meshToWorld = Matrix4x4.Identity;
        EnsureSkinned();
        return _skinned;
    }

    /// <summary>Bends the mesh for the pose the bones are in now (whatever frame it is).</summary>
    public void Bake()
    {
        _skinnedFrame = -1;
        EnsureSkinned();
    }

    private void EnsureSkinned()
    {
        if (OwnerObject == null) return;
        var frame = SceneObject.World.Time.FrameCount;
        if (_skinnedFrame == frame && _skinned != null) return;
        _skinnedFrame = frame;
        var source = SharedMesh;
        var skin = Skin;
        if (source == null || source.VertexCount == 0)
        {
            _skinned = null;
            return;
        }

        _skinned ??= NewTarget(source.Name);
        if (_sourceVersion != source.Version)
        {
            _skinned.Clear();
            _skinned.SetVertices(source.VertexData);
            _skinned.SetUvs(source.UvData);
            _skinned.SetColors(source.ColorData);
            _skinned.SubMeshCount = source.SubMeshCount;
            for (var s = 0; s < source.SubMeshCount; s++) _skinned.SetTriangles(source.GetIndices(s), s);
            _sourceVersion = source.Version;
        }

        var n = source.VertexCount;
        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _normals = new Vector3[n];
        }

        var src = source.VertexData;
        var srcNormals = source.HasNormals ? source.NormalData : default;
        if (skin == null || skin.VertexCount != n || Bones.Length < skin.JointCount)
        {
            // Without a usable skin the mesh stays where the object puts it.
            var m = Transform.LocalToWorld;
            for (var i = 0; i < n; i++)
            {
                _positions[i] = Vector3.Transform(src[i], m);
                if (!srcNormals.IsEmpty) _normals[i] = Vector3.Normalize(Vector3.TransformNormal(srcNormals[i], m));
            }
        }
        else
        {
            Skinning(skin, src, srcNormals, n);
        }

        _skinned.SetVertices(_positions.AsSpan(0, n));
        if (!srcNormals.IsEmpty) _skinned.SetNormals(_normals.AsSpan(0, n));
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < n; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }

        _bounds = Bounds.FromMinMax(min, max);
    }

    private static Mesh NewTarget(string name)
    {
        var m = new Mesh(name + " (skinned)");
        m.MarkDynamic();
        return m;
    }

    private void Skinning(MeshSkin skin, ReadOnlySpan<Vector3> src, ReadOnlySpan<Vector3> srcNormals, int n)
    {
        var joints = skin.JointCount;
        if (_palette.Length < joints) _palette = new Matrix4x4[joints];
        var inverse = skin.InverseBindMatrices;
        for (var j = 0; j < joints; j++)
        {
            var bone = Bones[j];
            _palette[j] = bone is { IsDestroyed: false } ? inverse[j] * bone.LocalToWorld : Matrix4x4.Identity;
        }

        var ji = skin.Joints;
        var w = skin.Weights;
        for (var i = 0; i < n; i++)
        {
            var k = i * 4;
            var p = src[i];
            var pos = Vector3.Transform(p, _palette[ji[k]]) * w[k];
            var nrm = Vector3.Zero;
            var hasNormal = !srcNormals.IsEmpty;
            if (hasNormal) nrm = Vector3.TransformNormal(srcNormals[i], _palette[ji[k]]) * w[k];
            for (var e = 1; e < 4; e++)
            {
                var weight = w[k + e];
                if (weight == 0) continue;
                ref readonly var m = ref _palette[ji[k + e]];
                pos += Vector3.Transform(p, m) * weight;
                if (hasNormal) nrm += Vector3.TransformNormal(srcNormals[i], m) * weight;
            }

            _positions[i] = pos;
            if (hasNormal)
            {
                var len = nrm.Length();
                _normals[i] = len > 1e-12f ? nrm / len : Vector3.UnitY;
            }
        }
    }
}
