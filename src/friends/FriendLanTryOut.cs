using System.Diagnostics;
using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>
/// Command-line try-out of LAN friend matches before the friend page exists:
/// "lan-host [--loopback] [port]", "lan-join BIVU1|…" and "lan-selftest" (both sides on 127.0.0.1 in one process).
/// </summary>
public static class FriendLanTryOut
{
    /// <summary>The port a LAN room uses unless told otherwise.</summary>
    public const int DefaultPort = 18743;

    private static readonly CompanionMove[] HostScript =
        [CompanionMove.Spark, CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark];

    private static readonly CompanionMove[] GuestScript =
        [CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark, CompanionMove.Spark];

    /// <summary>Runs one try-out command and returns the process exit code: 0 for a completed match, 1 otherwise, 2 for bad usage.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        var command = args.Length > 0 ? args[0] : string.Empty;
        switch (command)
        {
            case "lan-host":
                return Host(args, output);
            case "lan-join" when args.Length == 2:
                return Join(args[1], output);
            case "lan-selftest" when args.Length == 1:
                return SelfTest(output);
            default:
                output.WriteLine("usage: lan-host [--loopback] [port] | lan-join \"BIVU1|…\" | lan-selftest");
                return 2;
        }
    }

    private static int Host(string[] args, TextWriter output)
    {
        var loopback = false;
        var port = DefaultPort;
        foreach (var arg in args.AsSpan(1))
        {
            if (arg == "--loopback")
            {
                loopback = true;
            }
            else if (!int.TryParse(arg, out port))
            {
                output.WriteLine("port must be a number");
                return 2;
            }
        }

        using var client = loopback
            ? new LanFriendMatchClient(LoopbackFriendLanNetwork.Instance, null)
            : new LanFriendMatchClient();
        var invitation = client.Create(port);
        if (invitation is null)
        {
            output.WriteLine(client.Poll().Message);
            return 1;
        }

        output.WriteLine("invitation: " + invitation);
        output.WriteLine("waiting for a friend: lan-join \"" + invitation + "\"");
        var waitLimit = TimeSpan.FromSeconds(LanFriendMatchClient.RoomLifetimeSeconds + 120);
        return Play(new Side("host", client, HostScript), null, output, waitLimit);
    }

    private static int Join(string invitation, TextWriter output)
    {
        using var client = new LanFriendMatchClient(
            IsLoopbackInvitation(invitation) ? LoopbackFriendLanNetwork.Instance : SystemFriendLanNetwork.Instance, null);
        if (!client.Join(invitation))
        {
            output.WriteLine(client.Poll().Message);
            return 1;
        }

        return Play(new Side("guest", client, GuestScript), null, output, TimeSpan.FromSeconds(120));
    }

    private static int SelfTest(TextWriter output)
    {
        using var host = new LanFriendMatchClient(LoopbackFriendLanNetwork.Instance, null);
        using var guest = new LanFriendMatchClient(LoopbackFriendLanNetwork.Instance, null);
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

        return Play(new Side("host", host, HostScript), new Side("guest", guest, GuestScript), output, TimeSpan.FromSeconds(60));
    }

    private static bool IsLoopbackInvitation(string invitation) =>
        LanFriendMatchClient.TryParseInvitation(invitation, out var address, out _, out _, out _)
        && System.Net.IPAddress.IsLoopback(address!);

    // Polls each side, commits its scripted move when it may, prints every resolved turn and the end.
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

    private sealed class Side(string name, LanFriendMatchClient client, CompanionMove[] script)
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
                var move = script[(state.Turn - 1) % script.Length];
                if (!CompanionDuelRules.CanUse(move, state.OwnEnergy))
                {
                    move = CompanionMove.Focus;
                }

                client.Commit(move);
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
