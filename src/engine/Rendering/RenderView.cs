using Bivu.Engine.UI;

namespace Bivu.Engine;

/// <summary>
/// What a renderer draws after each frame, kept up to date by the engine without per-frame allocation:
/// the active cameras (by depth) with their renderers, the active lights, and the active canvases
/// (by sorting order) with their drawable elements in draw order.
/// </summary>
public sealed class RenderView
{
    private readonly Engine engine;
    private readonly List<Camera> allCameras = new();
    private readonly List<MeshRenderer> allRenderers = new();
    private readonly List<Light> allLights = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private int builtVersion = -1;

    internal RenderView(Engine engine) => this.engine = engine;

    /// <summary>Light every lit surface gets regardless of the scene's lights.</summary>
    public Color AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);

    /// <summary>Active, enabled cameras, lowest depth first.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            Refresh();
            return cameras;
        }
    }

    /// <summary>Active, enabled lights.</summary>
    public IReadOnlyList<Light> Lights
    {
        get
        {
            Refresh();
            return lights;
        }
    }

    /// <summary>Active canvases, lowest sorting order first (drawn first).</summary>
    public IReadOnlyList<Canvas> Canvases => engine.UI.SortedCanvases;

    internal void Register(Camera c) => Add(allCameras, c);

    internal void Register(MeshRenderer r) => Add(allRenderers, r);

    internal void Register(Light l) => Add(allLights, l);

    internal void Unregister(Camera c) => Remove(allCameras, c);

    internal void Unregister(MeshRenderer r) => Remove(allRenderers, r);

    internal void Unregister(Light l) => Remove(allLights, l);

    internal void Refresh()
    {
        if (builtVersion == engine.StructureVersion)
        {
            return;
        }

        builtVersion = engine.StructureVersion;
        cameras.Clear();
        foreach (var c in allCameras)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            c.RendererList.Clear();
            foreach (var r in allRenderers)
            {
                if (r.IsActiveAndEnabled && c.Sees(r.GameObject.Layer))
                {
                    c.RendererList.Add(r);
                }
            }

            // Stable insertion by depth keeps creation order among equal depths.
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth)
            {
                at--;
            }

            cameras.Insert(at, c);
        }

        lights.Clear();
        foreach (var l in allLights)
        {
            if (l.IsActiveAndEnabled)
            {
                lights.Add(l);
            }
        }
    }

    private void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
            engine.MarkStructureChanged();
        }
    }

    private void Remove<T>(List<T> list, T item)
    {
        if (list.Remove(item))
        {
            engine.MarkStructureChanged();
        }
    }
}
