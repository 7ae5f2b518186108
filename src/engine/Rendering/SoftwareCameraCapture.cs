/*
 * Renders a camera's view into an RGBA byte array on the processor. Request checks its arguments
 * and posts the work to the engine's queue, where Draw runs and its picture goes to the callback;
 * Draw can also be called directly. For each triangle, Draw projects the corners with Project,
 * gets one colour from Shade and lets Fill write the pixels. The colour and depth arrays live for
 * one Draw call and are shared by its triangles, so nearer surfaces win whatever the drawing
 * order.
 */
using System.Numerics;

namespace Bivu.Engine;

/// <summary>
/// Pictures drawn on the processor, for engines without a graphics device (tests, headless tools): every mesh the
/// camera films, lit by the ambient light and the directional lights it sees, flat per triangle, with a depth
/// buffer. Enough to tell what stands where; the desktop draws the real picture on the GPU.
/// </summary>
public sealed class SoftwareCameraCapture : ICameraCapture
{
    private readonly Engine engine;

    /// <summary>Creates the capture for one engine; pictures are delivered through its frame queue.</summary>
    public SoftwareCameraCapture(Engine engine) => this.engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>How many requests have been asked of it.</summary>
    public int Requests { get; private set; }

    /// <inheritdoc/>
    public bool Request(Camera camera, int width, int height, Action<CapturedPicture?> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        if (width is < 1 or > CapturedPicture.MaximumSide || height is < 1 or > CapturedPicture.MaximumSide || !camera.IsActiveAndEnabled)
        {
            return false;
        }

        // Counted after the checks, so a refused request does not add to the total.
        Requests++;
        // The view is drawn when the queue runs this, with the scene as it is then. The camera is
        // tested again because it may have been disabled in between; the callback then gets null.
        engine.Post(() => done(camera.IsActiveAndEnabled ? Draw(camera, width, height) : null));
        return true;
    }

    /// <summary>Draws the camera's view now.</summary>
    public static CapturedPicture Draw(Camera camera, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var depth = new float[width * height];
        // Infinity lets the first surface to reach a pixel pass the depth test in Fill.
        Array.Fill(depth, float.PositiveInfinity);
        // With other clear flags the array keeps its zeros, so pixels no triangle covers stay
        // transparent black. The background's own alpha is ignored.
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var (r, g, b, _) = camera.BackgroundColor.ToBytes();
            for (var i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }

        var engine = camera.Engine;
        // Vectors are multiplied from the left, so the view comes before the projection. The
        // aspect is that of the requested picture, and the cast avoids integer division: 640 × 480
        // gives 1.33, not 1.
        var viewProjection = camera.ViewMatrix * camera.ProjectionFor((float)width / height);
        var lights = engine.RenderView.Lights;
        var renderers = camera.Renderers;
        // Allocated once outside the loops, because stack memory taken inside them would pile up
        // until the method returns.
        Span<Vector3> screen = stackalloc Vector3[3];
        for (var ri = 0; ri < renderers.Count; ri++)
        {
            var renderer = renderers[ri];
            if (renderer.Mesh is not { IsDestroyed: false } mesh)
            {
                continue;
            }

            var material = renderer.Material;
            var albedo = renderer.ColorOverride ?? material?.Color ?? Color.White;
            // Alpha only decides whether to draw at all: at 0 the renderer is skipped, above it
            // the surface is drawn opaque.
            if (albedo.A <= 0f)
            {
                continue;
            }

            var emission = material is { EmissionEnabled: true } ? material.EmissionColor : Color.Black;
            var world = renderer.WorldMatrix;
            var toClip = world * viewProjection;
            var vertices = mesh.Vertices;
            var colours = mesh.Colors;
            var triangles = mesh.Triangles;
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                if (!Project(vertices[a], toClip, width, height, out screen[0])
                    || !Project(vertices[b], toClip, width, height, out screen[1])
                    || !Project(vertices[c], toClip, width, height, out screen[2]))
                {
                    // A triangle reaching behind the camera is left out rather than clipped.
                    continue;
                }

                var wa = Vector3.Transform(vertices[a], world);
                // Built from world-space corners, so uneven scaling needs no separate normal
                // matrix. Its length is arbitrary; Shade normalizes it.
                var normal = Vector3.Cross(Vector3.Transform(vertices[b], world) - wa, Vector3.Transform(vertices[c], world) - wa);
                // The first corner's colour tints the whole triangle. The lengths can differ, as
                // colours may be empty or the vertices replaced later, and then white leaves the
                // albedo unchanged.
                var tint = colours.Length == vertices.Length ? colours[a] : Color.White;
                var shade = Shade(normal, albedo * tint, emission, lights, camera, engine.RenderView.AmbientLight);
                Fill(screen, shade, rgba, depth, width, height);
            }
        }

        return new CapturedPicture(width, height, rgba);
    }

    /// <summary>
    /// Maps a mesh point to pixel x and y plus depth. It fails when W is not clearly positive,
    /// since the division would blow up or mirror the point. In a 200 × 100 picture, x = 0.5 and y
    /// = 0 after the division land on (150, 50); y is flipped because row 0 is the top.
    /// </summary>
    private static bool Project(Vector3 p, Matrix4x4 toClip, int width, int height, out Vector3 screen)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }

        var x = clip.X / clip.W;
        var y = clip.Y / clip.W;
        screen = new Vector3((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height, clip.Z / clip.W);
        return true;
    }

    private static (byte R, byte G, byte B) Shade(Vector3 normal, Color albedo, Color emission, IReadOnlyList<Light> lights, Camera camera, Color ambient)
    {
        // A collapsed triangle has no direction and normalizing it would give NaN, so up stands
        // in.
        var n = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var light = new Vector3(ambient.R, ambient.G, ambient.B);
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // Point lights add nothing here. A directional light counts when its mask and the
            // camera's share at least one layer bit.
            if (l.Type != LightType.Directional || (l.CullingMask & camera.CullingMask) == 0)
            {
                continue;
            }

            // Triangles are not culled, so a face lit from either side takes the stronger side.
            var d = Vector3.Normalize(l.Direction);
            var lambert = MathF.Abs(Vector3.Dot(n, -d));
            light += new Vector3(l.Color.R, l.Color.G, l.Color.B) * MathF.Max(0f, l.Intensity) * lambert;
        }

        // Emission is added after lighting, so it shows even in the dark. Sums above 1 are cut off
        // only in ToByte.
        var rgb = new Vector3(albedo.R, albedo.G, albedo.B) * light + new Vector3(emission.R, emission.G, emission.B);
        return (ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Fills a triangle by its bounding box and edge functions, keeping the nearest depth per pixel.
    private static void Fill(ReadOnlySpan<Vector3> p, (byte R, byte G, byte B) colour, byte[] rgba, float[] depth, int width, int height)
    {
        // Twice the signed area, its sign set by the winding. Dividing the weights by it cancels
        // that sign, so both windings fill; a near-zero area is rejected before the division.
        var area = Edge(p[0], p[1], p[2].X, p[2].Y);
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        // The box is cut to the picture. A triangle wholly outside leaves a minimum above its
        // maximum, so the loops do not run.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Weights are taken at the pixel's centre. For corners (0,0), (4,0) and (0,4) the
                // area is 16, and pixel (1,1) gets 4/16 = 0.25, 6/16 = 0.375 and the remaining
                // 0.375.
                var w0 = Edge(p[1], p[2], px, py) / area;
                var w1 = Edge(p[2], p[0], px, py) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                // Depth after the division by W is linear across the screen, so plain weights
                // suffice.
                var z = w0 * p[0].Z + w1 * p[1].Z + w2 * p[2].Z;
                var at = y * width + x;
                // Cuts at the near and far planes pixel by pixel. On equal depth the surface drawn
                // first stays.
                if (z < 0f || z > 1f || z >= depth[at])
                {
                    continue;
                }

                depth[at] = z;
                rgba[at * 4] = colour.R;
                rgba[at * 4 + 1] = colour.G;
                rgba[at * 4 + 2] = colour.B;
                rgba[at * 4 + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Cross product of a→b and a→point: zero on the line, with opposite signs on its two sides.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
