using System.Numerics;

namespace Engine;

/// <summary>
/// Staging arrays for meshes of quads (particles) rewritten every frame, and their hand-over to a mesh. The
/// triangles are set for whole blocks of quads, so they change only when the block count does; the quads of
/// the last block past the ones written are collapsed to a point and draw nothing.
/// </summary>
internal sealed class QuadWriter
{
    public const int Block = 64;

    public Vector3[] Positions = [];
    public Vector2[] Uvs = [];
    public Color[] Colors = [];
    private int[] _indices = [];
    private readonly Dictionary<Mesh, int> _quadsSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>Room for <paramref name="quads"/> quads; returns the number of quads to hand over (whole blocks).</summary>
    public int Begin(int quads)
    {
        var capacity = (quads + Block - 1) / Block * Block;
        var vertices = capacity * 4;
        if (Positions.Length < vertices)
        {
            var size = Math.Max(vertices, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Uvs, size);
            Array.Resize(ref Colors, size);
        }

        return capacity;
    }

    /// <summary>Collapses quads <paramref name="from"/> to <paramref name="to"/> and hands the vertices (and, when the size changed, the triangles) to the mesh.</summary>
    public void End(Mesh mesh, int written, int capacity)
    {
        var v = written * 4;
        var end = capacity * 4;
        if (v < end)
        {
            Positions.AsSpan(v, end - v).Clear();
            Colors.AsSpan(v, end - v).Clear();
        }

        mesh.SetVertices(Positions.AsSpan(0, end));
        mesh.SetUvs(Uvs.AsSpan(0, end));
        mesh.SetColors(Colors.AsSpan(0, end));
        if (_quadsSet.TryGetValue(mesh, out var set) && set == capacity) return;
        var n = capacity * 6;
        if (_indices.Length < n)
        {
            var old = _indices.Length / 6;
            Array.Resize(ref _indices, Math.Max(n, _indices.Length * 2));
            for (var q = old; q < _indices.Length / 6; q++)
            {
                var b = q * 4;
                var i = q * 6;
                // Bottom-left, top-left, top-right, bottom-right: clockwise as seen.
                _indices[i] = b;
                _indices[i + 1] = b + 1;
                _indices[i + 2] = b + 2;
                _indices[i + 3] = b;
                _indices[i + 4] = b + 2;
                _indices[i + 5] = b + 3;
            }
        }

        mesh.SetTriangles(_indices.AsSpan(0, n), 0);
        _quadsSet[mesh] = capacity;
    }
}
