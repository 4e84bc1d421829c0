using System.Numerics;

namespace Engine.Content;

/// <summary>
/// A model as data: a node tree (parents listed before their children), meshes with sub-meshes, materials
/// and textures. Made by the content builder from glTF, stored in bundles (<see cref="ModelWriter"/>) and read
/// back by <see cref="ModelReader"/>; <see cref="ModelTemplates"/> turns it into a template object tree.
/// Coordinates are the engine's (left-handed, +y up, +z forward); front faces wind clockwise.
/// </summary>
public sealed class ModelData
{
    public string Name { get; set; } = "";

    public List<ModelNode> Nodes { get; } = [];

    public List<ModelMesh> Meshes { get; } = [];

    public List<ModelMaterial> Materials { get; } = [];

    public List<ModelTexture> Textures { get; } = [];

    /// <summary>Skins of the nodes that bend their meshes with a skeleton.</summary>
    public List<ModelSkin> Skins { get; } = [];

    public List<ModelAnimation> Animations { get; } = [];

    /// <summary>Components of the root object, as a JSON array in the view templates' component form, or null.</summary>
    public string? RootComponents { get; set; }

    /// <summary>The first node with this name (exact case), or null.</summary>
    public ModelNode? FindNode(string name) => Nodes.Find(n => n.Name == name);

    public override string ToString() => $"model {Name}";
}

/// <summary>One node: a name, its parent (an earlier node, or -1 for a root), its local transform and its mesh (or -1).</summary>
public sealed class ModelNode
{
    public string Name { get; set; } = "";

    public int Parent { get; set; } = -1;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public int Mesh { get; set; } = -1;

    /// <summary>The skin that bends the node's mesh (an index into the model's skins), or -1.</summary>
    public int Skin { get; set; } = -1;

    /// <summary>Components of the node's object, as a JSON array in the view templates' component form, or null.</summary>
    public string? Components { get; set; }
}

/// <summary>
/// Vertex arrays of one length (positions always; normals, texture coordinates and colours when present),
/// triangle indices, and the sub-meshes that split the indices, each drawn with its own material.
/// </summary>
public sealed class ModelMesh
{
    public string Name { get; set; } = "";

    public Vector3[] Positions { get; set; } = [];

    public Vector3[]? Normals { get; set; }

    public Vector2[]? Uv { get; set; }

    /// <summary>Vertex colours packed as <see cref="Color.ToRgba32"/>.</summary>
    public uint[]? Colors { get; set; }

    public int[] Indices { get; set; } = [];

    /// <summary>Four joint numbers per vertex (into the skin of the node that draws the mesh), or null.</summary>
    public int[]? Joints { get; set; }

    /// <summary>Four joint weights per vertex, with <see cref="Joints"/>.</summary>
    public float[]? Weights { get; set; }

    public List<ModelSubMesh> SubMeshes { get; } = [];

    public Vector3 BoundsMin { get; set; }

    public Vector3 BoundsMax { get; set; }

    public int VertexCount => Positions.Length;

    /// <summary>Sets the bounds to the box around the positions.</summary>
    public void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = Positions[0];
        var max = min;
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}

/// <summary>A run of whole triangles of a mesh's indices and the material (index, or -1 for the default) it is drawn with.</summary>
public readonly record struct ModelSubMesh(int IndexStart, int IndexCount, int Material);

/// <summary>How a material mixes with what is behind it.</summary>
public enum ModelAlphaMode : byte
{
    Opaque = 0,
    Cutout = 1,
    Blend = 2,
}

/// <summary>A material: the shader name it is drawn with and the values the engine's shaders read.</summary>
public sealed class ModelMaterial
{
    public string Name { get; set; } = "";

    /// <summary>The shader found by name when the model is made (for example "Standard").</summary>
    public string Shader { get; set; } = "";

    public ModelAlphaMode AlphaMode { get; set; }

    /// <summary>Alpha below this is cut away (<see cref="ModelAlphaMode.Cutout"/>).</summary>
    public float AlphaCutoff { get; set; } = 0.5f;

    public bool DoubleSided { get; set; }

    public Color BaseColor { get; set; } = Color.White;

    /// <summary>Index of the main texture, or -1.</summary>
    public int BaseTexture { get; set; } = -1;

    /// <summary>Light the surface gives off itself (black for none).</summary>
    public Color Emissive { get; set; } = new(0, 0, 0, 1);

    public int EmissiveTexture { get; set; } = -1;
}

/// <summary>How texture coordinates outside 0..1 are read.</summary>
public enum ModelTextureWrap : byte
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}

/// <summary>A texture carried as its encoded picture (PNG or JPEG), decoded when the model is read.</summary>
public sealed class ModelTexture
{
    public string Name { get; set; } = "";

    public byte[] Encoded { get; set; } = [];

    public ModelTextureWrap WrapU { get; set; }

    public ModelTextureWrap WrapV { get; set; }

    /// <summary>Nearest-pixel sampling instead of smooth.</summary>
    public bool Point { get; set; }

    /// <summary>The decoded picture, once read; null when it could not be decoded.</summary>
    public Texture2D? Decoded { get; set; }
}
