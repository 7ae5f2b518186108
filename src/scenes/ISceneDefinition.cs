using Bivu.Engine;

namespace Bivu.Desktop.Scenes;

/// <summary>A scene the desktop program can open by name. Implementations are found by the registry on their own: add a file, nothing else.</summary>
public interface IDesktopScene
{
    /// <summary>The name the scene is loaded by ("BivuCompanionPlay", "BivuPrototype", ...).</summary>
    string Name { get; }

    /// <summary>Fills the freshly loaded scene with its objects.</summary>
    void Build(Scene scene, SceneContext context);
}
