using Bivu.Engine;
using Microsoft.Xna.Framework;
using Matrix4x4 = System.Numerics.Matrix4x4;
using NumericsVector3 = System.Numerics.Vector3;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// How much of a camera's texture must be drawn again this frame. The texture keeps its picture between frames, so
/// when nothing the camera films differs from what it filmed last time, nothing is drawn; when some meshes moved or
/// changed, only the pixels they covered then and cover now are; a change of camera, lights or the set of meshes
/// redraws it all. Drawing the same meshes inside a scissor rectangle gives those pixels exactly what a whole redraw
/// would, so the picture is the same either way. A mesh that has only moved, by less than the drift allowed since it
/// was drawn, counts as unchanged and is left as the picture shows it until its moves add up to more.
/// </summary>
internal sealed class TargetRedraw
{
    // Beyond this share of the texture a partial redraw saves too little to be worth the bookkeeping.
    private const float WholeShare = 0.6f;

    // Pixels added around a projected box, for the rasteriser's half-pixel offset and rounding.
    private const int Margin = 2;

    /// <summary>
    /// How far (pixels of the picture) a mesh may have moved since it was drawn and still be shown where it was drawn:
    /// an eighth of a window pixel at two texels a pixel, well inside what simplified copies already stray. A
    /// companion standing still on a live stage bobs by a two-hundredth of a pixel a frame, and without this allowance
    /// its whole body was drawn again every frame for that.
    /// </summary>
    public const float DriftPixels = 0.25f;

    private readonly float drift;
    private readonly List<(int Index, Filmed Now)> settled = new();
    private List<Filmed> drawn = new();
    private List<Filmed> current = new();
    private readonly List<LightSetup> drawnLights = new();
    private readonly List<LightSetup> currentLights = new();
    private CameraSetup drawnCamera;
    private CameraSetup currentCamera;
    private bool hasDrawn;

    /// <summary>drift: see <see cref="DriftPixels"/>; 0 draws a mesh again for any move, so the picture is exactly that of
    /// a whole redraw.</summary>
    public TargetRedraw(float drift = DriftPixels) => this.drift = drift;

    /// <summary>The coarsest mip level the texture's sampler was last limited to; 0 while never limited (all levels).</summary>
    public int SamplerLevel { get; set; }

    /// <summary>The coarsest mip level made from the picture now in the texture.</summary>
    public int MadeLevel { get; set; }

    /// <summary>Records what the camera films now and tells what to draw: nothing (empty), a rectangle, or the whole texture.</summary>
    public Rectangle Plan(Camera camera, RenderView view, GpuCache cache, int width, int height, bool fresh)
    {
        var whole = new Rectangle(0, 0, width, height);
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        Record(camera, view, cache, viewProjection, width, height);
        if (fresh || !hasDrawn || !currentCamera.Equals(drawnCamera) || !Same(currentLights, drawnLights) || current.Count != drawn.Count)
        {
            return whole;
        }

        Rectangle dirty = Rectangle.Empty;
        settled.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            Filmed now = current[i];
            Filmed then = drawn[i];
            if (!ReferenceEquals(now.Renderer, then.Renderer))
            {
                return Redrawn(whole, whole);
            }

            if (now.Looks.Equals(then.Looks))
            {
                continue;
            }

            if (!now.Known || !then.Known)
            {
                return Redrawn(whole, whole);
            }

            if (drift > 0f && Moved(now.Looks, then.Looks, viewProjection, width, height) <= drift)
            {
                // Left as the picture shows it unless what is drawn again reaches it; the record stays what the
                // picture shows, so the moves add up until they show.
                settled.Add((i, now));
                current[i] = then;
                continue;
            }

            dirty = Union(dirty, Union(now.Area, then.Area));
        }

        if (dirty.IsEmpty)
        {
            return Rectangle.Empty;
        }

        dirty.Inflate(Margin, Margin);
        dirty = Rectangle.Intersect(dirty, whole);
        return Redrawn(dirty.Width * (long)dirty.Height > WholeShare * width * height ? whole : dirty, whole);
    }

    // A mesh left where it was but reached by the area drawn again is drawn where it is now, with everything around
    // it there (a smile's dots and the face under them, say, so they meet as they should), and recorded so.
    private Rectangle Redrawn(Rectangle area, Rectangle whole)
    {
        foreach ((int index, Filmed now) in settled)
        {
            if (area == whole || Union(now.Area, current[index].Area).Intersects(area))
            {
                current[index] = now;
            }
        }

        settled.Clear();
        return area;
    }

    // How far a mesh has moved between two looks that differ in nothing but where it is; infinity when anything else
    // differs.
    private static float Moved(Looks now, Looks then, Matrix4x4 viewProjection, int width, int height) =>
        now.Mesh is { } mesh && (now with { World = then.World }).Equals(then)
            ? Moved(mesh.BoundsMin, mesh.BoundsMax, now.World, then.World, viewProjection, width, height)
            : float.PositiveInfinity;

    /// <summary>
    /// How far (pixels of the picture) any point of a box has moved between two placements seen through a camera;
    /// infinity when part of it is behind the eye. A move is measured in the scene, in any direction, and counted at
    /// the most pixels a unit of the box's cube covers where it is now: a flat mesh turned over, or moved along the
    /// line of sight past another, has moved too.
    /// </summary>
    internal static float Moved(Vector3 min, Vector3 max, Matrix4x4 now, Matrix4x4 then, Matrix4x4 viewProjection, int width, int height)
    {
        Vector3 centre = (min + max) * 0.5f, extent = max - min;
        float half = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * 0.5f;
        Span<NumericsVector3> placed = stackalloc NumericsVector3[8];
        Span<System.Numerics.Vector2> shown = stackalloc System.Numerics.Vector2[8];
        float farthest = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new NumericsVector3(
                centre.X + ((corner & 1) == 0 ? -half : half), centre.Y + ((corner & 2) == 0 ? -half : half), centre.Z + ((corner & 4) == 0 ? -half : half));
            placed[corner] = NumericsVector3.Transform(p, now);
            farthest = MathF.Max(farthest, NumericsVector3.DistanceSquared(placed[corner], NumericsVector3.Transform(p, then)));
            System.Numerics.Vector4 clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(placed[corner], 1f), viewProjection);
            if (!(clip.W > 1e-6f))
            {
                return float.PositiveInfinity;
            }

            shown[corner] = new System.Numerics.Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
        }

        float scale = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            for (int axis = 1; axis < 8; axis <<= 1)
            {
                int other = corner | axis;
                float length = NumericsVector3.Distance(placed[corner], placed[other]);
                if (other != corner && length > 0f)
                {
                    scale = MathF.Max(scale, System.Numerics.Vector2.Distance(shown[corner], shown[other]) / length);
                }
            }
        }

        float moved = MathF.Sqrt(farthest) * scale;
        return float.IsFinite(moved) ? moved : float.PositiveInfinity;
    }

    /// <summary>True when the renderer at this place in the camera's list covers part of the area, or may.</summary>
    public bool Touches(int index, Rectangle area) =>
        (uint)index >= (uint)current.Count || !current[index].Known || current[index].Area.Intersects(area);

    /// <summary>Keeps what was recorded by the last plan as what the texture now shows.</summary>
    public void Drawn()
    {
        (drawn, current) = (current, drawn);
        drawnLights.Clear();
        drawnLights.AddRange(currentLights);
        drawnCamera = currentCamera;
        hasDrawn = true;
    }

    /// <summary>Forgets the picture, so the next plan draws it all.</summary>
    public void Forget() => hasDrawn = false;

    private void Record(Camera camera, RenderView view, GpuCache cache, Matrix4x4 viewProjection, int width, int height)
    {
        Bivu.Engine.Texture2D? backdrop = camera.BackgroundTexture;
        currentCamera = new CameraSetup(
            camera.ViewMatrix, camera.ProjectionMatrix, camera.BackgroundColor, camera.ClearFlags, camera.CullingMask,
            backdrop, backdrop is null ? 0 : backdrop.Version ^ (backdrop.IsDestroyed ? int.MinValue : 0));

        currentLights.Clear();
        IReadOnlyList<Light> lights = view.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            Light light = lights[i];
            if ((light.CullingMask & camera.CullingMask) != 0)
            {
                currentLights.Add(new LightSetup(light, light.Type, light.Direction, light.Color, light.Intensity));
            }
        }

        current.Clear();
        IReadOnlyList<MeshRenderer> renderers = camera.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Mesh? mesh = r.Mesh;
            GpuMesh? gpu = mesh is null || mesh.IsDestroyed ? null : cache.Mesh(mesh);
            Material? m = r.Material;
            Matrix4x4 world = r.WorldMatrix;
            var looks = new Looks(
                gpu,
                gpu?.Version ?? 0,
                gpu?.LevelCount ?? 0,
                world,
                r.ColorOverride ?? m?.Color ?? Bivu.Engine.Color.White,
                m?.Smoothness ?? 0.5f,
                m is { EmissionEnabled: true } ? m.EmissionColor : Bivu.Engine.Color.Clear);
            bool known = Project(gpu, world * viewProjection, width, height, out Rectangle area);
            current.Add(new Filmed(r, looks, known, area));
        }
    }

    // The pixel rectangle (origin top left) covering the mesh's box seen through the camera; false when part of
    // the box is behind a perspective camera's eye, where the projection says nothing useful.
    private static bool Project(GpuMesh? mesh, Matrix4x4 worldViewProjection, int width, int height, out Rectangle area)
    {
        area = Rectangle.Empty;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            return true;
        }

        if (!MeshDetail.ProjectedBox(mesh, worldViewProjection, width, height, out float x0, out float y0, out float x1, out float y1))
        {
            return false;
        }

        int left = (int)MathF.Floor(Math.Clamp(x0, -1f, width + 1f)), top = (int)MathF.Floor(Math.Clamp(y0, -1f, height + 1f));
        int right = (int)MathF.Ceiling(Math.Clamp(x1, -1f, width + 1f)), bottom = (int)MathF.Ceiling(Math.Clamp(y1, -1f, height + 1f));
        area = right > left && bottom > top ? new Rectangle(left, top, right - left, bottom - top) : Rectangle.Empty;
        return true;
    }

    private static Rectangle Union(Rectangle a, Rectangle b) => a.IsEmpty ? b : b.IsEmpty ? a : Rectangle.Union(a, b);

    private static bool Same(List<LightSetup> a, List<LightSetup> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    // Everything about one mesh that reaches the picture: its GPU copy, where it is, and its material's values
    // (compared by value, so a material set to the same colour again does not count as a change).
    private readonly record struct Looks(GpuMesh? Mesh, int MeshVersion, int MeshLevels, Matrix4x4 World, Bivu.Engine.Color Colour, float Smoothness, Bivu.Engine.Color Emission);

    private readonly record struct Filmed(MeshRenderer Renderer, Looks Looks, bool Known, Rectangle Area);

    private readonly record struct CameraSetup(
        Matrix4x4 View, Matrix4x4 Projection, Bivu.Engine.Color Background, CameraClearFlags Clear, int CullingMask,
        Bivu.Engine.Texture2D? Backdrop, int BackdropVersion);

    private readonly record struct LightSetup(Light Light, LightType Type, NumericsVector3 Direction, Bivu.Engine.Color Colour, float Intensity);
}
