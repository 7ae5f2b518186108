using Bivu.Desktop.Hosting;
using Bivu.Desktop.Scenes;

namespace Bivu.Desktop;

/// <summary>The desktop program: parses the command line, finds or makes a display, runs the window.</summary>
public static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when there is no display to open the window on.</summary>
    public const int ExitNoDisplay = 3;

    /// <summary>Runs the program.</summary>
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out CommandKind kind, out DesktopOptions? options, out string? error))
        {
            Console.Error.WriteLine("bivu: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        switch (kind)
        {
            case CommandKind.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case CommandKind.LanTool:
                return LanToolDispatch.Run(args, Console.Out);
        }

        // An unknown scene is a usage error, told before any window or virtual screen is made.
        IReadOnlyDictionary<string, IDesktopScene> scenes = SceneRegistry.Discover();
        string? scene = SceneRegistry.Resolve(scenes, options.Scene, out bool fellBack);
        if (scene is null)
        {
            Console.Error.WriteLine("bivu: no scene is called \"" + options.Scene + "\"; known scenes: " + string.Join(", ", scenes.Keys));
            return ExitUsage;
        }

        PrivateXServer? privateScreen = null;
        try
        {
            if (!DisplayCheck.HasDisplay())
            {
                if (!options.TakesScreenshot)
                {
                    Console.Error.WriteLine("bivu: no display (DISPLAY is unset or unreachable); run it in a desktop session, or add --screenshot PATH to render on a private virtual screen.");
                    return ExitNoDisplay;
                }

                string? xvfb = PrivateXServer.FindXvfb();
                if (xvfb is null)
                {
                    Console.Error.WriteLine("bivu: no display and no Xvfb to make one; install the xvfb package to take screenshots without a display.");
                    return ExitNoDisplay;
                }

                privateScreen = PrivateXServer.TryStart(xvfb, options.Width, options.Height, out string? why);
                if (privateScreen is null)
                {
                    Console.Error.WriteLine("bivu: no display, and " + why);
                    return ExitNoDisplay;
                }

                NativeEnvironment.Set("DISPLAY", privateScreen.DisplayName);
                NativeEnvironment.Set("SDL_VIDEODRIVER", "x11");

                // Xvfb has no GPU: Mesa's software renderer is the one that works there.
                NativeEnvironment.Set("LIBGL_ALWAYS_SOFTWARE", "1");
            }

            if (fellBack)
            {
                Console.WriteLine("bivu: the scene \"" + options.Scene + "\" is not built yet; showing the toolkit demo scene \"" + scene + "\" instead.");
            }

            return DesktopHost.Run(options, scenes, scene, Console.Out, Console.Error);
        }
        finally
        {
            privateScreen?.Dispose();
        }
    }
}
