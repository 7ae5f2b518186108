using Bivu.Friends;

namespace Bivu.Desktop.Hosting;

/// <summary>Hands the lan-* subcommands to the friend subsystem's try-out tool.</summary>
internal static class LanToolDispatch
{
    /// <summary>Runs the tool with all arguments (the subcommand first) and returns its exit code.</summary>
    public static int Run(string[] args, TextWriter output) => FriendLanTryOut.Run(args, output);
}
