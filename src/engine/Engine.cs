using System.Collections.Concurrent;
using Bivu.Engine.Services;
using Bivu.Engine.UI;

namespace Bivu.Engine;

/// <summary>
/// One running game world: time, screen, scenes, input, interface and platform services. Nothing is global;
/// components reach their engine through their game object. One frame (<see cref="Step"/>) runs:
/// posted actions and input → Start of new components → Update → routines → LateUpdate →
/// pending destroys and scene load → layout (only when something changed) → render hook.
/// </summary>
public sealed class Engine
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<PrimitiveType, Mesh> primitiveMeshes = new();
    private Material? defaultMaterial;

    /// <summary>Creates an engine from platform pieces (all optional).</summary>
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new SystemClock();
        Time = new Time(Clock);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Settings = options.Settings ?? new MemorySettingsStore();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        UrlOpener = options.UrlOpener ?? new MemoryUrlOpener();
        FontMetrics = options.FontMetrics ?? new HeadlessFontMetrics();
        CameraCapture = options.CameraCapture;
        ScreenCapture = options.ScreenCapture;
        Sound = new Audio.SoundBoard(options.Audio ?? new Audio.SilentAudioSink());
        Sound.Load(Settings);
        DevelopmentBuild = options.DevelopmentBuild;
        StandardShader = new Shader("Standard", true);
        DefaultFont = new Font("LegacyRuntime.ttf");
        Hierarchy = new Hierarchy(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        RenderView = new RenderView(this);
        UI = new UISystem(this);
        Input = new Input();
        Events = new EventSystem(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext = new EngineSynchronizationContext(this);
    }

    /// <summary>Raised for an exception thrown by a component callback or routine; without a handler the exception is rethrown.</summary>
    public event Action<Exception>? ErrorRaised;

    /// <summary>The time source.</summary>
    public IClock Clock { get; }

    /// <summary>Frame timing.</summary>
    public Time Time { get; }

    /// <summary>Screen size, safe area and density.</summary>
    public Screen Screen { get; }

    /// <summary>Scene registry and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Key-value settings.</summary>
    public ISettingsStore Settings { get; }

    /// <summary>System clipboard.</summary>
    public IClipboard Clipboard { get; }

    /// <summary>Browser opener.</summary>
    public IUrlOpener UrlOpener { get; }

    /// <summary>Short sounds and the music loop, at the player's loudness (silent unless the platform has a speaker).</summary>
    public Audio.SoundBoard Sound { get; }

    /// <summary>Pictures of what a camera films, or null when this platform cannot take them.</summary>
    public ICameraCapture? CameraCapture { get; set; }

    /// <summary>Pictures of the whole window, or null when this platform draws none (headless).</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>True for a development build; release builds refuse device checks.</summary>
    public bool DevelopmentBuild { get; }

    /// <summary>Font measurement used by text layout; the desktop replaces it with its font library's metrics before building scenes.</summary>
    public IFontMetrics FontMetrics
    {
        get => fontMetrics;
        set
        {
            fontMetrics = value ?? throw new ArgumentNullException(nameof(value));
            MetricsVersion++;
            MarkStructureChanged();
        }
    }

    private IFontMetrics fontMetrics = null!;

    internal int MetricsVersion { get; private set; }

    /// <summary>Pointer and keyboard input queued by the host.</summary>
    public Input Input { get; }

    /// <summary>Pointer raycasting, event dispatch and the selected (focused) element.</summary>
    public EventSystem Events { get; }

    /// <summary>What the renderer draws.</summary>
    public RenderView RenderView { get; }

    /// <summary>Called at the end of each frame with the render view (set by the desktop).</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The built-in lit shader.</summary>
    public Shader StandardShader { get; }

    /// <summary>The built-in runtime font, used when a text has none.</summary>
    public Font DefaultFont { get; }

    /// <summary>True while a frame runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True while the application is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True while the application has focus.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>True once Quit has run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The thread that created the engine (the main thread).</summary>
    public int MainThreadId { get; }

    /// <summary>The context that forwards continuations to this engine's frame queue; current while a frame, a pause or focus report, or a scene load between frames runs.</summary>
    public EngineSynchronizationContext SynchronizationContext { get; }

    internal Hierarchy Hierarchy { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineRunner Routines { get; }

    internal UISystem UI { get; }

    internal int StructureVersion { get; private set; }

    // True once the frame has finished walking component lists, so they may shrink.
    internal bool InFramePhaseDone { get; private set; }

    /// <summary>A shader by name ("Standard"), or null when there is none.</summary>
    public Shader? FindShader(string name) => name == StandardShader.Name ? StandardShader : null;

    /// <summary>Queues an action to run on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        // A frame never runs inside another (a component stepping the engine would re-enter every list).
        if (HasQuit || InFrame)
        {
            return;
        }

        var outer = EnterContext();
        InFrame = true;
        try
        {
            Time.BeginFrame();
            // Only what was queued before the frame: an action (or a resumed await) that queues more waits for the
            // next frame instead of keeping this one from ever ending.
            var count = posted.Count;
            for (var i = 0; i < count && posted.TryDequeue(out var action); i++)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Report(e);
                }
            }

            UpdateLayout();
            Events.Process();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Routines.Step();
            Lifecycle.RunLateUpdates();
            InFramePhaseDone = true;
            Lifecycle.FlushDestroyed();
            Scenes.RunPending();
            Lifecycle.FlushDestroyed();
            UpdateLayout();
            RenderView.Refresh();
            InFrame = false;
            InFramePhaseDone = false;
            Renderer?.Render(RenderView);
        }
        finally
        {
            InFrame = false;
            InFramePhaseDone = false;
            System.Threading.SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Brings the interface layout up to date now (it is otherwise done once per frame).</summary>
    public void UpdateLayout() => UI.Update();

    /// <summary>Tells components the application was paused or resumed; repeated values are ignored.</summary>
    public void SetPaused(bool paused)
    {
        if (paused != IsPaused && !HasQuit)
        {
            IsPaused = paused;
            var outer = EnterContext();
            try
            {
                Lifecycle.BroadcastPause(paused);
            }
            finally
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(outer);
            }
        }
    }

    /// <summary>Tells components the application gained or lost focus; repeated values are ignored.</summary>
    public void SetFocused(bool focused)
    {
        if (focused != IsFocused && !HasQuit)
        {
            IsFocused = focused;
            var outer = EnterContext();
            try
            {
                Lifecycle.BroadcastFocus(focused);
            }
            finally
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(outer);
            }
        }
    }

    /// <summary>Ends the application: OnApplicationQuit everywhere, then every object is disabled and destroyed.</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        Lifecycle.Broadcast(static c => c.OnApplicationQuit());
        HasQuit = true;
        DestroyScene(Scenes.ActiveScene);
        DestroyScene(Scenes.Persistent);
        Lifecycle.FlushDestroyed();
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? gameObject)
    {
        if (gameObject is not null)
        {
            Lifecycle.QueueDestroy(gameObject);
        }
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is not null)
        {
            Lifecycle.QueueDestroy(component);
        }
    }

    /// <summary>Destroys a mesh, material, texture or sprite at once; renderers free what they hold for it.</summary>
    public void Destroy(Asset? asset) => asset?.Destroy();

    /// <summary>Destroys an object and its children now (tools and tear-down only).</summary>
    public void DestroyImmediate(GameObject? gameObject)
    {
        if (gameObject is not null)
        {
            Lifecycle.DestroyNow(gameObject);
            Lifecycle.FlushDestroyed();
        }
    }

    /// <summary>The first object with this name in hierarchy order, inactive ones included: the active scene's roots and their trees, then the kept objects.</summary>
    public GameObject? FindObject(string name)
    {
        return Find(Scenes.ActiveScene, name) ?? Find(Scenes.Persistent, name);

        static GameObject? Find(Scene scene, string name)
        {
            foreach (var root in scene.RootList)
            {
                if (root.Name == name)
                {
                    return root;
                }

                var found = root.FindDescendant(name);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject CreateObject(string name) => new(this, name);

    /// <summary>Creates an object showing a built-in shape with the default lit material; the mesh is shared per shape.</summary>
    public GameObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        if (!primitiveMeshes.TryGetValue(type, out var mesh))
        {
            mesh = Primitives.Build(type);
            primitiveMeshes[type] = mesh;
        }

        defaultMaterial ??= new Material(StandardShader) { Name = "Default-Material", HideFlags = HideFlags.DontSave };
        var go = new GameObject(this, name ?? type.ToString());
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = defaultMaterial;
        return go;
    }

    internal void MarkStructureChanged() => StructureVersion++;

    // Awaits inside callbacks resume on the frame thread at a later frame instead of on a pool thread.
    internal System.Threading.SynchronizationContext? EnterContext()
    {
        var outer = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        return outer;
    }

    internal void Report(Exception e)
    {
        var handler = ErrorRaised;
        if (handler is null)
        {
            throw new InvalidOperationException("A component failed: " + e.Message, e);
        }

        handler(e);
    }

    private void DestroyScene(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }
    }
}
