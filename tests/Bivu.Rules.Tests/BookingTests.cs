/*
 * Checks what a CompanionGame writes into its progress when a finished round is settled: runs,
 * wins, bests, XP and the daily reward counters. The helpers begin a round through the game, play
 * it to its end and return it unsettled, so each test decides when SettleChallenge runs. Settling
 * needs a completed round that is still the game's current challenge. Tests move to a new day with
 * SetDay when they need fresh daily rewards.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

public sealed class BookingTests
{
    /// <summary>
    /// The digits are year, month and day, so Day + 1 is the 24th and still a valid date.
    /// </summary>
    private const int Day = 20261223;

    /// <summary>
    /// Catches the first stars in order, each 0.1 s after it appears: star k comes at 2k seconds,
    /// so twelve catches end at 22.1 s. The last Advance overshoots the 25 s limit on purpose,
    /// because a star round completes only when its time is up.
    /// </summary>
    private static StarCatchRound PlayStars(CompanionGame game, int catches)
    {
        var round = (StarCatchRound)game.BeginChallenge(CompanionChallengeKind.StarCatch, 5)!;
        for (var k = 0; k < catches; k++)
        {
            ChallengeRoundTests.AdvanceTo(round, 2 * k + 0.1);
            Assert.True(round.Catch(k));
        }

        round.Advance(25);
        return round;
    }

    /// <summary>
    /// Places the tiles in the given order and colours each with tile % 3, so tiles 4, 0, 8 get
    /// colours 1, 0, 2. Finish then ends the round without waiting for the clock.
    /// </summary>
    private static WorkshopRound PlayWorkshop(CompanionGame game, params int[] tiles)
    {
        var round = (WorkshopRound)game.BeginChallenge(CompanionChallengeKind.Workshop, 0)!;
        foreach (var tile in tiles)
        {
            round.SelectColor(tile % 3);
            round.Place(tile);
        }

        round.Finish();
        return round;
    }

    [Theory]
    [InlineData(12, 10, 1, 12)]      // perfect
    [InlineData(9, 8, 1, 9)]         // successful
    [InlineData(3, 2, 0, 3)]         // only engaged
    [InlineData(2, 0, 0, 2)]         // neither: no reward, no daily use
    public void StarRoundsBookRecordsAndXp(int catches, int xp, int wins, int best)
    {
        var game = new CompanionGame(null, Day);
        var round = PlayStars(game, catches);
        Assert.True(game.SettleChallenge(round));
        var p = game.Progress;
        // The daily counter rises only when XP was earned, so a round with two catches leaves all
        // three rewards of the day open.
        Assert.Equal((1, wins, best, xp, xp, xp > 0 ? 1 : 0), (p.starRuns, p.starWins, p.starBest, p.proficiencyXp, game.LastAwardedXp, p.dailyStar));
        Assert.Null(game.Challenge);
        Assert.False(game.SettleChallenge(round));      // booked once
        Assert.Equal(1, game.Progress.starRuns);
    }

    [Fact]
    public void TheFourthRoundOfADayBooksRecordsButNoXp()
    {
        // Three rounds of 8 catches earn 8 XP each, 24 in all, and use up the day's star rewards.
        // The perfect fourth still lifts starBest to 12 while XP stays at 24 and dailyStar at 3.
        var game = new CompanionGame(null, Day);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(game.SettleChallenge(PlayStars(game, 8)));
        }

        Assert.True(game.SettleChallenge(PlayStars(game, 12)));
        var p = game.Progress;
        Assert.Equal((4, 4, 12, 24, 3, 0), (p.starRuns, p.starWins, p.starBest, p.proficiencyXp, p.dailyStar, game.LastAwardedXp));
        Assert.True(game.ThemeUnlocked(1));

        // The new day clears dailyStar, so the same perfect round earns its full 10 XP again.
        game.SetDay(Day + 1);
        Assert.True(game.SettleChallenge(PlayStars(game, 12)));
        Assert.Equal(10, game.LastAwardedXp);
    }

    [Fact]
    public void TheDailyXpLimitGrantsWhatIsLeftButStillUsesTheReward()
    {
        // With 59 of the 60 daily XP already earned, a perfect round worth 10 is cut to 1. It
        // still counts as one of the day's star rewards.
        var game = GameTests.GameWith($"\"rewardDay\":{Day},\"dailyXp\":59");
        Assert.True(game.SettleChallenge(PlayStars(game, 12)));
        Assert.Equal((1, 60, 1, 1), (game.LastAwardedXp, game.Progress.dailyXp, game.Progress.proficiencyXp, game.Progress.dailyStar));
    }

    [Theory]
    [InlineData(2, 0, 0)]     // two attempts: not engaged, reward not used
    [InlineData(3, 2, 1)]     // three attempts: engaged
    public void FailedMemoryRounds(int attempts, int xp, int dailyMemory)
    {
        var game = new CompanionGame(null, Day);
        var round = (MemoryPairsRound)game.BeginChallenge(CompanionChallengeKind.MemoryPairs, 3)!;
        // Seed 3 deals 0,1,2,0,1,2: cards 0 and 1 never match.
        for (var i = 0; i < attempts; i++)
        {
            round.Flip(0);
            round.Flip(1);
            // One second is longer than the 0.8 s a mismatch stays open, so the next two flips are
            // accepted and count as another attempt.
            round.Advance(1);
        }

        // Runs out the clock with no pair found. The run is counted, but a lost round sets no
        // best, so memoryBestAttempts stays 0.
        round.Advance(45);
        Assert.True(game.SettleChallenge(round));
        var p = game.Progress;
        Assert.Equal((1, 0, 0, xp, dailyMemory), (p.memoryRuns, p.memoryWins, p.memoryBestAttempts, p.proficiencyXp, p.dailyMemory));
    }

    [Fact]
    public void MemoryBestAttemptsKeepsTheFewest()
    {
        var game = new CompanionGame(null, Day);
        // The rounds take 5, 3 and 4 attempts. With the best in the middle, the test fails if
        // either the first or the latest result were kept instead of the lowest.
        foreach (var extra in new[] { 2, 0, 1 })
        {
            var round = (MemoryPairsRound)game.BeginChallenge(CompanionChallengeKind.MemoryPairs, 3)!;
            for (var i = 0; i < extra; i++)
            {
                round.Flip(0);
                round.Flip(1);
                round.Advance(0.8);
            }

            // In the seed 3 deal the partner of card n is card n + 3. The third pair completes the
            // round at once, so it can be settled without another Advance.
            foreach (var card in new[] { 0, 3, 1, 4, 2, 5 })
            {
                Assert.True(round.Flip(card));
            }

            Assert.True(game.SettleChallenge(round));
        }

        var p = game.Progress;
        Assert.Equal((3, 3, 3, true), (p.memoryRuns, p.memoryWins, p.memoryBestAttempts, game.ThemeUnlocked(2)));
        Assert.Equal(8 + 10 + 8, p.proficiencyXp);    // a success in 5 attempts, a perfect in 3, a success in 4
    }

    [Fact]
    public void WorkshopRewardsOncePerDayButAlwaysKeepsASuccessfulLayout()
    {
        var game = new CompanionGame(null, Day);
        Assert.True(game.SettleChallenge(PlayWorkshop(game, 4, 0, 8)));
        Assert.Equal(4, game.LastAwardedXp);
        Assert.Equal(new[] { 4, 0, 8 }, game.Progress.workshopSlots);
        Assert.Equal(new[] { 1, 0, 2 }, game.Progress.workshopColors);

        // The second workshop of the day earns nothing, yet it counts as a run and a win and its
        // layout replaces the first. Index 5 is the workshop's slot in the world arrays, and its
        // daily counter stays at 1.
        Assert.True(game.SettleChallenge(PlayWorkshop(game, 1, 2, 3)));
        Assert.Equal(0, game.LastAwardedXp);
        var p = game.Progress;
        Assert.Equal(new[] { 1, 2, 3 }, p.workshopSlots);
        Assert.Equal(new[] { 1, 2, 0 }, p.workshopColors);
        Assert.Equal((2, 2, 1), (p.worldRuns![5], p.worldWins![5], p.dailyWorld![5]));

        // An unfinished workshop that runs out of time keeps the saved layout, and is still rewarded on a new day.
        game.SetDay(Day + 1);
        var partial = (WorkshopRound)game.BeginChallenge(CompanionChallengeKind.Workshop, 0)!;
        partial.Place(7);
        // The time limit ends this round in place of Finish. It adds a run but no win, which is
        // why the totals below are 3 and 2.
        partial.Advance(180);
        Assert.True(game.SettleChallenge(partial));
        Assert.Equal(4, game.LastAwardedXp);
        Assert.Equal(new[] { 1, 2, 3 }, game.Progress.workshopSlots);
        Assert.Equal((3, 2), (game.Progress.worldRuns![5], game.Progress.worldWins![5]));
    }

    [Theory]
    [InlineData(CompanionChallengeKind.Adventure, 0)]
    [InlineData(CompanionChallengeKind.SpiritFind, 2)]
    [InlineData(CompanionChallengeKind.PatternPuzzle, 3)]
    public void WorldRoundsBookIntoTheirSlot(CompanionChallengeKind kind, int slot)
    {
        var game = new CompanionGame(null, Day);
        for (var i = 0; i < 4; i++)
        {
            var round = game.BeginChallenge(kind, 13)!;
            // Each list of answers solves its kind without a mistake and ends the round without
            // the clock. The Perfect check below fails if an answer no longer fits.
            switch (round)
            {
                case AdventureRound a: a.Choose(1); a.Choose(0); a.Choose(2); break;
                case SpiritFindRound s: s.Choose(4); s.Choose(8); s.Choose(3); break;
                case PatternPuzzleRound p: foreach (var t in new[] { 0, 0, 1, 1, 2, 2 }) { p.Rotate(t); } p.Check(); break;
            }

            Assert.True(round.Perfect);
            Assert.True(game.SettleChallenge(round));
        }

        var progress = game.Progress;
        // Three rewarded rounds at 10 XP make 30; the fourth adds only a run and a win. The sum
        // over all slots proves that no other slot was touched.
        Assert.Equal((4, 4, 3, 30), (progress.worldRuns![slot], progress.worldWins![slot], progress.dailyWorld![slot], progress.proficiencyXp));
        Assert.Equal(4, progress.worldRuns.Sum());
    }

    [Fact]
    public void OnlyTheCurrentCompletedRoundCanBeSettled()
    {
        var game = new CompanionGame(null, Day);
        var first = game.BeginChallenge(CompanionChallengeKind.Rhythm, 0)!;
        Assert.False(game.SettleChallenge(first));            // not completed
        var second = game.BeginChallenge(CompanionChallengeKind.Rhythm, 0)!;
        first.Advance(10);
        Assert.False(game.SettleChallenge(first));            // dropped by the second
        Assert.Same(second, game.Challenge);
        game.CancelChallenge();
        second.Advance(10);
        Assert.False(game.SettleChallenge(second));           // cancelled
        // A round the game didn't start itself is refused too, here one built directly with its
        // own id.
        Assert.False(game.SettleChallenge(new RhythmRound(99)));
        Assert.Null(game.BeginChallenge((CompanionChallengeKind)8, 0));
        Assert.Null(game.BeginChallenge((CompanionChallengeKind)(-1), 0));
        var p = game.Progress;
        // The two rounds that began took ids 1 and 2. The undefined kinds returned null without
        // using an id, and none of the refused settlements counted as a run.
        Assert.Equal((0, 2L), (p.worldRuns!.Sum(), p.nextRoundId));
    }

    /// <summary>
    /// The highest id handed out is one below long.MaxValue; after it the count restarts at 1, not
    /// 0. A stored ...805 gives ...806, and a stored ...806 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 1L)]
    [InlineData(41L, 42L)]
    [InlineData(9223372036854775805L, 9223372036854775806L)]
    [InlineData(9223372036854775806L, 1L)]
    public void RoundIdsWrapBeforeTheLargestValue(long stored, long next)
    {
        var game = GameTests.GameWith($"\"nextRoundId\":{stored}");
        var round = game.BeginChallenge(CompanionChallengeKind.Volleyball, 0)!;
        Assert.Equal((next, next), (round.Id, game.Progress.nextRoundId));
        Assert.IsType<VolleyballRound>(round);
    }
}
