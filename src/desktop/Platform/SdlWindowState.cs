using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>Reads whether the SDL window is minimised or hidden, which the desktop treats as the app being paused.</summary>
internal static partial class SdlWindowState
{
    private const uint Hidden = 0x8;
    private const uint Minimized = 0x40;

    /// <summary>True while the window is minimised or hidden; false when unknown.</summary>
    public static bool IsAway(IntPtr window)
    {
        if (window == IntPtr.Zero)
        {
            return false;
        }

        SdlLibrary.EnsureResolver();
        try
        {
            return (SDL_GetWindowFlags(window) & (Hidden | Minimized)) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial uint SDL_GetWindowFlags(IntPtr window);
}
