using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bivu.Friends;
using Bivu.Rules;

namespace Bivu.Bench;

// One whole five-turn match between two LAN clients on 127.0.0.1, from room creation to both sides completed.
// Most of the time is the clients' polling sleeps (20 ms accept, 25 ms connect, 10 ms per loop pass), not work.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LanMatchBenchmark
{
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
}
