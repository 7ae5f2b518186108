using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bivu.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off the terminal while the sound device is opened: on a machine without
/// a sound card it prints a screenful about missing cards, and the program says in one line what that means.
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Runs an action with ALSA's error printing switched off, then puts ALSA's own printer back.</summary>
    public static T Quietly<T>(Func<T> action)
    {
        delegate* unmanaged[Cdecl]<nint, int> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        }

        if (setHandler is not null)
        {
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        }

        try
        {
            return action();
        }
        finally
        {
            if (setHandler is not null)
            {
                // Null puts back ALSA's default printer.
                setHandler(0);
            }
        }
    }

    // ALSA's handler is variadic; the fixed arguments are all it needs to be ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
