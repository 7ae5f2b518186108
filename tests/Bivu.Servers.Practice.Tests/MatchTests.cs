/*
 * Plays matches between two signed-in clients over HTTP and checks how a room ends: by playing it
 * out, by one player leaving, or by a player opening another room. Each test signs in, lets
 * Duel.StartAsync bring a room to its first turn, and then drives it with a script or single
 * turns. The endings are read from both sides, because a snapshot describes the room from its
 * reader's seat.
 */
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Servers.Practice.Tests;

/// <summary>
/// The tests share one server and its accounts. xUnit runs the tests of a class one after another,
/// which matters because a player's new room cancels the earlier one.
/// </summary>
public sealed class MatchTests(SharedPracticeServer shared) : IClassFixture<SharedPracticeServer>
{
    /// <summary>
    /// A script lists turns as creator:joiner, with 0 spark, 1 guard and 2 focus. Both start at 6,
    /// so in the last row the creator's focus costs 3 and the match ends 3 to 6.
    /// </summary>
    [Theory]
    [InlineData("1:1 1:1 1:1 1:1 1:1", "DRAW", 6, 6, 5)]          // five guarded turns: nobody hurt, a draw after the last turn
    [InlineData("0:2 0:2", "WON", 6, 0, 2)]                       // spark into focus takes 3 twice: over after turn 2
    [InlineData("0:0 0:0 1:1 0:0", "DRAW", 0, 0, 4)]              // both down to 0 in the same turn
    [InlineData("2:0 1:1 1:1 1:1 1:1", "LOST", 3, 6, 5)]          // focus caught by a spark: the joiner leads after turn 5
    public async Task TwoClientsPlayAWholeMatch(string script, string creatorResult, int creatorHp, int joinerHp, int resolved)
    {
        using var mina = new PracticeClient(shared.Server);
        using var junho = new PracticeClient(shared.Server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
        var duel = await Duel.StartAsync(mina, junho);
        var (creator, joiner) = await Scripts.PlayAsync(duel, script);
        Scripts.AssertEnd(creator, joiner, "COMPLETED", creatorResult, creatorHp, joinerHp, resolved);
        Assert.Equal("FINISHED", creator.GetProperty("phase").GetString());
        Assert.Equal("준호", creator.GetProperty("peerDisplayName").GetString());
        Assert.Equal("미나", joiner.GetProperty("peerDisplayName").GetString());

        // A finished room stays readable and closed; leaving it changes nothing.
        var left = SnapshotCheck.Room(await mina.LeaveAsync(duel.Room), mina.Participant);
        // An equal revision shows that leaving wrote nothing to the finished room.
        Assert.Equal(creator.GetProperty("revision").GetInt64(), left.GetProperty("revision").GetInt64());
        // A random value has the form of a commitment, so the refusal comes from the room's state
        // (409), not from the body (400).
        Assert.Equal(409, (await junho.CommitAsync(duel.Room, resolved, PracticeClient.RandomHex())).Status);
    }

    [Fact]
    public async Task LeavingEndsTheRoomForBoth()
    {
        using var mina = new PracticeClient(shared.Server);
        using var sora = new PracticeClient(shared.Server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await sora.SignInAsync("sora"));
        var duel = await Duel.StartAsync(mina, sora);
        await duel.TurnAsync(1, 0, 1);
        var left = SnapshotCheck.Room(await sora.LeaveAsync(duel.Room), sora.Participant);
        // Leaving produces no winner: the status changes while the result stays PLAYING.
        Assert.Equal(("CANCELLED", "PLAYING"), (left.GetProperty("status").GetString(), left.GetProperty("result").GetString()));
        var seen = SnapshotCheck.Room(await mina.ReadRoomAsync(duel.Room), mina.Participant);
        Assert.Equal("CANCELLED", seen.GetProperty("status").GetString());
        // The quotes in this name also show that it survives JSON escaping.
        Assert.Equal("소라 \"별\"", seen.GetProperty("peerDisplayName").GetString());
    }

    [Fact]
    public async Task ANewRoomLeavesThePlayersEarlierRoom()
    {
        using var mina = new PracticeClient(shared.Server);
        using var junho = new PracticeClient(shared.Server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
        var duel = await Duel.StartAsync(mina, junho);
        SnapshotCheck.Room(await mina.CreateRoomAsync(PracticeClient.RandomHex()), mina.Participant);
        var old = SnapshotCheck.Room(await junho.ReadRoomAsync(duel.Room), junho.Participant);
        Assert.Equal("CANCELLED", old.GetProperty("status").GetString());     // nobody waits on a player who moved on
    }
}
