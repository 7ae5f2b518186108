using Bivu.Desktop.Cli;
using Bivu.Desktop.Hosting;

namespace Bivu.Desktop;

/// <summary>The desktop program: the game window and its tools, chosen by the command line.</summary>
public static class Program
{
    /// <summary>Runs the program.</summary>
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return BivuCommandLine.Run(args, Console.Out, Console.Error);
    }
}
