using System.Runtime.InteropServices;

namespace Bivu.Desktop.Hosting;

/// <summary>
/// The Windows release is a window program, so a double click opens no console behind the game; started from a
/// console (bivu --version, the tools), it borrows that console so what it prints is seen there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            // Fails harmlessly when there is no parent console or the output is already redirected to a file or pipe.
            _ = AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
