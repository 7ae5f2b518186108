/*
 * Plays a whole LAN match between a window, driven by clicks and steps, and a terminal guest fed
 * from prepared lines. The guest runs on a task of its own, so the window can be stepped while it
 * waits for the other side.
 */
using Bivu.Friends;

namespace Bivu.Play.Tests;

[Collection(FriendRoomsCollection.Name)]
public sealed class TerminalFriendTests
{
    [Fact]
    public async Task APersonAtATerminalPlaysTheWindowTypingMovesWhileTheWindowPlayerClicks()
    {
        using var host = new FriendPlayer();
        host.OnLan();
        host.Click("Host room");
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Hosting, host);

        // A wrong line is asked again; "반짝" and "집중" name moves as well as their numbers.
        var typed = new StringReader("x\n1\n집중\n2\n2\n2\n");
        var output = new StringWriter();
        var terminal = Task.Run(() => FriendLanTryOut.Join(host.State.Invitation, TextWriter.Synchronized(output), typed));
        // Against the typed moves the turns are guard and spark, spark into focus, spark and guard
        // twice, then focus and guard.
        string[] clicks = ["Friend guard", "Friend spark", "Friend spark", "Friend spark", "Friend focus"];
        for (var turn = 1; turn <= 5; turn++)
        {
            // A click counts only in an open turn with no move of ours committed, so the loop
            // waits for that and then for the turn to resolve.
            FriendPlayer.StepUntil(() => host.State is { Status: FriendMatchStatus.Playing, OwnCommitted: false } && host.State.Turn == turn, host);
            host.Click(clicks[turn - 1]);
            FriendPlayer.StepUntil(() => host.State.LastResolvedTurn == turn, host);
        }

        FriendPlayer.StepUntil(() => terminal.IsCompleted, host);
        Assert.Equal(0, await terminal);
        host.Driver.Step();
        Assert.Equal("멋진 한 판! 이겼어요\n나 체력 6 : 친구 체력 3", host.Score);
        var said = output.ToString();
        Assert.Contains("type 1 (spark), 2 (guard) or 3 (focus)", said);
        Assert.Contains("guest: turn 2: own Focus, friend Spark", said);
        Assert.Contains("guest: result Lost", said);
    }
}
