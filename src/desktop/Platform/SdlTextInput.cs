using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>Tells the input method where the focused field is, so its composition window opens next to it.</summary>
internal static partial class SdlTextInput
{
    /// <summary>Sets the text area in window coordinates; ignored when SDL cannot be reached.</summary>
    public static void SetArea(int x, int y, int width, int height)
    {
        SdlLibrary.EnsureResolver();
        var rect = new SdlRect(x, y, Math.Max(1, width), Math.Max(1, height));
        try
        {
            SDL_SetTextInputRect(ref rect);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No input method hint then; typing still works.
        }
    }

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_SetTextInputRect(ref SdlRect rect);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect(int x, int y, int w, int h)
    {
        public int X = x;
        public int Y = y;
        public int W = w;
        public int H = h;
    }
}
