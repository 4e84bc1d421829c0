/*
 * Packs one vertex into 36 bytes and describes that layout to the GPU, so an array of these can be
 * copied into a vertex buffer as it stands.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Engine.Desktop;

/// <summary>The GPU vertex of every 3D drawing path: position, normal, colour and texture coordinates.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MeshVertex : IVertexType
{
    public XnaVector3 Position;
    public XnaVector3 Normal;
    public XnaColor Color;
    public XnaVector2 Uv;

    /// <summary>
    /// The offsets follow the packed field order: 12 bytes each for position and normal, then 4 for
    /// the colour. Moving or resizing a field means changing them too.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
