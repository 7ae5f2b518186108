using System.Reflection;
using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>The system clipboard through the SDL2 library MonoGame already loaded; text only.</summary>
internal static partial class SdlClipboard
{
    private const string Library = "bivu-sdl2";

    // Longer clipboard texts are not something a player pastes into this game.
    private const int MaxChars = 64 * 1024;

    static SdlClipboard() => NativeLibrary.SetDllImportResolver(typeof(SdlClipboard).Assembly, Resolve);

    /// <summary>The clipboard's text, or an empty string when there is none or SDL is unavailable.</summary>
    public static string GetText()
    {
        try
        {
            if (SDL_HasClipboardText() == 0)
            {
                return string.Empty;
            }

            IntPtr p = SDL_GetClipboardText();
            if (p == IntPtr.Zero)
            {
                return string.Empty;
            }

            try
            {
                string text = Marshal.PtrToStringUTF8(p) ?? string.Empty;
                return text.Length > MaxChars ? text[..MaxChars] : text;
            }
            finally
            {
                SDL_free(p);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }

    /// <summary>Puts text on the clipboard; false when SDL refused or is unavailable.</summary>
    public static bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return SDL_SetClipboardText(text) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
        {
            return IntPtr.Zero;
        }

        // The same file MonoGame loads, so both share one SDL instance and its video subsystem.
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        foreach (string candidate in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file),
            Path.Combine(AppContext.BaseDirectory, file),
            file,
        })
        {
            if (NativeLibrary.TryLoad(candidate, out IntPtr handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    [LibraryImport(Library)]
    private static partial int SDL_HasClipboardText();

    [LibraryImport(Library)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Library)]
    private static partial void SDL_free(IntPtr memory);
}
