/*
 * Tests challenge rounds on their own, without a game, mostly star catching and memory pairs. A
 * round's time moves only through Advance, so the tests can stop exactly at a boundary without
 * waiting. AdvanceTo turns an absolute time into the step that Advance expects. Faces holds the
 * expected memory deals, which the memory tests use both to pick cards and to check what the round
 * shows.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

public sealed class ChallengeRoundTests
{
    // Advances to an absolute round time from the round's current time.
    internal static void AdvanceTo(CompanionChallenge round, double time) => round.Advance(time - round.Elapsed);

    /// <summary>
    /// Star k can be caught from 2k seconds until just before 2k + 1.65, for k from 0 to 11. At
    /// 23.6 s that is star 11 with age 23.6 - 22 = 1.6; between stars the target is -1 and the age
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0.0)]
    [InlineData(1.64, 0, 1.64)]
    [InlineData(1.65, -1, 0.0)]
    [InlineData(3.64, 1, 1.64)]
    [InlineData(3.65, -1, 0.0)]
    [InlineData(4.0, 2, 0.0)]
    [InlineData(23.6, 11, 1.6)]
    [InlineData(23.66, -1, 0.0)]
    [InlineData(24.9, -1, 0.0)]                  // no thirteenth star
    public void StarTargetsFollowTheirSlots(double time, int target, double age)
    {
        var round = new StarCatchRound(1, 0);
        AdvanceTo(round, time);
        Assert.Equal(target, round.TargetId);
        // Compared to nine decimals, since subtracting the star's start time leaves a small
        // rounding error.
        Assert.Equal(age, round.TargetAge, 9);
        Assert.Equal(target < 0 ? -1 : StarCatchRound.LaneOf(0, target), round.Lane);
    }

    [Fact]
    public void StarLanesFollowTheSeed()
    {
        // (seed + k·1103515245 + 1103527590) mod 2³² mod 3, wrapping.
        Assert.Equal((int)((1103527590u + 5u) % 3), StarCatchRound.LaneOf(5, 0));
        // The product overflows int, so unchecked is needed for this constant to compile. The cast
        // to uint comes before the remainder because a negative int could give a negative lane.
        Assert.Equal((int)(unchecked((uint)(-7 + 11 * 1103515245 + 1103527590)) % 3), StarCatchRound.LaneOf(-7, 11));
        // Repeats the wrap in wider types: seed -1 is uint.MaxValue, the sum modulo 2³² is
        // 1103527589, and that modulo 3 is lane 2.
        Assert.Equal((int)((ulong)(uint.MaxValue + 1103527590L) % 4294967296UL % 3), StarCatchRound.LaneOf(-1, 0));
    }

    [Fact]
    public void AStarIsCaughtOnce()
    {
        var round = new StarCatchRound(1, 42);
        // 8.5 s lies in the slot of star 4, which runs from 8 to 9.65. Star 3 has gone and -1 is
        // no star, so both are refused.
        AdvanceTo(round, 8.5);
        Assert.False(round.Catch(3));
        Assert.False(round.Catch(-1));
        Assert.True(round.Catch(4));
        Assert.False(round.Catch(4));
        // Once caught, the star is no longer a target, and there is none until star 5 appears at
        // 10 s.
        Assert.Equal(-1, round.TargetId);
        AdvanceTo(round, 10.1);
        Assert.Equal(5, round.TargetId);
        Assert.Equal(1, round.Caught);
    }

    /// <summary>
    /// Eight catches make a success, twelve a perfect round and three an engaged one. The rows with
    /// 7 and 2 catches sit just below a limit.
    /// </summary>
    [Theory]
    [InlineData(12, true, true, true)]
    [InlineData(8, true, false, true)]
    [InlineData(7, false, false, true)]
    [InlineData(3, false, false, true)]
    [InlineData(2, false, false, false)]
    public void StarRoundsPlayedToTheEnd(int catches, bool success, bool perfect, bool engaged)
    {
        var round = new StarCatchRound(9, 1234);
        for (var k = 0; k < catches; k++)
        {
            AdvanceTo(round, 2 * k + 0.5);
            Assert.True(round.Catch(round.TargetId));
        }

        Assert.False(round.Success);   // success needs the round to end
        // The step is far too long on purpose: Elapsed must stop at 25 and Remaining at 0 instead
        // of running past the end.
        round.Advance(100);
        Assert.True(round.Completed);
        Assert.Equal(25, round.Elapsed);
        Assert.Equal(0, round.Remaining);
        Assert.False(round.Catch(round.TargetId));
        Assert.Equal((catches, success, perfect, engaged), (round.Score, round.Success, round.Perfect, round.Engaged));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void InvalidTimeStepsAreIgnored(double seconds)
    {
        CompanionChallenge[] rounds =
        [
            new StarCatchRound(1, 0), new MemoryPairsRound(1, 0), new AdventureRound(1), new VolleyballRound(1),
            new SpiritFindRound(1, 0), new PatternPuzzleRound(1), new RhythmRound(1), new WorkshopRound(1),
        ];
        foreach (var round in rounds)
        {
            // A valid second comes first, so a bad step that reset the time would show as well as
            // one that added to it. Infinity must not complete the round either.
            round.Advance(1);
            round.Advance(seconds);
            Assert.Equal(1, round.Elapsed, 9);
            Assert.False(round.Completed);
        }
    }

    // Deals worked out by hand from the shuffle: 0,0,1,1,2,2, then for i = 5..1 seed = seed·1664525 + 1013904223
    // (wrapping) and cards i and (uint)seed mod (i + 1) swap.
    private static int[] Faces(int seed) => seed switch
    {
        0 => [0, 1, 2, 2, 1, 0],
        1 => [1, 2, 0, 2, 1, 0],
        3 => [0, 1, 2, 0, 1, 2],
        7 => [2, 1, 0, 2, 1, 0],
        -123456789 => [0, 1, 2, 2, 1, 0],
        int.MaxValue => [1, 1, 0, 2, 0, 2],
        _ => throw new ArgumentOutOfRangeException(nameof(seed)),
    };

    // Plays a memory round perfectly: flips each card's partner straight after it.
    private static void FindAllPairs(MemoryPairsRound round, int seed)
    {
        var faces = Faces(seed);
        for (var a = 0; a < 6; a++)
        {
            if (round.IsMatched(a))
            {
                continue;
            }

            // Cards below a are already matched when the loop gets here, so the partner of an
            // unmatched card always lies after it and the search can't fail.
            var b = Array.FindIndex(faces, a + 1, f => f == faces[a]);
            Assert.True(round.Flip(a));
            Assert.Equal(faces[a], round.Face(a));
            Assert.True(round.Flip(b));
            Assert.True(round.IsMatched(a) && round.IsMatched(b));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-123456789)]
    [InlineData(int.MaxValue)]
    public void MemoryPerfectRoundCompletesAtOnce(int seed)
    {
        var round = new MemoryPairsRound(1, seed);
        // Elapsed must still be 10 after the last pair, which shows that finding all pairs ends
        // the round rather than the clock.
        round.Advance(10);
        FindAllPairs(round, seed);
        Assert.True(round.Completed);
        Assert.Equal(10, round.Elapsed);
        Assert.Equal((3, 3, true, true, true), (round.Pairs, round.Attempts, round.Success, round.Perfect, round.Engaged));
        Assert.False(round.Flip(0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void MemoryDealFollowsTheSeed(int seed)
    {
        // Turning every card in pairs (0,1), (2,3), (4,5) shows the deal; mismatches turn back after 0.8 s.
        var round = new MemoryPairsRound(1, seed);
        var seen = new int[6];
        for (var c = 0; c < 6; c += 2)
        {
            Assert.True(round.Flip(c));
            Assert.True(round.Flip(c + 1));
            // The faces are read before time moves on, because a mismatched card shows -1 once it
            // has turned back. Some deals also contain a matching pair here, such as cards 2 and 3
            // with seed 0.
            seen[c] = round.Face(c);
            seen[c + 1] = round.Face(c + 1);
            round.Advance(0.8);
        }

        Assert.Equal(Faces(seed), seen);
    }

    [Fact]
    public void AMismatchBlocksFlipsForEightTenths()
    {
        var faces = Faces(7);
        var a = 0;
        // Picks three cards with different faces; for seed 7 they are 0, 1 and 2. Card c is the
        // probe that shows whether flips are blocked.
        var b = Array.FindIndex(faces, f => f != faces[a]);
        var c = Array.FindIndex(faces, f => f != faces[a] && f != faces[b]);
        var round = new MemoryPairsRound(1, 7);
        Assert.True(round.Flip(a));
        Assert.False(round.Flip(a));                       // already first
        Assert.False(round.Flip(6));
        Assert.False(round.Flip(-1));
        Assert.True(round.Flip(b));
        Assert.Equal((a, b, 1), (round.First, round.Second, round.Attempts));
        Assert.False(round.Flip(c));
        round.Advance(0.79);
        Assert.False(round.Flip(c));
        Assert.True(round.IsVisible(b));
        // Brings the wait to the full 0.8 s, which turns both cards back and allows flips again.
        round.Advance(0.01);
        Assert.Equal((-1, -1), (round.First, round.Second));
        Assert.False(round.IsVisible(a));
        Assert.Equal(-1, round.Face(b));
        Assert.True(round.Flip(c));
    }

    [Theory]
    [InlineData(1, false)]     // two attempts: not engaged
    [InlineData(2, true)]      // three attempts
    public void MemoryTimeOutLosesTheRound(int mismatches, bool engaged)
    {
        var faces = Faces(3);
        var a = 0;
        var round = new MemoryPairsRound(1, 3);
        // The search starts at index 1 so that it doesn't find card 0 itself; for seed 3 it
        // returns card 3.
        var partner = Array.FindIndex(faces, 1, f => f == faces[a]);
        Assert.True(round.Flip(a));
        Assert.True(round.Flip(partner));                  // one pair found
        var others = Enumerable.Range(0, 6).Where(c => !round.IsMatched(c)).ToArray();
        for (var i = 0; i < mismatches; i++)
        {
            var x = others[0];
            // With cards 0 and 3 matched, x is card 1 and y is card 2. They mismatch each time, so
            // attempts end at mismatches + 1 with only one pair found.
            var y = others.First(c => faces[c] != faces[x]);
            Assert.True(round.Flip(x));
            Assert.True(round.Flip(y));
            round.Advance(1);
        }

        round.Advance(45);
        Assert.True(round.Completed);
        Assert.Equal((1, mismatches + 1, false, false, engaged), (round.Pairs, round.Attempts, round.Success, round.Perfect, round.Engaged));
    }
}
