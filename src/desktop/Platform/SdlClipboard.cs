using System.Runtime.InteropServices;

namespace Bivu.Desktop.Platform;

/// <summary>The system clipboard through the SDL2 library MonoGame already loaded; text only.</summary>
internal static partial class SdlClipboard
{
    // Longer clipboard texts are not something a player pastes into this game.
    private const int MaxChars = 64 * 1024;

    static SdlClipboard() => SdlLibrary.EnsureResolver();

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
                return Bounded(text);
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

    /// <summary>The text cut to the paste bound, never between the two halves of one character.</summary>
    internal static string Bounded(string text)
    {
        if (text.Length <= MaxChars)
        {
            return text;
        }

        int end = char.IsHighSurrogate(text[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
        return text[..end];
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

    [LibraryImport(SdlLibrary.Name)]
    private static partial int SDL_HasClipboardText();

    [LibraryImport(SdlLibrary.Name)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(SdlLibrary.Name, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(SdlLibrary.Name)]
    private static partial void SDL_free(IntPtr memory);
}
