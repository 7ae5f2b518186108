using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Desktop.Scenes;

/// <summary>What scene builders get from the desktop program: the engine, the command-line options and the font.</summary>
public sealed class SceneContext
{
    internal SceneContext(Engine.Engine engine, DesktopOptions options, Font font)
    {
        Engine = engine;
        Options = options;
        Font = font;
    }

    /// <summary>The running engine.</summary>
    public Engine.Engine Engine { get; }

    /// <summary>The command line, including <see cref="DesktopOptions.AllFeatures"/>.</summary>
    public DesktopOptions Options { get; }

    /// <summary>The interface font (the bundled Korean face or the one BIVU_FONT names).</summary>
    public Font Font { get; }
}
