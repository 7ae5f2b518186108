using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Bivu.Engine;

namespace Bivu.Scenes;

/// <summary>Every <see cref="ISceneDefinition"/> of the game by name, and how to register and open them on an engine.</summary>
public static class SceneCatalog
{
    /// <summary>The scene opened first when none is named.</summary>
    public const string DefaultScene = CompanionPlayScene.SceneName;

    private static readonly Lazy<IReadOnlyDictionary<string, ISceneDefinition>> Found = new(Discover);

    /// <summary>Every scene of the game, by name (one per name; the first found wins).</summary>
    public static IReadOnlyDictionary<string, ISceneDefinition> All => Found.Value;

    /// <summary>True when a scene of that name exists.</summary>
    public static bool Contains(string name) => All.ContainsKey(name);

    /// <summary>Registers every scene with the engine's scene manager, each built with the given context.</summary>
    public static void RegisterAll(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var (name, scene) in All)
        {
            context.Engine.Scenes.Register(name, s => scene.Build(s, context));
        }
    }

    /// <summary>Registers every scene on a headless driver and loads the named one (one frame runs), as the program does.</summary>
    public static SceneContext Load(Headless headless, string name, SceneOptions? options = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(headless);
        if (!Contains(name))
        {
            throw new ArgumentException("No scene is called '" + name + "'.", nameof(name));
        }

        var context = new SceneContext(headless.Engine, options ?? new SceneOptions(), output: TextWriter.Null, error: error ?? TextWriter.Null);
        RegisterAll(context);
        headless.Load(name);
        return context;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Scene types are kept by the program's trimming roots.")]
    private static IReadOnlyDictionary<string, ISceneDefinition> Discover()
    {
        var found = new SortedDictionary<string, ISceneDefinition>(StringComparer.Ordinal);
        foreach (Type t in typeof(SceneCatalog).Assembly.GetTypes())
        {
            if (t.IsClass && !t.IsAbstract && typeof(ISceneDefinition).IsAssignableFrom(t)
                && t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is { } ctor)
            {
                var scene = (ISceneDefinition)ctor.Invoke(null);
                found.TryAdd(scene.Name, scene);
            }
        }

        return found;
    }
}
