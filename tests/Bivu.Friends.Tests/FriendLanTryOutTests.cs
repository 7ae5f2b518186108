/*
 * Runs the console try-out of a friend match over loopback and judges it by its exit code and
 * printed lines. The last test puts a try-out host on a worker task and plays the friend itself
 * with a LanFriendMatchClient. The two meet through LineWatch, which the host writes to while the
 * test reads the invitation from it.
 */
using Bivu.Rules;

namespace Bivu.Friends.Tests;

public class FriendLanTryOutTests
{
    [Fact]
    public void SelfTestPlaysAWholeMatchOnLoopback()
    {
        using var output = new StringWriter();
        // 0 is the code for success. The lines below show one turn from both ends, so own and
        // friend moves must be swapped between them.
        Assert.Equal(0, FriendLanTryOut.SelfTest(output));
        var text = output.ToString();
        Assert.Contains("invitation: BIVU1|127.0.0.1|", text);
        Assert.Contains("host: turn 1: own Spark, friend Focus", text);
        Assert.Contains("guest: turn 1: own Focus, friend Spark", text);
        Assert.Contains("host: result ", text);
        Assert.Contains("guest: result ", text);
    }

    [Fact]
    public void JoinWithABadInvitationSaysWhy()
    {
        using var output = new StringWriter();
        Assert.Equal(1, FriendLanTryOut.Join("BIVU1|nope", output));
        Assert.Contains("초대 코드를 확인해주세요.", output.ToString());
    }

    /// <summary>
    /// Typed numbers start at 1, names may have spaces around them, and Korean names work too.
    /// Anything else gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1", CompanionMove.Spark)]
    [InlineData(" Guard ", CompanionMove.Guard)]
    [InlineData("집중", CompanionMove.Focus)]
    [InlineData("4", null)]
    [InlineData("", null)]
    public void TypedLinesNameMoves(string line, CompanionMove? move) => Assert.Equal(move, FriendLanTryOut.ParseMove(line));

    [Fact]
    public async Task AHostWhoseInputEndsLeavesTheMatchAndTheFriendIsTold()
    {
        using var guest = LanFriendMatchClient.OnLoopback();
        var output = new LineWatch();
        // Host runs until its match is over, so it needs its own task. The empty reader ends at
        // the first read, which stands for a player closing the input.
        var host = Task.Run(() => FriendLanTryOut.Host(0, loopback: true, output, new StringReader("")));
        var invitation = output.WaitFor("invitation: ")["invitation: ".Length..];
        Assert.True(guest.Join(invitation));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Leaving reaches the guest as a message, so the test polls until it arrives. The 20
        // second limit turns a hang into a failure that shows the guest's last message.
        while (guest.Poll().Status != FriendMatchStatus.Cancelled)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), guest.Poll().Message);
            Thread.Sleep(10);
        }

        // The host reports a match it left as 1. Its task is awaited before the output is checked,
        // so all of its lines are in.
        Assert.Equal(1, await host);
        Assert.Contains("choose: 1 spark, 2 guard, 3 focus", output.Text);
    }

    // Collects what a try-out prints and lets the test wait for a line.
    private sealed class LineWatch : TextWriter
    {
        /// <summary>
        /// Written by the host's task and read by the test, so each access takes the lock on this
        /// builder.
        /// </summary>
        private readonly System.Text.StringBuilder text = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (text)
                {
                    return text.ToString();
                }
            }
        }

        /// <summary>
        /// The other Write and WriteLine overloads of TextWriter end up here by default, so one
        /// override collects everything.
        /// </summary>
        public override void Write(char value)
        {
            lock (text)
            {
                text.Append(value);
            }
        }

        /// <summary>
        /// Returns the first line with this start, prefix included, and throws after 10 seconds
        /// without one.
        /// </summary>
        public string WaitFor(string start)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                foreach (var line in Text.Split('\n'))
                {
                    if (line.StartsWith(start, StringComparison.Ordinal))
                    {
                        // Splitting at the line feed leaves a carriage return where the platform
                        // ends lines with both.
                        return line.TrimEnd('\r');
                    }
                }

                Thread.Sleep(5);
            }

            throw new TimeoutException("no line starting " + start);
        }
    }
}
