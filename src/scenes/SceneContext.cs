using Bivu.Engine.UI;

namespace Bivu.Scenes;

/// <summary>What scene builders get from the program: the engine, the command-line options, the font and where to report.</summary>
public sealed class SceneContext
{
    /// <summary>Makes a context; output and error default to the console.</summary>
    public SceneContext(Engine.Engine engine, SceneOptions options, Font? font = null, TextWriter? output = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        Engine = engine;
        Options = options;
        Font = font ?? new Font("Bivu UI", null);
        Output = output ?? Console.Out;
        Error = error ?? Console.Error;
    }

    /// <summary>The running engine.</summary>
    public Engine.Engine Engine { get; }

    /// <summary>The command line's choices.</summary>
    public SceneOptions Options { get; }

    /// <summary>The interface font (the bundled Korean face or the one BIVU_FONT names).</summary>
    public Font Font { get; }

    /// <summary>Where a scene writes lines meant for the person at the terminal.</summary>
    public TextWriter Output { get; }

    /// <summary>Where a scene reports problems the player should know about.</summary>
    public TextWriter Error { get; }

    /// <summary>Closes the program with an exit code (the page tour, once done); null where nothing can close.</summary>
    public Action<int>? Exit { get; init; }
}
