using Bivu.Desktop.Cli;
using Bivu.Scenes;

namespace Bivu.Desktop.Hosting;

/// <summary>Opens the game window for a parsed command line: checks the scene, finds or makes a display, runs the window.</summary>
internal static class WindowRun
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        // An unknown scene is a usage error, told before any window or virtual screen is made.
        if (!SceneCatalog.Contains(options.Scene))
        {
            error.WriteLine("bivu: no scene is called \"" + options.Scene + "\"; known scenes: " + string.Join(", ", SceneCatalog.All.Keys));
            return ExitCodes.Usage;
        }

        if (FamilyStartup.Prepare(options, Console.In, !Console.IsInputRedirected, error) is int refused)
        {
            return refused;
        }

        PrivateXServer? privateScreen = null;
        try
        {
            if (!DisplayCheck.HasDisplay())
            {
                if (!options.Unattended)
                {
                    error.WriteLine("bivu: no display (DISPLAY is unset or unreachable); run it in a desktop session, or add --screenshot PATH to render on a private virtual screen.");
                    return ExitCodes.NoDisplay;
                }

                string? xvfb = PrivateXServer.FindXvfb();
                if (xvfb is null)
                {
                    error.WriteLine("bivu: no display and no Xvfb to make one; install the xvfb package to take screenshots without a display.");
                    return ExitCodes.NoDisplay;
                }

                privateScreen = PrivateXServer.TryStart(xvfb, options.Width, options.Height, out string? why);
                if (privateScreen is null)
                {
                    error.WriteLine("bivu: no display, and " + why);
                    return ExitCodes.NoDisplay;
                }

                NativeEnvironment.Set("DISPLAY", privateScreen.DisplayName);
                NativeEnvironment.Set("SDL_VIDEODRIVER", "x11");

                // Xvfb has no GPU: Mesa's software renderer is the one that works there.
                NativeEnvironment.Set("LIBGL_ALWAYS_SOFTWARE", "1");
            }

            return DesktopHost.Run(options, output, error);
        }
        finally
        {
            privateScreen?.Dispose();
        }
    }
}
