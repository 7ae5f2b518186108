using System.Collections.Concurrent;
using System.Text;
using Bivu.Friends;
using Bivu.HomeServer.Tests;
using Bivu.Rules;

namespace Bivu.Internet.Tests;

/// <summary>Own move and nonce stay on the device until the service reports the reveal phase with both commitments in.</summary>
public sealed class InternetRevealTests
{
    private const string RoomPath = "/api/practice/rooms/" + RoomJson.RoomId;

    public static TheoryData<int> Seeds() => [.. Enumerable.Range(1, 24)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task NeverRevealsBeforeTheRevealPhaseWhateverTheServiceAnswers(int seed)
    {
        var random = new Random(seed);
        await using var harness = await InternetHarness.SignedInAsync();
        await harness.PlayAsync();

        // Every answer from now on comes from a script of plausible and hostile snapshots; each one served is logged
        // with the number of requests the service had seen at that moment.
        var script = new Queue<RoomJson>(Enumerable.Range(0, random.Next(4, 12)).Select(i => Bent(random, 6 + i)));
        var last = RoomJson.Playing().Set("revision", 100).Set("phase", "REVEAL").Set("ownCommitted", true).Set("peerCommitted", true);
        var served = new ConcurrentQueue<(int Seen, RoomJson Room)>();
        Task Serve(LoopbackExchange e)
        {
            var room = script.TryDequeue(out var next) ? next : last;
            served.Enqueue((harness.Service.Loopback.Requests.Count, room));
            return e.RespondAsync(200, room.ToString());
        }

        harness.Service.Steps["read"] = Serve;
        harness.Service.Steps["commit"] = Serve;
        harness.Service.Steps["reveal"] = e => e.RespondAsync(200, last.Copy().Set("revision", 101).Set("ownRevealed", true).ToString());
        var move = (CompanionMove)random.Next(0, 3);
        Assert.True(harness.Client.Commit(move));

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (harness.Service.To(RoomPath + "/reveal").Length == 0 && harness.Client.Poll().Status != FriendMatchStatus.Failed)
        {
            if (script.Count == 0 && served.Count(s => ReferenceEquals(s.Room, last)) > 3)
            {
                break; // the nonce was dropped by the script: the reveal never comes
            }

            Assert.True(DateTime.UtcNow < until, "the script did not end");
            harness.Clock.Advance(0.1);
            await Task.Delay(2);
        }

        var requests = harness.Service.Loopback.Requests.ToArray();
        var commit = PracticeJson.Parse(harness.Service.To(RoomPath + "/commit").Single().Body);
        Assert.Equal(["requestId", "turn", "commitment"], commit.Keys);
        var reveals = requests.Select((r, i) => (Request: r, Index: i)).Where(x => x.Request.Path == RoomPath + "/reveal").ToArray();
        if (reveals.Length == 0)
        {
            return;
        }

        // Exactly one reveal, and only after a snapshot the client took for current said: reveal phase, both committed, our turn.
        var (reveal, at) = Assert.Single(reveals);
        long newest = -1;
        var released = false;
        foreach (var (seen, room) in served.Where(s => s.Seen <= at))
        {
            var accepted = room.Revision >= newest;
            newest = Math.Max(newest, room.Revision);
            released |= accepted && room["phase"] == "\"REVEAL\"" && room["ownCommitted"] == "true" && room["peerCommitted"] == "true" && room["turn"] == "1";
        }

        Assert.True(released, "revealed without the reveal phase");
        var body = PracticeJson.Parse(reveal.Body);
        var nonce = PracticeJson.String(body, "nonce", false);
        Assert.Equal(((long)move, 1L), (PracticeJson.Integer(body, "move"), PracticeJson.Integer(body, "turn")));
        Assert.Equal(PracticeJson.String(commit, "commitment", false), InternetFriendMatchClient.MoveCommitment(RoomJson.RoomId, 1, 0, move, nonce));
        Assert.All(requests.Where((_, i) => i != at), r =>
        {
            Assert.DoesNotContain(nonce, Encoding.UTF8.GetString(r.Body));
            Assert.DoesNotContain(nonce, string.Concat(r.Headers.Select(h => h.Value)) + r.Path);
        });
    }

    // A snapshot of turn 1 or 2 in any phase with any commitment flags, sometimes older, sometimes not a room at all.
    private static RoomJson Bent(Random random, int revision)
    {
        string[] phases = ["WAITING_FOR_PEER", "WAITING_FOR_ACCEPT", "COMMIT", "REVEAL", "FINISHED"];
        var room = RoomJson.Playing()
            .Set("revision", random.Next(4) == 0 ? revision - 3 : revision)
            .Set("phase", phases[random.Next(phases.Length)])
            .Set("ownCommitted", random.Next(2) == 0)
            .Set("peerCommitted", random.Next(2) == 0);
        switch (random.Next(8))
        {
            case 0:
                return room.Set("turn", 2).Set("lastResolvedTurn", 1).Set("lastOwnMove", 1).Set("lastPeerMove", 1);
            case 1:
                return room.Set("status", random.Next(2) == 0 ? "HOSTING" : "PENDING");
            case 2:
                return room.Set("turn", 2); // a turn that moved on without resolving the committed one
            case 3 when random.Next(3) == 0:
                return room.Set("roomId", "5a1d0c3e-8b7f-4a2e-9c6d-3e4f5a6b7c8e"); // not our room: the session ends
            default:
                return room;
        }
    }
}
