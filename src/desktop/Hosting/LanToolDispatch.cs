using System.Reflection;

namespace Bivu.Desktop.Hosting;

/// <summary>Hands the lan-* subcommands to the friend subsystem's try-out tool.</summary>
internal static class LanToolDispatch
{
    private const string TypeName = "Bivu.Friends.FriendLanTryOut, Bivu.Friends";

    /// <summary>Runs the tool and returns its exit code; 4 with a message when this build has no such tool.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Looked up by name so the program builds and explains itself before the tool exists.
        MethodInfo? run = Type.GetType(TypeName, throwOnError: false)?.GetMethod(
            "Run",
            BindingFlags.Public | BindingFlags.Static,
            [typeof(string[]), typeof(TextWriter)]);
        if (run is null)
        {
            error.WriteLine("bivu: " + args[0] + " is not available in this build (the LAN try-out tool is missing).");
            return 4;
        }

        try
        {
            object? result = run.Invoke(null, [args, output]);
            return result is int code ? code : 0;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            error.WriteLine("bivu: " + args[0] + " failed: " + e.InnerException.Message);
            return 1;
        }
    }
}
