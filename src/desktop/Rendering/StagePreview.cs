/*
 * Draws a turning egg-shaped mesh into an off-screen texture, then lays that texture out with two
 * rounded panels and some text on a portrait page. Advance moves the angle on, Render films the
 * mesh at that angle, and DrawUi shows whatever the texture then holds, so Render has to run
 * before DrawUi for the picture to be current. The constructor makes the texture, mesh and panel
 * image once, and they live until Dispose.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Rendering;

/// <summary>Temporary: exercises the painters without a scene.</summary>
internal sealed class StagePreview : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly RenderTarget2D target;
    private readonly GpuMesh sphere;
    private readonly Texture2D rounded;
    /// <summary>
    /// Radians; Advance adds dt unscaled, so the mesh turns one radian per unit of dt.
    /// </summary>
    private float angle;

    public StagePreview(GraphicsDevice device)
    {
        this.device = device;
        target = new RenderTarget2D(device, 1024, 1024, false, SurfaceFormat.Color, DepthFormat.Depth16);
        sphere = BuildSphere(device);
        rounded = new Texture2D(device, 64, 64);
        var px = new Color[64 * 64];
        for (int i = 0; i < 64; i++)
        {
            for (int j = 0; j < 64; j++)
            {
                // Distance from the square of texels 16 to 47, zero inside it. At the middle of an
                // edge it is 16, giving alpha 0.5; in the very corner it is about 22.6, giving 0.
                float dx = Math.Max(Math.Max(16 - j, 0), j - 47), dy = Math.Max(Math.Max(16 - i, 0), i - 47);
                float a = Math.Clamp(16.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Colour equals alpha, which is premultiplied white, so the tint given when
                // drawing sets the panel's colour.
                px[i * 64 + j] = new Color(a, a, a, a);
            }
        }

        rounded.SetData(px);
    }

    public void Advance(float dt) => angle += dt;

    public void Render(MeshPainter meshes)
    {
        Matrix cameraWorld = Matrix.CreateRotationX(MathHelper.ToRadians(15)) * Matrix.CreateTranslation(0, 1.3f, -3f);
        Matrix view = Matrix.Invert(cameraWorld);
        meshes.BeginCamera(target, new Color(49, 77, 121), view, Matrix.CreateOrthographic(1.5f, 1.5f, 0.3f, 100f));
        meshes.SetAmbient(new Vector3(0.25f));
        meshes.AddDirectionalLight(new Vector3(0.4f, -0.6f, 0.7f), new Vector3(1f));
        // Applied left to right: the radius of 0.5 becomes 0.3 across and 0.4 up, and the lift
        // puts the mesh between heights 0.1 and 0.9.
        meshes.Draw(sphere, Matrix.CreateScale(0.6f, 0.8f, 0.6f) * Matrix.CreateRotationY(angle) * Matrix.CreateTranslation(0, 0.5f, 0), new Vector4(123 / 255f, 200 / 255f, 232 / 255f, 1), 0.4f, Vector3.Zero);
        meshes.EndCamera();
    }

    public void DrawUi(UiPainter painter, FontLibrary fonts, Rectangle screen)
    {
        // The page is 420 by 840 units, fitted whole and centred. A 1280 by 720 screen gives s =
        // 0.857, a page 360 pixels wide and ox = 460.
        float s = Math.Min(screen.Width / 420f, screen.Height / 840f);
        float ox = (screen.Width - 420 * s) / 2, oy = (screen.Height - 840 * s) / 2;
        RectangleF R(float x, float y, float w, float h) => new(ox + x * s, oy + y * s, w * s, h * s);
        painter.Begin();
        // The border of 18 texels takes in the whole corner curve, which ends at texel 16, so
        // stretching leaves the corners round.
        painter.DrawNineSlice(rounded, new Rectangle(0, 0, 64, 64), new System.Numerics.Vector4(18), s, R(10, 10, 400, 120), new Color(142, 218, 255));
        painter.Text(fonts.Get(24 * s, true), "비렌의 작은 놀이터", new Vector2(ox + 24 * s, oy + 30 * s), new Color(38, 39, 89));
        painter.Text(fonts.Get(15 * s, false), "Lv.1  놀이 숙련     0 / 100 XP", new Vector2(ox + 24 * s, oy + 70 * s), new Color(38, 39, 89));
        painter.Draw(target, target.Bounds, R(20, 150, 380, 380), Color.White);
        painter.DrawNineSlice(rounded, new Rectangle(0, 0, 64, 64), new System.Numerics.Vector4(18), s, R(20, 760, 180, 60), new Color(155, 238, 200));
        painter.Text(fonts.Get(16 * s, true), "AI 코치", new Vector2(ox + 80 * s, oy + 780 * s), new Color(38, 39, 89));
        painter.End();
    }

    /// <summary>
    /// The device came from the caller and is left alone.
    /// </summary>
    public void Dispose()
    {
        target.Dispose();
        sphere.Dispose();
        rounded.Dispose();
    }

    private static GpuMesh BuildSphere(GraphicsDevice device)
    {
        const int rows = 18, cols = 24;
        // One extra column repeats the first column's positions to close the seam: 19 × 25 = 475
        // vertices.
        var v = new MeshVertex[(rows + 1) * (cols + 1)];
        for (int i = 0; i <= rows; i++)
        {
            for (int j = 0; j <= cols; j++)
            {
                float a = MathF.PI * i / rows, b = 2 * MathF.PI * j / cols;
                var p = new Vector3(0.5f * MathF.Sin(a) * MathF.Cos(b), -0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a) * MathF.Sin(b));
                v[i * (cols + 1) + j] = new MeshVertex(p, Vector3.Normalize(p), Color.White);
            }
        }

        var t = new List<int>();
        for (int i = 0; i < rows; i++)
        {
            for (int k = 0; k < cols; k++)
            {
                // a and b lie on one ring, c and d on the next. The first quad is 0, 1, 25, 26; at
                // the poles one triangle of each quad has no area.
                int a = i * (cols + 1) + k, b = a + 1, c = a + cols + 1, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        }

        return new GpuMesh(device, v, t.ToArray(), 0);
    }
}
