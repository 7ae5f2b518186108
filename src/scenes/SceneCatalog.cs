using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Bivu.Desktop.Scenes;

/// <summary>Finds every <see cref="IDesktopScene"/> in this program and registers them with the engine by name.</summary>
public static class SceneRegistry
{
    /// <summary>The scene shown when the requested one does not exist yet.</summary>
    public const string DemoScene = ToolkitDemoScene.SceneName;

    /// <summary>Every scene of this program, by name (one per name; the first found wins).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The program is not trimmed.")]
    public static IReadOnlyDictionary<string, IDesktopScene> Discover()
    {
        var found = new SortedDictionary<string, IDesktopScene>(StringComparer.Ordinal);
        foreach (Type t in typeof(SceneRegistry).Assembly.GetTypes())
        {
            if (t.IsClass && !t.IsAbstract && typeof(IDesktopScene).IsAssignableFrom(t)
                && t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is { } ctor)
            {
                var scene = (IDesktopScene)ctor.Invoke(null);
                found.TryAdd(scene.Name, scene);
            }
        }

        return found;
    }

    /// <summary>Registers every scene with the engine's scene manager.</summary>
    public static void RegisterAll(IReadOnlyDictionary<string, IDesktopScene> scenes, SceneContext context)
    {
        foreach (var (name, scene) in scenes)
        {
            context.Engine.Scenes.Register(name, s => scene.Build(s, context));
        }
    }

    /// <summary>The scene to open for a request: itself when it exists, else the demo scene when the default play scene is not built yet; null for an unknown name.</summary>
    public static string? Resolve(IReadOnlyDictionary<string, IDesktopScene> scenes, string requested, out bool fellBack)
    {
        fellBack = false;
        if (scenes.ContainsKey(requested))
        {
            return requested;
        }

        if (requested == DesktopOptions.DefaultScene && scenes.ContainsKey(DemoScene))
        {
            fellBack = true;
            return DemoScene;
        }

        return null;
    }
}
