using System.Numerics;

namespace Engine;

/// <summary>One sub-mesh a camera draws: its renderer, geometry, material, world matrix and sort values.</summary>
public struct SceneItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;

    /// <summary>The render layer of the renderer's object.</summary>
    public int Layer;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>Distance ahead of the camera (of the renderer's bounds centre).</summary>
    public float Depth;

    public int Queue;
    public int SortingLayer;
    public int SortingOrder;

    /// <summary>The item's place as it was added, the last tie-break of the sort (so equal items keep their order).</summary>
    public int Order;

    /// <summary>Items with the same number draw the same way and may share a draw call.</summary>
    public int StateId;

    /// <summary>The ghost copy of a ghost material's sub-mesh (drawn with <see cref="Material.AfterimageState"/>).</summary>
    public bool Afterimage;

    /// <summary>Which slice of its camera's drawing the item belongs to, between the camera's canvases (0 when not sliced).</summary>
    public int Slice;
}
