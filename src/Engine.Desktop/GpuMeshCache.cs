using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes: a vertex buffer and one index buffer holding every sub-mesh, uploaded when the
/// mesh is first drawn and again when its vertices or triangles change. A mesh that changes after its first
/// upload (or is marked dynamic) gets buffers made for frequent rewrites, which later uploads refill without
/// allocating. A copy not drawn for <see cref="EvictAfterFrames"/> frames is freed.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    private MeshVertex[] _vertices = new MeshVertex[1024];
    private int[] _indices = new int[1024];
    private long _frame;

    public sealed class Entry
    {
        internal VertexBuffer? Vertices;
        internal IndexBuffer? Indices;
        internal int VertexVersion = -1;
        internal int IndexVersion = -1;
        internal bool Dynamic;
        internal int[] SubMeshStart = [];
        internal long LastUsed;

        public VertexBuffer VertexBuffer => Vertices!;
        public IndexBuffer IndexBuffer => Indices!;
        public int StartOf(int subMesh) => SubMeshStart[subMesh];
    }

    public GpuMeshCache(GraphicsDevice device) => _device = device;

    public int EvictAfterFrames { get; set; } = 1800;

    public int Count => _entries.Count;

    /// <summary>Vertex uploads so far.</summary>
    public long VertexUploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (m, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _stale.Add(m);
        foreach (var m in _stale) Remove(m);
        _stale.Clear();
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>, brought up to date.</summary>
    public Entry Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Dynamic = mesh.IsDynamic };
            _entries[mesh] = e;
            mesh.GpuHandle = e;
        }
        else if (!e.Dynamic && (e.VertexVersion != mesh.VertexVersion || e.IndexVersion != mesh.IndexVersion))
        {
            // Rewritten after its first upload: from now on kept in buffers made for rewriting.
            e.Dynamic = true;
            e.Vertices?.Dispose();
            e.Indices?.Dispose();
            e.Vertices = null;
            e.Indices = null;
            e.VertexVersion = e.IndexVersion = -1;
        }

        e.LastUsed = _frame;
        if (e.VertexVersion != mesh.VertexVersion) UploadVertices(mesh, e);
        if (e.IndexVersion != mesh.IndexVersion) UploadIndices(mesh, e);
        return e;
    }

    private void UploadVertices(Mesh mesh, Entry e)
    {
        var n = Math.Max(1, mesh.VertexCount);
        if (_vertices.Length < n) _vertices = new MeshVertex[Math.Max(n, _vertices.Length * 2)];
        Convert(mesh, _vertices);
        if (e.Vertices == null || e.Vertices.VertexCount < n)
        {
            e.Vertices?.Dispose();
            var size = e.Dynamic ? Math.Max(n, (e.Vertices?.VertexCount ?? 0) * 2) : n;
            e.Vertices = e.Dynamic
                ? new DynamicVertexBuffer(_device, MeshVertex.Declaration, size, BufferUsage.WriteOnly)
                : new VertexBuffer(_device, MeshVertex.Declaration, size, BufferUsage.WriteOnly);
        }

        if (e.Vertices is DynamicVertexBuffer d) d.SetData(_vertices, 0, n, SetDataOptions.Discard);
        else e.Vertices.SetData(_vertices, 0, n);
        e.VertexVersion = mesh.VertexVersion;
        VertexUploads++;
    }

    private void UploadIndices(Mesh mesh, Entry e)
    {
        var total = Math.Max(3, mesh.TotalIndexCount);
        if (_indices.Length < total) _indices = new int[Math.Max(total, _indices.Length * 2)];
        if (e.SubMeshStart.Length != mesh.SubMeshCount) e.SubMeshStart = new int[mesh.SubMeshCount];
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            e.SubMeshStart[s] = at;
            var idx = mesh.GetIndices(s);
            idx.CopyTo(_indices.AsSpan(at));
            at += idx.Length;
        }

        if (at == 0) _indices.AsSpan(0, 3).Clear();
        if (e.Indices == null || e.Indices.IndexCount < total)
        {
            e.Indices?.Dispose();
            var size = e.Dynamic ? Math.Max(total, (e.Indices?.IndexCount ?? 0) * 2) : total;
            e.Indices = e.Dynamic
                ? new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, size, BufferUsage.WriteOnly)
                : new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, size, BufferUsage.WriteOnly);
        }

        if (e.Indices is DynamicIndexBuffer d) d.SetData(_indices, 0, total, SetDataOptions.Discard);
        else e.Indices.SetData(_indices, 0, total);
        e.IndexVersion = mesh.IndexVersion;
    }

    /// <summary>
    /// The mesh's vertices in GPU form: absent normals point up, absent colours are white, absent texture
    /// coordinates are zero, and positions that are not numbers go to the origin. The v of the texture
    /// coordinates is turned over (the GPU counts it down from the top of the picture).
    /// </summary>
    public static void Convert(Mesh mesh, Span<MeshVertex> into)
    {
        var p = mesh.VertexData;
        var normals = mesh.HasNormals ? mesh.NormalData : default;
        var uv = mesh.HasUv ? mesh.UvData : default;
        var colors = mesh.HasColors ? mesh.ColorData : default;
        for (var i = 0; i < p.Length; i++)
        {
            ref var v = ref into[i];
            v.Position = ToXna(Finite(p[i]));
            v.Normal = normals.IsEmpty ? XnaVector3.Up : ToXna(normals[i]);
            v.Color = colors.IsEmpty ? XnaColor.White : new XnaColor { PackedValue = colors[i].ToRgba32() };
            v.Uv = uv.IsEmpty ? default : new XnaVector2(uv[i].X, 1f - uv[i].Y);
        }
    }

    public static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);

    public static XnaVector3 ToXna(Vector3 v) => new(v.X, v.Y, v.Z);

    private void Remove(Mesh m)
    {
        if (!_entries.Remove(m, out var e)) return;
        if (ReferenceEquals(m.GpuHandle, e)) m.GpuHandle = null;
        e.Vertices?.Dispose();
        e.Indices?.Dispose();
    }

    public void Dispose()
    {
        foreach (var (m, e) in _entries)
        {
            if (ReferenceEquals(m.GpuHandle, e)) m.GpuHandle = null;
            e.Vertices?.Dispose();
            e.Indices?.Dispose();
        }

        _entries.Clear();
    }
}
