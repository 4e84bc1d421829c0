namespace Engine;

/// <summary>
/// Items drawn with one draw call: consecutive items of one pass that draw the same way. Several small meshes are
/// joined into one call (<see cref="Joined"/>); a large mesh draws alone from its own buffers.
/// </summary>
public struct SceneBatch
{
    public int FirstItem, ItemCount;

    /// <summary>The material the call draws with (the first item's; the others draw the same way).</summary>
    public Material Material;

    public ShaderPath Path;
    public int Queue;

    /// <summary>The nearest item's distance (opaque batches draw front to back by it).</summary>
    public float Depth;

    /// <summary>Vertices and indices of the batch's sub-meshes together.</summary>
    public int VertexCount, IndexCount;

    /// <summary>True when the items' vertices are joined into one buffer, moved into world space.</summary>
    public bool Joined;

    /// <summary>Ghost copies: drawn with the material's <see cref="Material.AfterimageState"/>.</summary>
    public bool Afterimage;

    /// <summary>How the call draws: the material's state, or its afterimage's.</summary>
    public readonly MaterialDrawState State => Afterimage ? Material.AfterimageState : Material.DrawState;
}
