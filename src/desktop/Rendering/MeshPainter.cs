using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>Draws lit meshes with one BasicEffect: per-pixel or per-vertex lighting, up to three directional lights, vertex colours.</summary>
internal sealed class MeshPainter : IDisposable
{
    private static readonly RasterizerState ScissoredCull = new() { CullMode = CullMode.CullCounterClockwiseFace, ScissorTestEnable = true };
    private static readonly RasterizerState ScissoredNoCull = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private SpriteBatch? backdrop;
    private RasterizerState meshRasterizer = RasterizerState.CullCounterClockwise;
    private int lightCount;

    public MeshPainter(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device)
        {
            LightingEnabled = true,
            PreferPerPixelLighting = true,
            VertexColorEnabled = true,
            TextureEnabled = false,
        };
    }

    /// <summary>
    /// Starts a camera's pass: its target (null: the back buffer), what to clear, view and projection; with an area,
    /// the clear and every draw of the pass stay inside that rectangle of the target.
    /// </summary>
    public void BeginCamera(RenderTarget2D? target, ClearOptions clear, Color clearColour, Matrix view, Matrix projection, Rectangle? area = null)
    {
        device.SetRenderTarget(target);
        if (area is { } part)
        {
            // The clear and every draw of the pass stay inside the scissor rectangle.
            ScissoredClear.Clear(device, ScissoredCull, part, clear, clearColour, 1f);
            meshRasterizer = ScissoredCull;
        }
        else
        {
            if (clear != 0)
            {
                device.Clear(clear, clearColour, 1f, 0);
            }

            meshRasterizer = RasterizerState.CullCounterClockwise;
        }

        MeshStates();
        effect.View = view;
        effect.Projection = projection;
        lightCount = 0;
        effect.DirectionalLight0.Enabled = false;
        effect.DirectionalLight1.Enabled = false;
        effect.DirectionalLight2.Enabled = false;
    }

    /// <summary>Fills the pass's target with part of a picture (a camera feed) before any mesh; depth is left clear.</summary>
    public void DrawBackground(Texture2D picture, Rectangle source)
    {
        backdrop ??= new SpriteBatch(device);
        backdrop.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None,
            ReferenceEquals(meshRasterizer, ScissoredCull) ? ScissoredNoCull : RasterizerState.CullNone);
        backdrop.Draw(picture, device.Viewport.Bounds, source, Color.White);
        backdrop.End();
        MeshStates();
    }

    /// <summary>The ambient light of the pass.</summary>
    public void SetAmbient(Vector3 colour) => effect.AmbientLightColor = colour;

    /// <summary>Adds a directional light shining along direction (scene space); lights past the third are ignored.</summary>
    public void AddDirectionalLight(Vector3 direction, Vector3 colour)
    {
        if (lightCount >= 3 || direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        DirectionalLight light = lightCount switch
        {
            0 => effect.DirectionalLight0,
            1 => effect.DirectionalLight1,
            _ => effect.DirectionalLight2,
        };
        light.Enabled = true;
        light.Direction = Vector3.Normalize(direction);
        light.DiffuseColor = colour;
        light.SpecularColor = colour * 0.5f;
        lightCount++;
    }

    /// <summary>Draws one mesh with a material colour (multiplied with its vertex colours), smoothness and emission,
    /// lit at every pixel or at its vertices only.</summary>
    public void Draw(GpuMesh mesh, Matrix world, Vector4 colour, float smoothness, Vector3 emission, bool perPixel)
    {
        if (mesh.TriangleCount == 0 || colour.W <= 0f)
        {
            return;
        }

        effect.PreferPerPixelLighting = perPixel;
        effect.World = world;
        effect.DiffuseColor = new Vector3(colour.X, colour.Y, colour.Z);
        effect.Alpha = Math.Clamp(colour.W, 0f, 1f);
        effect.EmissiveColor = emission;

        // Smoother surfaces get a tighter, brighter highlight.
        float s = Math.Clamp(smoothness, 0f, 1f);
        effect.SpecularPower = 4f + s * s * 120f;
        effect.SpecularColor = new Vector3(0.08f + 0.5f * s);
        device.BlendState = colour.W < 1f ? BlendState.NonPremultiplied : BlendState.Opaque;

        device.SetVertexBuffer(mesh.Vertices);
        device.Indices = mesh.Indices;
        foreach (EffectPass pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, mesh.TriangleCount);
        }
    }

    /// <summary>Ends the pass and returns to the back buffer.</summary>
    public void EndCamera() => device.SetRenderTarget(null);

    public void Dispose()
    {
        backdrop?.Dispose();
        effect.Dispose();
    }

    private void MeshStates()
    {
        device.DepthStencilState = DepthStencilState.Default;
        device.BlendState = BlendState.Opaque;
        device.RasterizerState = meshRasterizer;
        device.SamplerStates[0] = SamplerState.LinearClamp;
    }
}
