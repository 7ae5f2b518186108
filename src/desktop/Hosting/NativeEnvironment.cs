using System.Runtime.InteropServices;

namespace Bivu.Desktop.Hosting;

/// <summary>Sets variables in the native process environment, where SDL and Mesa read them.</summary>
/// <remarks>.NET keeps its own copy of the environment on Unix, so Environment.SetEnvironmentVariable alone
/// is not seen by native libraries; both copies are set here.</remarks>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            _ = setenv(name, value, 1);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
