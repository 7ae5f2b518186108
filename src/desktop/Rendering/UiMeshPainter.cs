using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>Draws an interface element's own triangle mesh (window pixels, origin top left) with vertex colours.</summary>
internal sealed class UiMeshPainter : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private VertexPositionColor[] vertices = new VertexPositionColor[64];
    private int[] indices = new int[96];

    public UiMeshPainter(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
    }

    /// <summary>Room for a mesh of this size; returns the arrays to fill.</summary>
    public (VertexPositionColor[] Vertices, int[] Indices) Reserve(int vertexCount, int indexCount)
    {
        if (vertices.Length < vertexCount)
        {
            vertices = new VertexPositionColor[Math.Max(vertexCount, vertices.Length * 2)];
        }

        if (indices.Length < indexCount)
        {
            indices = new int[Math.Max(indexCount, indices.Length * 2)];
        }

        return (vertices, indices);
    }

    /// <summary>Draws the reserved arrays' first vertices and indices over the back buffer, clipped to the scissor rectangle.</summary>
    public void Draw(int vertexCount, int indexCount, Rectangle clip)
    {
        if (vertexCount == 0 || indexCount < 3)
        {
            return;
        }

        Viewport vp = device.Viewport;
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = ScissorNoCull;
        device.ScissorRectangle = clip;
        foreach (EffectPass pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        }
    }

    public void Dispose() => effect.Dispose();

    private static readonly RasterizerState ScissorNoCull = new() { CullMode = CullMode.None, ScissorTestEnable = true };
}
