/*
 * Plays a scripted duel turn by turn and checks after each turn that both snapshots describe one
 * room from opposite sides. PlayAsync returns the last pair of snapshots, which a test can hand to
 * AssertEnd to check the outcome.
 */
using System.Text.Json;

namespace Bivu.Servers.Practice.Tests.Support;

/// <summary>Scripted matches and what each side must see at their end.</summary>
public static class Scripts
{
    /// <summary>Moves as "creator:joiner" per turn, e.g. "0:2 0:2"; 0 Spark, 1 Guard, 2 Focus.</summary>
    public static async Task<(JsonElement Creator, JsonElement Joiner)> PlayAsync(Duel duel, string script, int firstTurn = 1)
    {
        (JsonElement, JsonElement) last = default;
        // Turns are counted here, so a script can continue a running duel: firstTurn 3 with "0:2
        // 1:1" plays turns 3 and 4.
        var turn = firstTurn;
        foreach (var pair in script.Split(' '))
        {
            // An empty script or a double space yields an empty piece, on which int.Parse throws.
            var moves = pair.Split(':').Select(int.Parse).ToArray();
            last = await duel.TurnAsync(turn, moves[0], moves[1]);
            var (creator, joiner) = last;
            Assert.Equal(moves[0], creator.GetProperty("lastOwnMove").GetInt32());
            Assert.Equal(moves[1], creator.GetProperty("lastPeerMove").GetInt32());
            Assert.Equal(turn, creator.GetProperty("lastResolvedTurn").GetInt32());
            // One room, two sides: each sees the other's values as the peer's.
            foreach (var (own, peer) in new[] { ("ownHp", "peerHp"), ("ownEnergy", "peerEnergy"), ("lastOwnMove", "lastPeerMove"), ("lastOwnDamage", "lastPeerDamage") })
            {
                Assert.Equal(creator.GetProperty(own).GetInt32(), joiner.GetProperty(peer).GetInt32());
                Assert.Equal(creator.GetProperty(peer).GetInt32(), joiner.GetProperty(own).GetInt32());
            }
            // Equal revisions show that both sides were read at the same state of the room.
            Assert.Equal(creator.GetProperty("revision").GetInt64(), joiner.GetProperty("revision").GetInt64());
            turn++;
        }
        return last;
    }

    public static void AssertEnd(JsonElement creator, JsonElement joiner, string status, string creatorResult, int creatorHp, int joinerHp, int resolved)
    {
        Assert.Equal(status, creator.GetProperty("status").GetString());
        Assert.Equal(creatorResult, creator.GetProperty("result").GetString());
        // Only a win or a loss flips for the joiner; any other result, such as DRAW, must read the
        // same on both sides.
        var joinerResult = creatorResult switch { "WON" => "LOST", "LOST" => "WON", _ => creatorResult };
        Assert.Equal(joinerResult, joiner.GetProperty("result").GetString());
        Assert.Equal((creatorHp, joinerHp), (creator.GetProperty("ownHp").GetInt32(), creator.GetProperty("peerHp").GetInt32()));
        Assert.Equal(resolved, creator.GetProperty("lastResolvedTurn").GetInt32());
    }
}
