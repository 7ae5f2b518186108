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

    /// <summary>Opens a room (on 127.0.0.1 only with loopback), prints the invitation and plays the host's scripted moves; 0 for a completed match, 1 otherwise.</summary>
    public static int Host(int port, bool loopback, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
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

    /// <summary>Joins the room of an invitation and plays the guest's scripted moves; 0 for a completed match, 1 otherwise.</summary>
    public static int Join(string invitation, TextWriter output)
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

        return Play(new Side("guest", client, GuestScript), null, output, TimeSpan.FromSeconds(120));
    }

    /// <summary>Plays host and guest against each other on 127.0.0.1 in this process; 0 for a completed match.</summary>
    public static int SelfTest(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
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
