using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>The window's display refresh rate and whether the GL driver really waits for it on present.</summary>
internal static partial class SdlDisplayTiming
{
    /// <summary>The rate assumed when the display does not tell its own.</summary>
    public const int DefaultRefreshHz = 60;

    /// <summary>The refresh rate of the display showing the window, in Hz; 60 when unknown.</summary>
    public static int RefreshHz(IntPtr window)
    {
        SdlLibrary.EnsureResolver();
        try
        {
            int display = window == IntPtr.Zero ? 0 : Math.Max(0, SDL_GetWindowDisplayIndex(window));
            return SDL_GetCurrentDisplayMode(display, out SdlDisplayMode mode) == 0 && mode.RefreshRate is >= 20 and <= 1000
                ? mode.RefreshRate
                : DefaultRefreshHz;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return DefaultRefreshHz;
        }
    }

    /// <summary>True when the current GL context has a swap interval, so present waits for the display; false when unknown.</summary>
    public static bool SwapWaitsForDisplay()
    {
        SdlLibrary.EnsureResolver();
        try
        {
            return SDL_GL_GetSwapInterval() != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial int SDL_GetWindowDisplayIndex(IntPtr window);

    [LibraryImport(SdlLibrary.Name)]
    private static partial int SDL_GetCurrentDisplayMode(int displayIndex, out SdlDisplayMode mode);

    [LibraryImport(SdlLibrary.Name)]
    private static partial int SDL_GL_GetSwapInterval();

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }
}
