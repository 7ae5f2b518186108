using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop.Hosting;

/// <summary>Runs the game window and turns start-up failures into one clear line and an exit code.</summary>
internal static class DesktopHost
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        try
        {
            using var game = new BivuGame(options, output, error);

            // Ctrl+C and a polite kill close the window the normal way, so the scene saves before the process ends.
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Close(c, game));
            using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Close(c, game));
            game.Run();
            return game.ExitCode;
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            error.WriteLine("bivu: no usable OpenGL device: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or PlatformNotSupportedException)
        {
            error.WriteLine("bivu: the window could not be opened: " + e.Message);
            return 1;
        }
    }

    private static void Close(PosixSignalContext context, BivuGame game)
    {
        context.Cancel = true;
        game.Exit();
    }
}
