using System.Collections.Concurrent;
using System.Diagnostics;
using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>
/// Command-line try-out of LAN friend matches: "lan-host [--loopback] [--choose] [port]", "lan-join [--choose] BIVU1|…"
/// and "lan-selftest" (both sides on 127.0.0.1 in one process). With --choose the person at the terminal types each
/// move, so a terminal can play a friend in the game window.
/// </summary>
public static class FriendLanTryOut
{
    /// <summary>The port a LAN room uses unless told otherwise.</summary>
    public const int DefaultPort = 18743;

    private static readonly CompanionMove[] HostScript =
        [CompanionMove.Spark, CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark];

    private static readonly CompanionMove[] GuestScript =
        [CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark, CompanionMove.Spark];

    /// <summary>Opens a room (on 127.0.0.1 only with loopback), prints the invitation and plays; 0 for a completed match, 1 otherwise.</summary>
    /// <param name="moves">Where the player types each move (1 spark, 2 guard, 3 focus); null plays the host's scripted moves.</param>
    public static int Host(int port, bool loopback, TextWriter output, TextReader? moves = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var client = loopback ? LanFriendMatchClient.OnLoopback() : new LanFriendMatchClient();
        var invitation = client.Create(port);
        if (invitation is null)
        {
            output.WriteLine(client.Poll().Message);
            return 1;
        }

        output.WriteLine("invitation: " + invitation);
        output.WriteLine("waiting for a friend: lan-join \"" + invitation + "\"");
        var waitLimit = TimeSpan.FromSeconds(LanFriendMatchClient.RoomLifetimeSeconds + 120);
        return Play(new Side("host", client, Chooser(HostScript, moves, output)), null, output, waitLimit);
    }

    /// <summary>Joins the room of an invitation and plays; 0 for a completed match, 1 otherwise.</summary>
    /// <param name="moves">Where the player types each move; null plays the guest's scripted moves.</param>
    public static int Join(string invitation, TextWriter output, TextReader? moves = null)
    {
        ArgumentNullException.ThrowIfNull(invitation);
        ArgumentNullException.ThrowIfNull(output);
        using var client = new LanFriendMatchClient(
            IsLoopbackInvitation(invitation) ? LoopbackFriendLanNetwork.Instance : SystemFriendLanNetwork.Instance, null);
        if (!client.Join(invitation))
        {
            output.WriteLine(client.Poll().Message);
            return 1;
        }

        // A typing player may take a whole turn; the match's own turn limit still applies.
        var limit = TimeSpan.FromSeconds(moves is null ? 120 : 5 * LanFriendMatchClient.TurnTimeoutSeconds + 60);
        return Play(new Side("guest", client, Chooser(GuestScript, moves, output)), null, output, limit);
    }

    /// <summary>Plays host and guest against each other on 127.0.0.1 in this process; 0 for a completed match.</summary>
    public static int SelfTest(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var host = LanFriendMatchClient.OnLoopback();
        using var guest = LanFriendMatchClient.OnLoopback();
        var invitation = host.Create(0);
        if (invitation is null)
        {
            output.WriteLine(host.Poll().Message);
            return 1;
        }

        output.WriteLine("invitation: " + invitation);
        if (!guest.Join(invitation))
        {
            output.WriteLine(guest.Poll().Message);
            return 1;
        }

        return Play(new Side("host", host, Chooser(HostScript, null, output)), new Side("guest", guest, Chooser(GuestScript, null, output)), output, TimeSpan.FromSeconds(60));
    }

    /// <summary>The move a typed line names: 1, 2, 3, the English or the Korean name; null for anything else.</summary>
    public static CompanionMove? ParseMove(string? line) => line?.Trim().ToLowerInvariant() switch
    {
        "1" or "spark" or "반짝" => CompanionMove.Spark,
        "2" or "guard" or "방어" => CompanionMove.Guard,
        "3" or "focus" or "집중" => CompanionMove.Focus,
        _ => null,
    };

    private static bool IsLoopbackInvitation(string invitation) =>
        LanFriendMatchClient.TryParseInvitation(invitation, out var address, out _, out _, out _)
        && System.Net.IPAddress.IsLoopback(address!);

    private static IMoveChooser Chooser(CompanionMove[] script, TextReader? moves, TextWriter output) =>
        moves is null ? new ScriptedMoves(script) : new TypedMoves(moves, output);

    // Polls each side, commits its chosen move when it may, prints every resolved turn and the end.
    private static int Play(Side first, Side? second, TextWriter output, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            var allClosed = first.Step(output);
            if (second is not null)
            {
                allClosed &= second.Step(output);
            }

            if (allClosed)
            {
                return first.Completed && (second is null || second.Completed) ? 0 : 1;
            }

            Thread.Sleep(20);
        }

        output.WriteLine("gave up waiting");
        return 1;
    }

    // What a side plays when its turn comes: a move, null for "not yet", or Leave when the player is gone.
    private interface IMoveChooser
    {
        CompanionMove? Choose(FriendMatchState state, out bool leave);
    }

    private sealed class ScriptedMoves(CompanionMove[] script) : IMoveChooser
    {
        public CompanionMove? Choose(FriendMatchState state, out bool leave)
        {
            leave = false;
            var move = script[(state.Turn - 1) % script.Length];
            return CompanionDuelRules.CanUse(move, state.OwnEnergy) ? move : CompanionMove.Focus;
        }
    }

    // Lines are read on a thread of their own, so the match keeps answering pings while the player thinks.
    private sealed class TypedMoves : IMoveChooser
    {
        private readonly ConcurrentQueue<string> lines = new();
        private readonly TextWriter output;
        private volatile bool ended;
        private int asked;

        public TypedMoves(TextReader input, TextWriter output)
        {
            this.output = output;
            var reader = new Thread(() =>
            {
                try
                {
                    while (input.ReadLine() is { } line)
                    {
                        lines.Enqueue(line);
                    }
                }
                catch (IOException)
                {
                    // A closed terminal is the end of the player's input.
                }

                ended = true;
            })
            {
                Name = "BIVU LAN moves",
                IsBackground = true,
            };
            reader.Start();
        }

        public CompanionMove? Choose(FriendMatchState state, out bool leave)
        {
            leave = false;
            if (asked != state.Turn)
            {
                asked = state.Turn;
                output.WriteLine($"turn {state.Turn}: own hp {state.OwnHp} energy {state.OwnEnergy}, friend hp {state.PeerHp} energy {state.PeerEnergy}");
                output.WriteLine("choose: 1 spark, 2 guard, 3 focus");
            }

            while (lines.TryDequeue(out var line))
            {
                if (ParseMove(line) is not { } move)
                {
                    output.WriteLine("type 1 (spark), 2 (guard) or 3 (focus)");
                }
                else if (!CompanionDuelRules.CanUse(move, state.OwnEnergy))
                {
                    output.WriteLine("spark needs energy: choose 2 (guard) or 3 (focus)");
                }
                else
                {
                    return move;
                }
            }

            // Input over before the match: the player has gone, so the friend is told at once.
            leave = ended && lines.IsEmpty;
            return null;
        }
    }

    private sealed class Side(string name, LanFriendMatchClient client, IMoveChooser chooser)
    {
        private string lastMessage = string.Empty;
        private int lastResolved;

        public bool Completed { get; private set; }

        public bool Step(TextWriter output)
        {
            var state = client.Poll();
            if (state.Message != lastMessage)
            {
                lastMessage = state.Message;
                output.WriteLine($"{name}: {state.Status} {state.Message}");
            }

            if (state.LastResolvedTurn != lastResolved)
            {
                lastResolved = state.LastResolvedTurn;
                output.WriteLine(
                    $"{name}: turn {state.LastResolvedTurn}: own {state.LastOwnMove}, friend {state.LastPeerMove}; " +
                    $"own hp {state.OwnHp} (-{state.LastOwnDamage}) energy {state.OwnEnergy}, " +
                    $"friend hp {state.PeerHp} (-{state.LastPeerDamage}) energy {state.PeerEnergy}");
            }

            if (state.Status == FriendMatchStatus.Playing && !state.OwnCommitted)
            {
                if (chooser.Choose(state, out var leave) is { } move)
                {
                    client.Commit(move);
                }
                else if (leave)
                {
                    client.Leave();
                }
            }

            if (!state.IsClosed)
            {
                return false;
            }

            if (state.Status == FriendMatchStatus.Completed && !Completed)
            {
                Completed = true;
                output.WriteLine($"{name}: result {state.Result}");
            }

            return true;
        }
    }
}
