using Bivu.Engine;

namespace Bivu.Scenes;

/// <summary>A scene the program can open by name. The catalog finds implementations on its own: add a file, nothing else.</summary>
public interface ISceneDefinition
{
    /// <summary>The name the scene is loaded by ("BivuCompanionPlay", "BivuPrototype", ...).</summary>
    string Name { get; }

    /// <summary>Fills the freshly loaded scene with its objects.</summary>
    void Build(Scene scene, SceneContext context);
}
