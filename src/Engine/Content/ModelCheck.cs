/*
 * Walks a ModelData section by section and stops at the first broken rule, giving it back as a
 * sentence, or null when nothing is wrong. Problem is the entry point: it tests textures,
 * materials and nodes itself and hands each mesh, skin and animation to a helper, whose bare text
 * it prefixes with the item's number and name. It holds no state and changes nothing in the model.
 * The order matters, because the node loop reads joint and weight arrays that the mesh pass has
 * already proved to match. An optional reference is an index, or -1 for none.
 */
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
        // Only the presence of bytes is tested here, not whether they decode as a picture.
        for (var i = 0; i < model.Textures.Count; i++)
            if (model.Textures[i].Encoded.Length == 0)
                return $"texture {Label(i, model.Textures[i].Name)} has no picture";

        for (var i = 0; i < model.Materials.Count; i++)
        {
            var m = model.Materials[i];
            var what = $"material {Label(i, m.Name)}";
            if (string.IsNullOrEmpty(m.Shader)) return $"{what} names no shader";
            if (!Finite(m.BaseColor) || !Finite(m.Emissive) || !float.IsFinite(m.AlphaCutoff)) return $"{what} has a colour or cut-off that is not a finite number";
            // An enum variable can hold any number of its underlying type, so a value cast from a
            // stored byte, such as 7, has to be looked up among the defined ones.
            if (!Enum.IsDefined(m.AlphaMode)) return $"{what} has an unknown alpha mode {(int)m.AlphaMode}";
            if (!InRange(m.BaseTexture, model.Textures.Count)) return $"{what} names texture {m.BaseTexture}, but there are {model.Textures.Count}";
            if (!InRange(m.EmissiveTexture, model.Textures.Count)) return $"{what} names emissive texture {m.EmissiveTexture}, but there are {model.Textures.Count}";
        }

        // Meshes come before nodes because the node loop relies on their joint arrays having been
        // checked. The pattern binds p only when the helper returns text, so null moves on to the
        // next mesh.
        for (var i = 0; i < model.Meshes.Count; i++)
            if (MeshProblem(model.Meshes[i], model.Materials.Count) is { } p)
                return $"mesh {Label(i, model.Meshes[i].Name)}: {p}";

        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var n = model.Nodes[i];
            var what = $"node {Label(i, n.Name)}";
            // Requiring an earlier parent also rules out cycles and self-parenting, and lets a
            // tree be built in one forward pass. Node 3 may name -1, 0, 1 or 2; node 0 can only be
            // a root.
            if (n.Parent < -1 || n.Parent >= i) return $"{what} has parent {n.Parent}; a parent must come before its children";
            if (!InRange(n.Mesh, model.Meshes.Count)) return $"{what} names mesh {n.Mesh}, but there are {model.Meshes.Count}";
            if (!Finite(n.Position) || !Finite(n.Scale) || !Finite(new Vector4(n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W)))
                return $"{what} has a transform that is not finite numbers";
            // Rotations need not have unit length, but one shorter than about 1e-6 gives no usable
            // direction to normalise. NaN would slip through this comparison, so the finite test
            // has to come first.
            if (n.Rotation.LengthSquared() < 1e-12f) return $"{what} has a zero rotation";
            if (!InRange(n.Skin, model.Skins.Count)) return $"{what} names skin {n.Skin}, but there are {model.Skins.Count}";
            if (n.Skin >= 0)
            {
                // Having no mesh is allowed on its own, but -1 must be refused here before it is
                // used as an index on the next line.
                if (n.Mesh < 0) return $"{what} has a skin but no mesh";
                var mesh = model.Meshes[n.Mesh];
                if (mesh.Joints == null) return $"{what} has a skin, but mesh {Label(n.Mesh, mesh.Name)} has no joint weights";
                var joints = model.Skins[n.Skin].Joints.Length;
                // Joint numbers point into the skin's joint list, and the skin is chosen by the
                // node, so this limit can't be tested with the mesh alone. A number out of range
                // passes if its weight is 0, so code reading joints must skip such entries. With
                // four entries per vertex, k = 9 belongs to vertex 2.
                for (var k = 0; k < mesh.Joints.Length; k++)
                    if (mesh.Joints[k] >= joints && mesh.Weights![k] != 0)
                        return $"{what}: vertex {k / 4} of its mesh names joint {mesh.Joints[k]}, but its skin has {joints}";
            }
        }

        for (var i = 0; i < model.Skins.Count; i++)
            if (SkinProblem(model.Skins[i], model.Nodes.Count) is { } p)
                return $"skin {Label(i, model.Skins[i].Name)}: {p}";

        for (var i = 0; i < model.Animations.Count; i++)
            if (AnimationProblem(model.Animations[i], model.Nodes.Count) is { } p)
                return $"animation {Label(i, model.Animations[i].Name)}: {p}";

        return null;
    }

    private static string? SkinProblem(ModelSkin skin, int nodes)
    {
        if (skin.Joints.Length == 0 || skin.Joints.Length > ModelFormat.MaxJoints) return $"{skin.Joints.Length} joints (1 to {ModelFormat.MaxJoints} are allowed)";
        // Equal lengths let the loop below index both arrays with the same j.
        if (skin.InverseBindMatrices.Length != skin.Joints.Length) return $"{skin.InverseBindMatrices.Length} bind matrices for {skin.Joints.Length} joints";
        if (!InRange(skin.Skeleton, nodes)) return $"its skeleton is node {skin.Skeleton}, but there are {nodes}";
        for (var j = 0; j < skin.Joints.Length; j++)
        {
            // The cast turns a negative number into a huge one, so a single comparison refuses
            // both ends. Unlike the skeleton, a joint can't be -1.
            if ((uint)skin.Joints[j] >= (uint)nodes) return $"joint {j} is node {skin.Joints[j]}, but there are {nodes}";
            var m = skin.InverseBindMatrices[j];
            if (!Finite(new Vector4(m.M11, m.M12, m.M13, m.M14)) || !Finite(new Vector4(m.M21, m.M22, m.M23, m.M24)) ||
                !Finite(new Vector4(m.M31, m.M32, m.M33, m.M34)) || !Finite(new Vector4(m.M41, m.M42, m.M43, m.M44)))
                return $"the bind matrix of joint {j} is not finite numbers";
        }

        return null;
    }

    private static string? AnimationProblem(ModelAnimation a, int nodes)
    {
        for (var k = 0; k < a.Channels.Count; k++)
        {
            var c = a.Channels[k];
            var what = $"channel {k}";
            if ((uint)c.Node >= (uint)nodes) return $"{what} moves node {c.Node}, but there are {nodes}";
            if (!Enum.IsDefined(c.Path) || !Enum.IsDefined(c.Interpolation)) return $"{what} has an unknown kind";
            if (c.Times.Length == 0 || c.Times.Length > ModelFormat.MaxKeys) return $"{what} has {c.Times.Length} keys";
            // The first factor is widened to long so that the product can't overflow. With Width 3
            // and PerKey 1, 10 keys need exactly 30 values.
            if ((long)c.Times.Length * c.Width * c.PerKey != c.Values.Length) return $"{what} has {c.Values.Length} values for {c.Times.Length} keys";
            for (var i = 0; i < c.Times.Length; i++)
            {
                if (!float.IsFinite(c.Times[i]) || c.Times[i] < 0) return $"{what}: key {i} has a time that is not a number of 0 or more";
                // Equal neighbouring times are accepted: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4
                // fails at key 2. NaN was refused just above, which keeps this comparison
                // meaningful.
                if (i > 0 && c.Times[i] < c.Times[i - 1]) return $"{what}: key {i} comes before key {i - 1}";
            }

            foreach (var v in c.Values)
                if (!float.IsFinite(v)) return $"{what} has a value that is not a finite number";
        }

        return null;
    }

    private static string? MeshProblem(ModelMesh m, int materials)
    {
        var n = m.Positions.Length;
        if (n == 0) return "no vertices";
        if (n > ModelFormat.MaxVertices) return $"{n} vertices, more than {ModelFormat.MaxVertices}";
        // Null means the mesh lacks that attribute. An array that is present needs one entry per
        // vertex, so an empty one fails.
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
        // Both or neither must be present; this is what lets later code use Weights without a null
        // test once Joints is known to exist.
        if ((m.Joints == null) != (m.Weights == null)) return "joints without weights, or weights without joints";
        if (m.Joints != null)
        {
            if (m.Joints.Length != n * 4 || m.Weights!.Length != n * 4) return $"{m.Joints.Length} joints and {m.Weights!.Length} weights for {n} vertices (four each)";
            for (var i = 0; i < m.Joints.Length; i++)
            {
                // This bounds the number to 16 bits only; the node loop in Problem compares it
                // with the skin in use.
                if (m.Joints[i] is < 0 or > ushort.MaxValue) return $"vertex {i / 4} names joint {m.Joints[i]}";
                if (!float.IsFinite(m.Weights[i]) || m.Weights[i] < 0) return $"vertex {i / 4} has a weight that is not a number of 0 or more";
            }
        }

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
            // With 12 indices, start 6 and count 6 passes, start 6 and count 9 runs past the end,
            // and start 4 begins inside a triangle. The sum is taken as long because an int sum
            // could wrap to a negative number and pass.
            if (sub.IndexCount <= 0 || sub.IndexCount % 3 != 0 || sub.IndexStart < 0 || sub.IndexStart % 3 != 0 || (long)sub.IndexStart + sub.IndexCount > indices.Length)
                return $"sub-mesh {s} ({sub.IndexStart}, {sub.IndexCount}) is not a run of whole triangles within its {indices.Length} indices";
            if (!InRange(sub.Material, materials)) return $"sub-mesh {s} names material {sub.Material}, but there are {materials}";
        }

        return null;
    }

    private static string Label(int index, string name) => name.Length > 0 ? $"{index} ('{name}')" : index.ToString();

    /// <summary>
    /// For optional references: with 2 textures, -1, 0 and 1 pass and 2 fails. With a count of 0
    /// only -1 passes.
    /// </summary>
    private static bool InRange(int reference, int count) => reference >= -1 && reference < count;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Also serves quaternions and matrix rows, which callers repack as four components.
    /// </summary>
    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    private static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A);
}
