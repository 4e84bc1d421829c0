using System.Numerics;

namespace Engine.Content;

/// <summary>
/// The rules every stored model keeps: references in range, parents before children, finite numbers, whole
/// triangles and at least one of them per mesh. The builder checks a model before writing it and the reader
/// after reading one, so a broken or hostile model never reaches the scene.
/// </summary>
public static class ModelCheck
{
    /// <summary>Null when the model keeps the rules; otherwise the first broken one, in words.</summary>
    public static string? Problem(ModelData model)
    {
        if (model.Nodes.Count == 0) return "the model has no nodes";
        if (model.Nodes.Count > ModelFormat.MaxNodes) return $"the model has {model.Nodes.Count} nodes, more than {ModelFormat.MaxNodes}";
        for (var i = 0; i < model.Textures.Count; i++)
            if (model.Textures[i].Encoded.Length == 0)
                return $"texture {Label(i, model.Textures[i].Name)} has no picture";

        for (var i = 0; i < model.Materials.Count; i++)
        {
            var m = model.Materials[i];
            var what = $"material {Label(i, m.Name)}";
            if (string.IsNullOrEmpty(m.Shader)) return $"{what} names no shader";
            if (!Finite(m.BaseColor) || !Finite(m.Emissive) || !float.IsFinite(m.AlphaCutoff)) return $"{what} has a colour or cut-off that is not a finite number";
            if (!Enum.IsDefined(m.AlphaMode)) return $"{what} has an unknown alpha mode {(int)m.AlphaMode}";
            if (!InRange(m.BaseTexture, model.Textures.Count)) return $"{what} names texture {m.BaseTexture}, but there are {model.Textures.Count}";
            if (!InRange(m.EmissiveTexture, model.Textures.Count)) return $"{what} names emissive texture {m.EmissiveTexture}, but there are {model.Textures.Count}";
        }

        for (var i = 0; i < model.Meshes.Count; i++)
            if (MeshProblem(model.Meshes[i], model.Materials.Count) is { } p)
                return $"mesh {Label(i, model.Meshes[i].Name)}: {p}";

        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var n = model.Nodes[i];
            var what = $"node {Label(i, n.Name)}";
            if (n.Parent < -1 || n.Parent >= i) return $"{what} has parent {n.Parent}; a parent must come before its children";
            if (!InRange(n.Mesh, model.Meshes.Count)) return $"{what} names mesh {n.Mesh}, but there are {model.Meshes.Count}";
            if (!Finite(n.Position) || !Finite(n.Scale) || !Finite(new Vector4(n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W)))
                return $"{what} has a transform that is not finite numbers";
            if (n.Rotation.LengthSquared() < 1e-12f) return $"{what} has a zero rotation";
        }

        return null;
    }

    private static string? MeshProblem(ModelMesh m, int materials)
    {
        var n = m.Positions.Length;
        if (n == 0) return "no vertices";
        if (n > ModelFormat.MaxVertices) return $"{n} vertices, more than {ModelFormat.MaxVertices}";
        if (m.Normals != null && m.Normals.Length != n) return $"{m.Normals.Length} normals for {n} vertices";
        if (m.Uv != null && m.Uv.Length != n) return $"{m.Uv.Length} texture coordinates for {n} vertices";
        if (m.Colors != null && m.Colors.Length != n) return $"{m.Colors.Length} colours for {n} vertices";
        for (var i = 0; i < n; i++)
            if (!Finite(m.Positions[i]))
                return $"vertex {i} has a position that is not a finite number ({m.Positions[i]})";
        if (m.Normals != null)
            for (var i = 0; i < n; i++)
                if (!Finite(m.Normals[i]))
                    return $"vertex {i} has a normal that is not a finite number";
        if (m.Uv != null)
            for (var i = 0; i < n; i++)
                if (!float.IsFinite(m.Uv[i].X) || !float.IsFinite(m.Uv[i].Y))
                    return $"vertex {i} has texture coordinates that are not finite numbers";
        if (!Finite(m.BoundsMin) || !Finite(m.BoundsMax)) return "its bounds are not finite numbers";

        var indices = m.Indices;
        if (indices.Length == 0) return "no triangles";
        if (indices.Length % 3 != 0) return $"{indices.Length} indices are not whole triangles";
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)n)
                return $"index {i} is {indices[i]}, outside its {n} vertices";

        if (m.SubMeshes.Count == 0) return "no sub-meshes";
        if (m.SubMeshes.Count > ModelFormat.MaxSubMeshes) return $"{m.SubMeshes.Count} sub-meshes, more than {ModelFormat.MaxSubMeshes}";
        for (var s = 0; s < m.SubMeshes.Count; s++)
        {
            var sub = m.SubMeshes[s];
            if (sub.IndexCount <= 0 || sub.IndexCount % 3 != 0 || sub.IndexStart < 0 || sub.IndexStart % 3 != 0 || (long)sub.IndexStart + sub.IndexCount > indices.Length)
                return $"sub-mesh {s} ({sub.IndexStart}, {sub.IndexCount}) is not a run of whole triangles within its {indices.Length} indices";
            if (!InRange(sub.Material, materials)) return $"sub-mesh {s} names material {sub.Material}, but there are {materials}";
        }

        return null;
    }

    private static string Label(int index, string name) => name.Length > 0 ? $"{index} ('{name}')" : index.ToString();

    private static bool InRange(int reference, int count) => reference >= -1 && reference < count;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    private static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}
