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
/// would, so the picture is the same either way.
/// </summary>
internal sealed class TargetRedraw
{
    // Beyond this share of the texture a partial redraw saves too little to be worth the bookkeeping.
    private const float WholeShare = 0.6f;

    // Pixels added around a projected box, for the rasteriser's half-pixel offset and rounding.
    private const int Margin = 2;

    private List<Filmed> drawn = new();
    private List<Filmed> current = new();
    private readonly List<LightSetup> drawnLights = new();
    private readonly List<LightSetup> currentLights = new();
    private CameraSetup drawnCamera;
    private CameraSetup currentCamera;
    private bool hasDrawn;

    /// <summary>The coarsest mip level the texture's sampler was last limited to; 0 while never limited (all levels).</summary>
    public int SamplerLevel { get; set; }

    /// <summary>The coarsest mip level made from the picture now in the texture.</summary>
    public int MadeLevel { get; set; }

    /// <summary>Records what the camera films now and tells what to draw: nothing (empty), a rectangle, or the whole texture.</summary>
    public Rectangle Plan(Camera camera, RenderView view, GpuCache cache, int width, int height, bool fresh)
    {
        var whole = new Rectangle(0, 0, width, height);
        Record(camera, view, cache, width, height);
        if (fresh || !hasDrawn || !currentCamera.Equals(drawnCamera) || !Same(currentLights, drawnLights) || current.Count != drawn.Count)
        {
            return whole;
        }

        Rectangle dirty = Rectangle.Empty;
        for (int i = 0; i < current.Count; i++)
        {
            Filmed now = current[i];
            Filmed then = drawn[i];
            if (!ReferenceEquals(now.Renderer, then.Renderer))
            {
                return whole;
            }

            if (now.Looks.Equals(then.Looks))
            {
                continue;
            }

            if (!now.Known || !then.Known)
            {
                return whole;
            }

            dirty = Union(dirty, Union(now.Area, then.Area));
        }

        if (dirty.IsEmpty)
        {
            return Rectangle.Empty;
        }

        dirty.Inflate(Margin, Margin);
        dirty = Rectangle.Intersect(dirty, whole);
        return dirty.Width * (long)dirty.Height > WholeShare * width * height ? whole : dirty;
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

    private void Record(Camera camera, RenderView view, GpuCache cache, int width, int height)
    {
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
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
