namespace Bivu.Engine;

/// <summary>Registers scene builders by name and loads scenes; objects marked to be kept survive a load.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", true);
        ActiveScene = new Scene("", false);
    }

    /// <summary>Raised after a scene has been built, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene new root objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The holder of objects kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>True when a builder is registered under this name.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Registers (or replaces) the builder that fills a scene of this name with objects.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    /// <summary>
    /// Loads a registered scene: every object not kept is destroyed, the builder runs, then SceneLoaded fires.
    /// Called during a frame the load happens at the frame's end; otherwise at once. False for an unknown name.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (name is null || !builders.ContainsKey(name))
        {
            return false;
        }

        if (engine.InFrame)
        {
            pending = name;
        }
        else
        {
            // Builders and the Awake and OnEnable calls they cause run under the engine's context, as frames do.
            var outer = engine.EnterContext();
            try
            {
                Load(name);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(outer);
            }
        }

        return true;
    }

    /// <summary>Keeps an object's whole hierarchy (from its root) across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        engine.Hierarchy.MoveRootToScene(gameObject.Transform.Root.GameObject, Persistent);
    }

    internal void RunPending()
    {
        if (pending is { } name)
        {
            pending = null;
            Load(name);
        }
    }

    private void Load(string name)
    {
        var old = ActiveScene;
        // Roots go in scene order, each parent before its children.
        foreach (var root in old.RootList.ToArray())
        {
            engine.Lifecycle.DestroyNow(root);
        }

        engine.Lifecycle.FlushDestroyed();

        var scene = new Scene(name, false);
        ActiveScene = scene;
        builders[name](scene);
        engine.MarkStructureChanged();
        SceneLoaded?.Invoke(scene);
    }
}
