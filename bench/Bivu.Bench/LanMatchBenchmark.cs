using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bivu.Friends;
using Bivu.Rules;

namespace Bivu.Bench;

// One whole five-turn match between two LAN clients on 127.0.0.1, from room creation to both sides completed,
// beside the same traffic over a bare loopback socket: a fresh connection and the 16 frame round trips a match
// makes (greetings, then commit, reveal and agreement each turn), with nothing in between.
// Most of the match is the clients' polling sleeps (20 ms accept, 25 ms connect, 10 ms per loop pass), not work.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LanMatchBenchmark
{
    private const int Turns = 5;
    private const int RoundTrips = 1 + 3 * Turns;
    private const int FrameBytes = 160;

    [Benchmark]
    public CompanionResult FiveTurnLoopbackMatch()
    {
        using var host = new LanFriendMatchClient(LoopbackFriendLanNetwork.Instance, null);
        using var guest = new LanFriendMatchClient(LoopbackFriendLanNetwork.Instance, null);
        var invitation = host.Create(0) ?? throw new InvalidOperationException(host.Poll().Message);
        if (!guest.Join(invitation))
        {
            throw new InvalidOperationException(guest.Poll().Message);
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var h = host.Poll();
            var g = guest.Poll();
            if (h.Status == FriendMatchStatus.Completed && g.Status == FriendMatchStatus.Completed)
            {
                return h.Result;
            }

            if (h.IsClosed && h.Status != FriendMatchStatus.Completed || g.IsClosed && g.Status != FriendMatchStatus.Completed)
            {
                throw new InvalidOperationException(h.Message + " / " + g.Message);
            }

            if (h.Status == FriendMatchStatus.Playing && !h.OwnCommitted)
            {
                host.Commit(CompanionMove.Guard);
            }

            if (g.Status == FriendMatchStatus.Playing && !g.OwnCommitted)
            {
                guest.Commit(CompanionMove.Guard);
            }

            Thread.Sleep(1);
        }

        throw new TimeoutException("match did not finish");
    }

    /// <summary>A fresh loopback connection and a match's worth of frame round trips, the floor under a match.</summary>
    [Benchmark(Baseline = true)]
    public int BareSocketRoundTrips()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(listener.LocalEndPoint!);
        using var server = listener.Accept();
        server.NoDelay = true;
        var frame = new byte[FrameBytes];
        var echo = new byte[FrameBytes];
        var received = 0;
        for (var i = 0; i < RoundTrips; i++)
        {
            client.Send(frame);
            Fill(server, echo);
            server.Send(echo);
            received += Fill(client, frame);
        }

        return received;
    }

    private static int Fill(Socket socket, byte[] buffer)
    {
        var at = 0;
        while (at < buffer.Length)
        {
            var n = socket.Receive(buffer, at, buffer.Length - at, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("the peer closed");
            }

            at += n;
        }

        return at;
    }
}
