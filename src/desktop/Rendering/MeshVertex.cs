/*
 * Pairs a vertex struct with the declaration that tells the graphics device how to read its raw
 * bytes, so field order and declared offsets must change together.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>A lit, coloured vertex: position, normal and colour, the layout BasicEffect reads with vertex colours on.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    /// <summary>
    /// Offsets follow the field sizes: two 12-byte vectors put the normal at 12 and the colour at
    /// 24, and its 4 bytes end the vertex at 28.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    public Vector3 Position;
    public Vector3 Normal;
    public Color Colour;

    public MeshVertex(Vector3 position, Vector3 normal, Color colour)
    {
        Position = position;
        Normal = normal;
        Colour = colour;
    }

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
