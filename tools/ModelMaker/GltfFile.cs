/*
 * Builds a glTF scene in memory and writes it out as one binary file or as JSON with satellite
 * files. The constructor creates the scene; callers then make materials, pass them with MeshParts
 * geometry to Mesh, and hang the result on nodes. Everything is added to the shared Root, so
 * materials, meshes and parent nodes must come from the same instance. Saving comes last, because
 * both save methods first merge the buffers gathered along the way.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace ModelMaker;

/// <summary>A glTF model being written, through SharpGLTF's schema classes (no toolkit).</summary>
public sealed class GltfFile
{
    public readonly ModelRoot Root = ModelRoot.CreateModel();
    /// <summary>
    /// Left open to callers, which also store root component data in its Extras.
    /// </summary>
    public readonly Scene Scene;

    public GltfFile(string sceneName)
    {
        Root.Asset.Generator = "PokerShell ModelMaker";
        Scene = Root.UseScene(sceneName);
    }

    /// <summary>A lit (or unlit) material with a base colour, an optional picture and an alpha mode.</summary>
    public Material Material(string name, Vector4 colour, byte[]? png = null, AlphaMode alpha = AlphaMode.OPAQUE, bool unlit = false,
        TextureWrapMode wrap = TextureWrapMode.REPEAT, string? shader = null)
    {
        var m = Root.CreateMaterial(name);
        if (unlit) m.InitializeUnlit();
        else m.InitializePBRMetallicRoughness();
        m.Alpha = alpha;
        // The channel exists only once one of the initialisers above has run, so this lookup must
        // follow them.
        var channel = m.FindChannel("BaseColor")!.Value;
        channel.Color = colour;
        if (png != null)
        {
            var image = Root.UseImage(new SharpGLTF.Memory.MemoryImage(png));
            image.Name = name + "_tex";
            channel.SetTexture(0, image, null, wrap, wrap, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }

        if (shader != null) m.Extras = new System.Text.Json.Nodes.JsonObject { ["shader"] = shader };
        return m;
    }

    /// <summary>A mesh of one primitive per (parts, material) pair, in that order.</summary>
    public Mesh Mesh(string name, params (MeshParts Parts, Material Material)[] primitives)
    {
        var mesh = Root.CreateMesh(name);
        foreach (var (parts, material) in primitives) Primitive(mesh, parts, material);
        return mesh;
    }

    /// <summary>One more triangle primitive of <paramref name="mesh"/>: positions, normals, texture coordinates and indices.</summary>
    public MeshPrimitive Primitive(Mesh mesh, MeshParts parts, Material material)
    {
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(parts.Positions, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(parts.Normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(parts.Uv, DimensionType.VEC2));
        // AsSpan views the list's own storage; ToArray copies it, so later edits to parts don't
        // reach the model. Each index takes 4 bytes: a quad's 6 indices give 24.
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(parts.Indices)).ToArray();
        var view = Root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var indices = Root.CreateAccessor();
        indices.SetIndexData(view, 0, parts.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(indices);
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        prim.Material = material;
        return prim;
    }

    /// <summary>
    /// The size of T must match dimensions, since the bytes are packed with no stride: Vector3 (12
    /// bytes) with VEC3, Vector2 (8 bytes) with VEC2.
    /// </summary>
    private Accessor Vertices<T>(List<T> values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var view = Root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = Root.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // Computes the min and max from the data just set; glTF requires them for POSITION.
        accessor.UpdateBounds();
        return accessor;
    }

    /// <summary>A node under <paramref name="parent"/> (or the scene), with an optional mesh.</summary>
    public Node Node(string name, Node? parent, Vector3 position, Mesh? mesh = null, Quaternion? rotation = null)
    {
        var node = parent != null ? parent.CreateNode(name) : Scene.CreateNode(name);
        // The position is relative to the parent, and scale stays at one.
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, rotation ?? Quaternion.Identity, position);
        if (mesh != null) node.Mesh = mesh;
        return node;
    }

    public void SaveGlb(string path)
    {
        // GetFullPath comes first so that a bare file name yields the current directory instead of
        // an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A GLB holds a single binary chunk, while every accessor above brought its own byte
        // array.
        Root.MergeBuffers();
        File.WriteAllBytes(path, Root.WriteGLB().ToArray());
    }

    /// <summary>Writes a .gltf with its buffer and pictures as files beside it.</summary>
    public void SaveGltf(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Root.MergeBuffers();
        Root.SaveGLTF(path, new WriteSettings { JsonIndented = true, ImageWriting = ResourceWriteMode.SatelliteFile });
    }
}
