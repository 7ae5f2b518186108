/*
 * Builds three System.CommandLine commands around FriendLanTryOut. Each factory declares its
 * symbols, adds them to a command and sets an action that looks the values up by those same symbol
 * objects. Building a command opens no room; FriendLanTryOut is called only when the action runs,
 * and it gets the writer passed to the factory.
 */
using System.CommandLine;
using System.Globalization;
using Bivu.Friends;

namespace Bivu.Desktop.Cli;

/// <summary>The LAN try-out commands: host a room, join one by its invitation, or play both sides on 127.0.0.1.</summary>
internal static class LanCommands
{
    public static Command Host(TextWriter output)
    {
        var port = new Argument<int>("port")
        {
            Description = "The TCP port of the room",
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => FriendLanTryOut.DefaultPort,
            CustomParser = r =>
            {
                // NumberStyles.None admits digits alone, so "-1", "+80" and " 80" fail to parse
                // and the lower bound needs no test; 0 passes.
                if (int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 65535)
                {
                    return n;
                }

                r.AddError("the port must be a number from 0 to 65535");
                // Only a filler: the error added above fails the parse, so the action does not run
                // with port 0.
                return 0;
            },
        };
        var loopback = new Option<bool>("--loopback") { Description = "Open the room on 127.0.0.1 only (join from a second terminal or a window started with --lan-loopback)" };
        var choose = Choose();
        var command = new Command("lan-host", "Opens a LAN room, prints its invitation and plays a friend who joins") { port, loopback, choose };
        command.SetAction(r => FriendLanTryOut.Host(r.GetValue(port), r.GetValue(loopback), output, r.GetValue(choose) ? Console.In : null));
        return command;
    }

    public static Command Join(TextWriter output)
    {
        // The default arity of a string argument is exactly one, which is why the action can use
        // "!" on the value. The text holds a "|", so a shell needs it in quotes.
        var invitation = new Argument<string>("invitation") { Description = "The room's invitation text, \"BIVU1|…\"" };
        var choose = Choose();
        var command = new Command("lan-join", "Joins a LAN room by its invitation and plays the match") { invitation, choose };
        command.SetAction(r => FriendLanTryOut.Join(r.GetValue(invitation)!, output, r.GetValue(choose) ? Console.In : null));
        return command;
    }

    // Without it the try-out plays scripted moves.
    private static Option<bool> Choose() => new("--choose")
    {
        Description = "Type each move on standard input (1 spark, 2 guard, 3 focus) instead of the scripted moves",
    };

    public static Command SelfTest(TextWriter output)
    {
        var command = new Command("lan-selftest", "Plays host and guest against each other on 127.0.0.1 in this process");
        command.SetAction(_ => FriendLanTryOut.SelfTest(output));
        return command;
    }
}
