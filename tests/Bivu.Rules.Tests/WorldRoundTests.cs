/*
 * Plays the mini-game rounds of Bivu.Rules without a scene: volleyball, adventure, spirit search,
 * pattern puzzle, rhythm and workshop. Each test creates a round, feeds it player actions, moves
 * time on with Advance where time matters, and then reads the scores and flags. Action methods
 * answer true or false for accepted or refused, so many asserts check that answer as well as the
 * state. Time passes only through Advance, which makes the runs repeatable. The volleyball matches
 * share PlayVolleyball, and the rhythm tests reach exact moments through
 * ChallengeRoundTests.AdvanceTo.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

public sealed class WorldRoundTests
{
    // Runs a volleyball round at 60 frames a second. Each point follows one (stand, jump) pair of the plan:
    // walk to x = stand, and jump once the returning ball has come left of x = jump.
    private static VolleyballRound PlayVolleyball((double Stand, double Jump)[] plan)
    {
        var round = new VolleyballRound(1);
        var previous = 0.0;
        while (!round.Completed)
        {
            // The points played so far pick the pair, so at 1-1 the third pair is used. Min keeps
            // the last pair in use when more points are played than the plan has pairs.
            var (stand, jump) = plan[Math.Min(round.PlayerPoints + round.AiPoints, plan.Length - 1)];
            // The direction comes from comparing two frames, so previous must be read here before
            // it is overwritten. Starting it at 0 keeps the first frame from counting as a return.
            var returning = round.BallX < previous;
            previous = round.BallX;
            // The 0.01 dead band stops the player from stepping back and forth around the target.
            // Inside it the direction is 0.
            round.Move(stand > round.PlayerX + 0.01 ? 1 : stand < round.PlayerX - 0.01 ? -1 : 0);
            if (returning && round.BallX < jump)
            {
                round.Jump();
            }

            round.Advance(1.0 / 60);
        }

        return round;
    }

    [Fact]
    public void VolleyballWonThreeNil()
    {
        // Three pairs are enough because a 3-0 win asks for indexes 0, 1 and 2 only.
        var round = PlayVolleyball([(0.07, 0.55), (0.35, 0.5), (0.33, 0.5)]);
        Assert.Equal((3, 0), (round.PlayerPoints, round.AiPoints));
        Assert.True(round.Success && round.Perfect && round.Engaged);
        Assert.True(round.Elapsed < 90);
        // A completed round refuses further input, so both calls must answer false.
        Assert.False(round.Jump());
        Assert.False(round.Move(1));
    }

    [Fact]
    public void VolleyballLostByStandingStill()
    {
        // One pair serves for all points, since Min clamps the index to 0. The jump line of -1
        // keeps the player on the ground.
        var round = PlayVolleyball([(0.22, -1)]);
        Assert.Equal((0, 3), (round.PlayerPoints, round.AiPoints));
        Assert.False(round.Success || round.Perfect);
    }

    [Fact]
    public void VolleyballOpening()
    {
        var round = new VolleyballRound(1);
        round.Advance(0.2);
        Assert.True(round.BallX > 0.23 && round.BallY > 0.68);   // flies right and rises
        Assert.Equal(0.78, round.AiX);                          // coach waits at home until the ball passes 0.51
        Assert.Equal(0.2, round.Elapsed, 12);
    }

    /// <summary>
    /// One tick is 0.008 s, so the ball at 0.49 with speed 2 would reach 0.506 and cross the net at
    /// 0.5. It is put back at 0.465 instead, 0.035 before the net. The second row mirrors this:
    /// 0.51 would become 0.494 and ends at 0.535.
    /// </summary>
    [Theory]
    [InlineData(0.49, 2.0, 0.465)]      // from the player's side
    [InlineData(0.51, -2.0, 0.535)]     // from the coach's side
    public void ALowBallBouncesOffTheNet(double x, double speedX, double bounced)
    {
        var round = new VolleyballRound(1);
        // A step left takes the player further from the net before the ball is placed there.
        round.StepMove(-1);
        round.PlaceBall(x, 0.3, speedX, 0);
        round.Advance(VolleyballRound.TickSeconds);
        Assert.Equal(bounced, round.BallX);
        round.Advance(VolleyballRound.TickSeconds);
        Assert.True(speedX > 0 ? round.BallX < bounced : round.BallX > bounced);   // x speed reversed
    }

    [Fact]
    public void APointIsFollowedByAServeFromTheWinner()
    {
        var round = new VolleyballRound(1);
        // At speed -1 one tick takes the ball from 0.04 to about 0.03, low enough to score within
        // the single Advance below.
        round.PlaceBall(0.6, 0.04, 0, -1);     // falls on the coach's side, out of its reach
        round.Advance(VolleyballRound.TickSeconds);
        Assert.Equal((1, 0), (round.PlayerPoints, round.AiPoints));
        Assert.Equal((0.25, 0.68), (round.BallX, round.BallY));
        // The serve position is taken in the same tick as the point, but the ball must rest there.
        // It is still at rest after 0.7 s and has left by 0.85 s, so the pause ends between the
        // two.
        round.Advance(0.7);
        Assert.Equal((0.25, 0.68), (round.BallX, round.BallY));   // the serve pause
        round.Advance(0.15);
        Assert.True(round.BallX > 0.25 && round.BallX < 0.3);
    }

    /// <summary>
    /// Success needs more points than the coach, so 1-1 fails. Perfect also needs a coach score of
    /// zero: 1-0 has it and 2-1 does not.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, false)]
    [InlineData(1, 0, true, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(0, 2, false, false)]
    public void TimeOutDecidesByPoints(int player, int coach, bool success, bool perfect)
    {
        var round = new VolleyballRound(1);
        // The player's points come first: for 2-1, passes 0 and 1 drop the ball at 0.6 and pass 2
        // at 0.45. Each later pass starts inside the serve pause of the point before, so PlaceBall
        // must put the ball back into play at once for one tick to score.
        for (var i = 0; i < player + coach; i++)
        {
            // Drop the ball out of reach: beside the net on the coach's side, or on the player's.
            round.PlaceBall(i < player ? 0.6 : 0.45, 0.04, 0, -1);
            round.Advance(VolleyballRound.TickSeconds);
        }

        Assert.Equal((player, coach), (round.PlayerPoints, round.AiPoints));
        while (!round.Completed)
        {
            // Keep the ball hanging high on the player's side until the time runs out.
            round.PlaceBall(0.3, 0.9, 0, 0);
            round.Advance(0.5);
        }

        // The clock has to stop at the limit and not at the end of the last step. With three
        // points scored, 0.024 s is gone before the half-second steps begin, so 180 of them would
        // otherwise give 90.024.
        Assert.Equal(90, round.Elapsed);
        Assert.Equal((player, coach, success, perfect), (round.PlayerPoints, round.AiPoints, round.Success, round.Perfect));
    }

    /// <summary>
    /// Advance has to split a long step into fixed ticks, or the path would depend on the frame
    /// rate. Both runs cover 4 s because 500 ticks of 0.008 s make 4. The coach is compared too,
    /// since its moves depend on where the ball is at each tick.
    /// </summary>
    [Fact]
    public void LargeStepsGiveTheSameTrajectoryAsSmallOnes()
    {
        var slow = new VolleyballRound(1);
        var fast = new VolleyballRound(1);
        slow.Advance(4);
        for (var i = 0; i < 500; i++)
        {
            fast.Advance(VolleyballRound.TickSeconds);
        }

        Assert.Equal(slow.BallX, fast.BallX, 9);
        Assert.Equal(slow.BallY, fast.BallY, 9);
        Assert.Equal(slow.AiX, fast.AiX, 9);
    }

    [Fact]
    public void VolleyballStopsAtNinetySeconds()
    {
        // Following the ball returns everything and the coach returns it all back; left alone for the last
        // ten seconds the player concedes two points, short of the three that would end the match early.
        var round = new VolleyballRound(1);
        while (round.Elapsed < 80)
        {
            round.Move(round.BallX > round.PlayerX + 0.02 ? 1 : round.BallX < round.PlayerX - 0.02 ? -1 : 0);
            round.Advance(1.0 / 60);
        }

        Assert.False(round.Completed);
        // A step far longer than the ten seconds left must still play them tick by tick: the two
        // lost points come from this one call, and the clock ends at 90.
        round.Advance(100);
        Assert.True(round.Completed);
        Assert.Equal(90, round.Elapsed);
        Assert.Equal((0, 2, false), (round.PlayerPoints, round.AiPoints, round.Success));
        Assert.True(round.Engaged);
    }

    [Fact]
    public void JumpingAndStepping()
    {
        var round = new VolleyballRound(1);
        Assert.True(round.Jump());
        round.Advance(0.05);
        Assert.False(round.Jump());                   // airborne
        var peak = 0.0;
        // The steps of 0.004 s are half a tick, fine enough to catch the peak. A flight lasts
        // about 2 · 1.65 / 3.8 = 0.87 s, and 400 steps allow 1.6 s, so the loop normally ends on
        // landing and the count only guards against hanging.
        for (var i = 0; i < 400 && round.PlayerY > 0; i++)
        {
            peak = Math.Max(peak, round.PlayerY);
            round.Advance(0.004);
        }

        Assert.InRange(peak, 0.35, 0.365);            // 1.65² / (2 · 3.8)
        Assert.True(round.Jump());

        // StepMove acts at once, without Advance, and also in mid-air, as the jump above has just
        // begun. Ten steps right end at the player's limit of 0.43. One step left is 0.065, which
        // gives 0.365.
        for (var i = 0; i < 10; i++)
        {
            round.StepMove(5);
        }

        Assert.Equal(0.43, round.PlayerX);
        Assert.False(round.StepMove(0));
        round.StepMove(-1);
        Assert.Equal(0.365, round.PlayerX, 9);
    }

    /// <summary>
    /// The accepted choices are 1, 0 and 2 in that order. A wrong one is still taken and answers
    /// true, but the step stays, so in the second row the leading 0 costs a mistake and the 1 is
    /// then right. Six zeros never pass the first step.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 2 }, 3, true, true)]
    [InlineData(new[] { 0, 1, 0, 2 }, 3, true, false)]          // one mistake on the way
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 0, false, false)]  // six mistakes end it
    public void AdventureRounds(int[] choices, int steps, bool success, bool perfect)
    {
        var round = new AdventureRound(1);
        foreach (var choice in choices)
        {
            Assert.True(round.Choose(choice));
        }

        Assert.True(round.Completed);
        Assert.False(round.Choose(1));
        Assert.Equal((steps, success, perfect, steps >= 1), (round.Score, round.Success, round.Perfect, round.Engaged));
    }

    [Fact]
    public void AdventureRefusesChoicesOffTheBoard()
    {
        // Refused choices must leave the round untouched, with no step and no mistake counted. The
        // clue stays 1, the choice that the first step accepts in AdventureRounds.
        var round = new AdventureRound(1);
        Assert.False(round.Choose(3));
        Assert.False(round.Choose(-1));
        Assert.Equal((0, 0, 1), (round.Step, round.Mistakes, round.Clue));
        round.Advance(45);
        Assert.True(round.Completed && !round.Success);
    }

    /// <summary>
    /// The first tile is the seed, read as an unsigned number, modulo 9, and each next one lies 4
    /// further, again modulo 9. Seed 13 gives 4, then 8, then 12 mod 9 = 3. The unsigned reading
    /// keeps a negative seed on the board.
    /// </summary>
    [Theory]
    [InlineData(13, new[] { 4, 8, 3 })]
    [InlineData(-1, new[] { 3, 7, 2 })]     // 4294967295 mod 9 = 3
    [InlineData(0, new[] { 0, 4, 8 })]
    public void SpiritHidesFourTilesOnEachTime(int seed, int[] tiles)
    {
        var round = new SpiritFindRound(1, seed);
        foreach (var tile in tiles)
        {
            // Target is read before Choose, because a right choice moves it on to the next tile.
            Assert.Equal(tile, round.Target);
            Assert.True(round.Choose(tile));
        }

        Assert.True(round.Completed && round.Success && round.Perfect);
    }

    /// <summary>
    /// With seed 13 the target moves from 4 to 8 after the first find, so tile 0 is wrong all six
    /// times. Tiles 9 and -1 are off the board and refused, which is why the count ends at 6 and
    /// not 8.
    /// </summary>
    [Fact]
    public void SpiritSearchLostBySixMistakes()
    {
        var round = new SpiritFindRound(1, 13);
        Assert.False(round.Choose(9));
        Assert.False(round.Choose(-1));
        Assert.True(round.Choose(4));
        for (var i = 0; i < 6; i++)
        {
            Assert.True(round.Choose(0));
        }

        Assert.True(round.Completed);
        Assert.Equal((1, 6, false, true), (round.Found, round.Mistakes, round.Success, round.Engaged));
    }

    [Fact]
    public void PatternSolvedOnTheFirstCheckIsPerfect()
    {
        var round = new PatternPuzzleRound(1);
        Assert.Equal((0, 2), (round.Value(0), round.Target(0)));
        Assert.Equal(-1, round.Value(3));
        Assert.False(round.Rotate(3));
        // Two turns bring tile 0 from 0 to its target 2, and two turns each also solve tiles 1 and
        // 2. A score of 3 does not end the round by itself: only Check does.
        foreach (var tile in new[] { 0, 0, 1, 1, 2, 2 })
        {
            Assert.True(round.Rotate(tile));
        }

        Assert.Equal(3, round.Score);
        Assert.False(round.Completed);
        Assert.True(round.Check());
        Assert.True(round.Completed && round.Success && round.Perfect && round.Engaged);
        Assert.False(round.Rotate(0));
        Assert.False(round.Check());
    }

    [Fact]
    public void PatternLostAtTheSixthCheck()
    {
        var round = new PatternPuzzleRound(1);
        // One turn leaves tile 0 short of its target, so each check fails. A failed check is still
        // accepted and counted, and the sixth closes the round.
        round.Rotate(0);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(round.Check());
            Assert.False(round.Completed);
        }

        Assert.True(round.Check());
        Assert.True(round.Completed);
        Assert.Equal((6, false, false), (round.Checks, round.Success, round.Engaged));
    }

    /// <summary>
    /// The first beat is at 1.0 s and its window reaches 0.22 s to either side, both ends included.
    /// So 0.78 and 1.22 hit, while 0.77 and 1.23 miss.
    /// </summary>
    [Theory]
    [InlineData(1.22, true)]
    [InlineData(0.78, true)]
    [InlineData(1.23, false)]
    [InlineData(0.77, false)]
    public void RhythmWindow(double time, bool hit)
    {
        var round = new RhythmRound(1);
        ChallengeRoundTests.AdvanceTo(round, time);
        Assert.Equal(hit, round.Pulse);
        Assert.Equal(hit, round.Tap());
        Assert.False(round.Tap());          // one hit per beat
        Assert.False(round.Pulse);
        Assert.Equal(hit ? 1 : 0, round.Hits);
    }

    /// <summary>
    /// A tap outside the window spoils the nearest beat. Beat 1 at 1.9 s becomes the nearest after
    /// 1.45 s, and its window opens at 1.68 s. These 0.23 s are longer than the slowest interval
    /// here, 0.2 s, so a steady drummer taps in the gap and loses the beat.
    /// </summary>
    [Theory]
    [InlineData(0.08)]   // a child drumming as fast as it can
    [InlineData(0.05)]
    [InlineData(0.2)]
    public void DrummingWithoutTheBeatWinsNothing(double every)
    {
        var round = new RhythmRound(1);
        while (!round.Completed)
        {
            round.Advance(every);
            round.Tap();
        }

        Assert.True(round.Hits <= 1, "drumming hit " + round.Hits + " beats");
        Assert.False(round.Success);
    }

    [Fact]
    public void ATapBetweenBeatsCostsTheNearestBeat()
    {
        // At 1.5 s beat 0 is 0.5 s away and beat 1 only 0.4 s, so beat 1 pays for the tap.
        var round = new RhythmRound(1);
        ChallengeRoundTests.AdvanceTo(round, 1.5);       // nearest is beat 1 (1.9 s), outside its window
        Assert.False(round.Tap());
        Assert.Equal(1, round.Misses);
        ChallengeRoundTests.AdvanceTo(round, 1.9);
        Assert.False(round.Pulse);                       // the lost beat does not light up
        Assert.False(round.Tap());
        ChallengeRoundTests.AdvanceTo(round, 2.8);
        Assert.True(round.Pulse);
        Assert.True(round.Tap());
        ChallengeRoundTests.AdvanceTo(round, 3.1);       // nearest is beat 2, already hit: a late double tap costs nothing
        Assert.False(round.Tap());
        Assert.Equal((1, 1), (round.Hits, round.Misses));
        ChallengeRoundTests.AdvanceTo(round, 3.7);
        Assert.True(round.Tap());
    }

    /// <summary>
    /// Of six beats, four hits are enough for success and three are not. Perfect takes all six.
    /// </summary>
    [Theory]
    [InlineData(6, true, true)]
    [InlineData(4, true, false)]
    [InlineData(3, false, false)]
    public void RhythmRoundsRunTheirFullTime(int hits, bool success, bool perfect)
    {
        var round = new RhythmRound(1);
        for (var n = 0; n < hits; n++)
        {
            // A tap 0.1 s after the beat is inside the 0.22 s window.
            ChallengeRoundTests.AdvanceTo(round, RhythmRound.BeatAt(n) + 0.1);
            Assert.True(round.Tap());
        }

        Assert.False(round.Completed);
        // Even with all six beats hit the round stays open until its time is up. The long step
        // must stop the clock at 7.5 s.
        round.Advance(10);
        Assert.Equal(7.5, round.Elapsed);
        Assert.Equal((hits, success, perfect, true), (round.Score, round.Success, round.Perfect, round.Engaged));
        Assert.False(round.Tap());
        Assert.Equal(-1, RhythmRound.BeatAt(6));
        Assert.Equal(5.5, RhythmRound.BeatAt(5), 12);
    }

    /// <summary>
    /// Finish is refused until three props stand. Slots fill in the order of placing, so cells 4, 0
    /// and 8 go to slots 0, 1 and 2. Placing on 4 again only changes its colour and uses no slot,
    /// which is why slot 0 ends with colour 2.
    /// </summary>
    [Fact]
    public void WorkshopPlacesRecoloursAndFinishes()
    {
        var round = new WorkshopRound(1);
        Assert.False(round.SelectColor(3));
        Assert.False(round.Place(9));
        Assert.True(round.Place(4));
        Assert.True(round.SelectColor(2));
        Assert.True(round.Place(4));                  // recolours, places nothing new
        Assert.False(round.Finish());
        Assert.True(round.Place(0));
        Assert.False(round.Finish());                 // two props placed
        Assert.True(round.Place(8));
        Assert.False(round.Place(5));                 // all three used
        Assert.Equal((4, 2), (round.Slot(0), round.Color(0)));
        Assert.Equal((0, 2), (round.Slot(1), round.Color(1)));
        Assert.Equal((8, 2), (round.Slot(2), round.Color(2)));
        Assert.Equal(-1, round.Slot(3));
        Assert.True(round.Finish());
        Assert.True(round.Completed && round.Success && !round.Perfect);
        Assert.False(round.Place(4));
    }

    [Fact]
    public void WorkshopTimesOutUnfinished()
    {
        // Running out of time closes the round without success, but the one placed prop still
        // counts for the score and for Engaged.
        var round = new WorkshopRound(1);
        round.Place(1);
        round.Advance(180);
        Assert.True(round.Completed);
        Assert.Equal((1, false, true), (round.Score, round.Success, round.Engaged));
    }
}
