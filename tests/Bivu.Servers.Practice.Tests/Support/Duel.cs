/*
 * Plays the two-player room protocol step by step and asserts the state after each step, so that
 * tests can start from a running match. StartAsync is the way to get an instance and returns one
 * only once the room is PLAYING; TurnAsync then plays whole turns in commit and reveal order. The
 * creator sits in slot 0 and the joiner in slot 1, and the slot number is part of each commitment.
 */
using System.Text.Json;

namespace Bivu.Servers.Practice.Tests.Support;

/// <summary>Two signed-in clients in one room, driven through the HTTP API as the internet clients drive it.</summary>
public sealed class Duel
{
    private Duel(PracticeClient creator, PracticeClient joiner, string room)
    {
        Creator = creator;
        Joiner = joiner;
        Room = room;
    }

    public PracticeClient Creator { get; }

    public PracticeClient Joiner { get; }

    public string Room { get; }

    public PracticeClient Slot(int slot) => slot == 0 ? Creator : Joiner;

    /// <summary>Create, join by code, accept: the room is playing turn 1.</summary>
    public static async Task<Duel> StartAsync(PracticeClient creator, PracticeClient joiner)
    {
        var code = PracticeClient.RandomHex();
        var hosting = SnapshotCheck.Room(await creator.CreateRoomAsync(code), creator.Participant);
        Assert.Equal("HOSTING", hosting.GetProperty("status").GetString());
        Assert.Equal(0, hosting.GetProperty("ownSlot").GetInt32());
        var room = hosting.GetProperty("roomId").GetString()!;
        var pending = SnapshotCheck.Room(await joiner.JoinAsync(code), joiner.Participant);
        Assert.Equal(("PENDING", 1, room), (pending.GetProperty("status").GetString(), pending.GetProperty("ownSlot").GetInt32(), pending.GetProperty("roomId").GetString()));
        // The creator reads the room again because the accept needs a revision that covers the
        // join, which the reply to the create call predates.
        var seen = SnapshotCheck.Room(await creator.ReadRoomAsync(room), creator.Participant);
        Assert.True(seen.GetProperty("canAccept").GetBoolean());
        var playing = SnapshotCheck.Room(await creator.AcceptAsync(room, seen.GetProperty("revision").GetInt64()), creator.Participant);
        Assert.Equal(("PLAYING", "COMMIT", 1), (playing.GetProperty("status").GetString(), playing.GetProperty("phase").GetString(), playing.GetProperty("turn").GetInt32()));
        return new Duel(creator, joiner, room);
    }

    /// <summary>One turn: both commit, the room shows the reveal phase, both reveal. Returns each side's snapshot after it.</summary>
    public async Task<(JsonElement Creator, JsonElement Joiner)> TurnAsync(int turn, int creatorMove, int joinerMove)
    {
        // Each nonce is kept for the whole turn: the reveal must send the same move and nonce that
        // went into the commitment.
        var nonces = new[] { PracticeClient.RandomHex(), PracticeClient.RandomHex() };
        var moves = new[] { creatorMove, joinerMove };
        for (var slot = 0; slot < 2; slot++)
        {
            var committed = SnapshotCheck.Room(await Slot(slot).CommitAsync(Room, turn, PracticeClient.Commitment(Room, turn, slot, moves[slot], nonces[slot])), Slot(slot).Participant);
            Assert.True(committed.GetProperty("ownCommitted").GetBoolean());
            // The first commit leaves the phase at COMMIT; the second one completes the pair and
            // turns it to REVEAL.
            Assert.Equal(slot == 0 ? "COMMIT" : "REVEAL", committed.GetProperty("phase").GetString());
        }
        for (var slot = 0; slot < 2; slot++)
        {
            // For slot 1 this read comes after slot 0 has revealed, and the peer must still count
            // as committed.
            var read = SnapshotCheck.Room(await Slot(slot).ReadRoomAsync(Room), Slot(slot).Participant);
            Assert.True(read.GetProperty("peerCommitted").GetBoolean());
            SnapshotCheck.Room(await Slot(slot).RevealAsync(Room, turn, moves[slot], nonces[slot]), Slot(slot).Participant);
        }
        // Both sides read afresh, since the reply to slot 0's reveal was made before slot 1
        // revealed and lacks the outcome.
        return (SnapshotCheck.Room(await Creator.ReadRoomAsync(Room), Creator.Participant), SnapshotCheck.Room(await Joiner.ReadRoomAsync(Room), Joiner.Participant));
    }
}
