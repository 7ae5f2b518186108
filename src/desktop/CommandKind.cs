namespace Bivu.Desktop;

/// <summary>Which program path a command line selects.</summary>
public enum CommandKind
{
    /// <summary>Open the game window.</summary>
    Window = 0,

    /// <summary>Print the usage text and exit successfully.</summary>
    Help = 1,

    /// <summary>Hand the arguments to the LAN try-out tool.</summary>
    LanTool = 2,
}
