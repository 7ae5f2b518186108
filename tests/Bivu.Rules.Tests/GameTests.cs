/*
 * Tests the rules that CompanionGame applies to stored progress: care, days, XP and its limits,
 * levels, decorations, room themes and the booking of duels. Tests act on the game and then read
 * Progress for the lasting values and LastAwardedXp for what the latest action gave. Many begin
 * from GameWith, which loads progress from JSON so that a test can start right beside a limit. The
 * last test covers the switches in CompanionReleaseCatalog, which need no game.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

public sealed class GameTests
{
    private const int Day1 = 20261223;
    private const int Day2 = 20261224;

    /// <summary>
    /// Takes JSON fields without the outer braces, so an empty string becomes an empty object and
    /// tests name only the fields they care about.
    /// </summary>
    internal static CompanionGame GameWith(string fields, int day = Day1) =>
        new(CompanionProgressJson.Read("{" + fields + "}"), day);

    [Fact]
    public void CareEarnsItsStarOnceAndItsXpOncePerDay()
    {
        var game = new CompanionGame(null, Day1);
        // Care returns true only when it earns a new star, not whenever it has an effect. The
        // repeat on the same day returns false but still raises greetCount, and on the next day it
        // returns false while giving 1 XP.
        Assert.True(game.Care(CompanionCare.Greet));
        Assert.Equal((1, 1, 1), (game.Progress.stars, game.Progress.proficiencyXp, game.LastAwardedXp));

        Assert.False(game.Care(CompanionCare.Greet));
        Assert.Equal((1, 1, 0, 2), (game.Progress.stars, game.Progress.proficiencyXp, game.LastAwardedXp, game.Progress.greetCount));

        game.SetDay(Day2);
        Assert.False(game.Care(CompanionCare.Greet));
        Assert.Equal((1, 2, 1), (game.Progress.stars, game.Progress.proficiencyXp, game.LastAwardedXp));

        Assert.True(game.Care(CompanionCare.Play));
        // The mask holds one bit for each kind of care, and greeting and playing together make 5.
        // The daily mask has both too, because the greeting was repeated on this day.
        Assert.Equal((5, 5), (game.Progress.careMask, game.Progress.dailyCareMask));
        Assert.False(game.Care((CompanionCare)3));
        Assert.False(game.Care((CompanionCare)(-1)));
        Assert.Equal(2, game.Progress.stars);
    }

    [Fact]
    public void DaysOnlyMoveForwardAndClearEveryDailyCounter()
    {
        var game = GameWith("\"rewardDay\":20261223,\"dailyXp\":60,\"dailyCareMask\":7,\"dailyAi\":3,\"dailyStar\":3,\"dailyMemory\":3,\"dailyWorld\":[3,3,3,3,3,1]");
        // Comparing the whole written progress catches a change in any saved field, not only in
        // the daily counters.
        var before = CompanionProgressJson.Write(game.Progress);
        game.SetDay(20261222);      // an earlier clock does not refill the counters
        game.SetDay(Day1);
        // A negative number and one with nine digits are not valid days and must change nothing.
        game.SetDay(-1);
        game.SetDay(100000000);
        Assert.Equal(before, CompanionProgressJson.Write(game.Progress));

        game.SetDay(Day2);
        var p = game.Progress;
        Assert.Equal((Day2, 0, 0, 0, 0, 0), (p.rewardDay, p.dailyXp, p.dailyCareMask, p.dailyAi, p.dailyStar, p.dailyMemory));
        Assert.Equal(new int[6], p.dailyWorld);

        // Days may be skipped going forward. Going back from the 30th to the 24th is ignored, or
        // the counters could be refilled.
        game.SetDay(20261230);
        game.SetDay(Day2);
        Assert.Equal(20261230, game.Progress.rewardDay);
    }

    [Fact]
    public void TheDailyXpLimitDropsTheRestAndRefillsOnANewDay()
    {
        // One XP is left of the daily 60, and the snack takes it. After SetDay the same snack
        // gives no star but 1 XP, so the daily count restarts at 1 while the total goes on to 102.
        var game = GameWith("\"rewardDay\":20261223,\"dailyXp\":59,\"proficiencyXp\":100");
        Assert.True(game.Care(CompanionCare.Snack));
        Assert.Equal((60, 101, 1), (game.Progress.dailyXp, game.Progress.proficiencyXp, game.LastAwardedXp));
        Assert.False(game.Care(CompanionCare.Snack));
        game.SetDay(Day2);
        Assert.False(game.Care(CompanionCare.Snack));
        Assert.Equal((1, 102), (game.Progress.dailyXp, game.Progress.proficiencyXp));
    }

    [Fact]
    public void XpSaturatesAt99999()
    {
        // All three values start at their upper limit, so one more greeting must leave them there.
        var game = GameWith("\"proficiencyXp\":99999,\"stars\":99999,\"greetCount\":99999");
        game.Care(CompanionCare.Greet);
        var p = game.Progress;
        Assert.Equal((99999, 99999, 99999), (p.proficiencyXp, p.stars, p.greetCount));
    }

    /// <summary>
    /// The rows fit a start of 5·(L - 1)·(L + 2) XP for level L: level 2 starts at 5·1·4 = 20 and
    /// level 50 at 5·49·52 = 12740. Level 50 is the last, so its next threshold stays at its own
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 20)]
    [InlineData(19, 1, 20)]
    [InlineData(20, 2, 50)]
    [InlineData(49, 2, 50)]
    [InlineData(50, 3, 90)]
    [InlineData(140, 5, 200)]
    [InlineData(12739, 49, 12740)]
    [InlineData(12740, 50, 12740)]
    [InlineData(99999, 50, 12740)]
    public void LevelsFollowTheThresholds(int xp, int level, int next)
    {
        var game = GameWith($"\"proficiencyXp\":{xp}");
        Assert.Equal((level, next), (game.Level, game.NextLevelXp));
    }

    /// <summary>
    /// Levels outside 1 to 50 are moved to the nearer end: -5 counts as level 1 and 99 as level 50.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 20)]
    [InlineData(50, 12740)]
    [InlineData(99, 12740)]
    public void LevelThresholdClampsItsLevel(int level, int xp) => Assert.Equal(xp, CompanionGame.LevelThreshold(level));

    /// <summary>
    /// The second, third and fourth decorations need 3, 6 and 10 stars.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(10, 4)]
    [InlineData(99999, 4)]
    public void DecorationsUnlockByStars(int stars, int count)
    {
        var game = GameWith($"\"stars\":{stars}");
        Assert.Equal(count, game.DecorationCount);
        // Valid choices run from 0 to count - 1. The two refused calls must leave the accepted one
        // equipped.
        Assert.True(game.Equip(count - 1));
        Assert.False(game.Equip(count));
        Assert.False(game.Equip(-1));
        Assert.Equal(count - 1, game.Progress.equipped);
    }

    /// <summary>
    /// One theme is open from the start; a star round with 8 catches and a won memory round each
    /// open another. Badges count those two successes and the two perfect results. The goal is the
    /// first one still missing, so the last row asks for 8 stars although the memory round was
    /// already perfect.
    /// </summary>
    [Theory]
    [InlineData("", 1, "별 8개 받기 → 별빛 정원 해금", 0)]
    [InlineData("\"starRuns\":1,\"starWins\":1,\"starBest\":9", 2, "기억 짝 3쌍 → 구름 방 해금", 1)]
    [InlineData("\"starRuns\":1,\"starWins\":1,\"starBest\":9,\"memoryRuns\":1,\"memoryWins\":1,\"memoryBestAttempts\":4", 3, "별 12개 완벽 도전 → 반짝 기억 배지", 2)]
    [InlineData("\"starRuns\":1,\"starWins\":1,\"starBest\":12,\"memoryRuns\":1,\"memoryWins\":1,\"memoryBestAttempts\":4", 3, "기억 짝 3번에 성공 → 기억 달인 배지", 3)]
    [InlineData("\"starRuns\":1,\"starWins\":1,\"starBest\":12,\"memoryRuns\":1,\"memoryWins\":1,\"memoryBestAttempts\":3", 3, "두 놀이 완벽 성공! 내 기록을 새롭게 해 봐요", 4)]
    [InlineData("\"memoryRuns\":1,\"memoryWins\":1,\"memoryBestAttempts\":3", 2, "별 8개 받기 → 별빛 정원 해금", 2)]
    public void ThemesGoalsAndBadges(string fields, int themes, string goal, int badges)
    {
        var game = GameWith(fields);
        Assert.Equal((themes, goal, badges), (game.ThemeCount, game.NextGoal, game.AchievementCount));
    }

    [Fact]
    public void OnlyUnlockedThemesCanBeChosen()
    {
        // Eight catches open theme 1 only. Theme 2 needs a memory success, 3 doesn't exist, and
        // the refused calls must leave the room at theme 0.
        var game = GameWith("\"starRuns\":1,\"starWins\":1,\"starBest\":8");
        Assert.False(game.EquipTheme(2));
        Assert.False(game.EquipTheme(3));
        Assert.False(game.EquipTheme(-1));
        Assert.Equal(0, game.Progress.roomTheme);
        Assert.True(game.EquipTheme(1));
        Assert.Equal(1, game.Progress.roomTheme);
    }

    // Guarding every turn never loses health, so the duel always lasts five turns.
    private static void FinishDuel(CompanionGame game)
    {
        game.BeginBattle();
        while (game.Battle!.Result == CompanionResult.Playing)
        {
            Assert.True(game.Turn(CompanionMove.Guard));
        }
    }

    [Fact]
    public void DuelsAreBookedOnceAndRewardedThreeTimesADay()
    {
        var game = new CompanionGame(null, Day1);
        Assert.False(game.Turn(CompanionMove.Guard));   // no duel yet

        for (var i = 0; i < 3; i++)
        {
            game.BeginBattle();
            // The coach changes with each duel in the order 0, 1, 2, and the fourth duel below
            // meets coach 0 again.
            Assert.Equal(i, game.Battle!.Coach);
            for (var t = 0; t < 5; t++)
            {
                Assert.True(game.Turn(CompanionMove.Guard));
            }

            Assert.Equal(CompanionResult.Draw, game.Battle.Result);
            Assert.Equal(2, game.LastAwardedXp);
            Assert.False(game.Turn(CompanionMove.Guard));   // a finished duel books nothing more
        }

        var p = game.Progress;
        // Three draws at 2 stars and 2 XP each make 6 of both, and dailyAi reaches its limit of 3.
        Assert.Equal((3, 0, 6, 6, 3), (p.matches, p.wins, p.stars, p.proficiencyXp, p.dailyAi));

        // The fourth duel of the day still counts, but earns nothing.
        game.BeginBattle();
        Assert.Equal(0, game.Battle!.Coach);
        // These moves beat coach 0. The win is needed to show that wins still rises while stars
        // and XP stay at 6.
        foreach (var move in new[] { CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark, CompanionMove.Focus, CompanionMove.Spark })
        {
            Assert.True(game.Turn(move));
        }

        Assert.Equal(CompanionResult.Won, game.Battle.Result);
        p = game.Progress;
        Assert.Equal((4, 1, 6, 6, 0), (p.matches, p.wins, p.stars, p.proficiencyXp, game.LastAwardedXp));

        game.SetDay(Day2);
        // This draw on a new day is rewarded again and brings the stars from 6 to 8.
        FinishDuel(game);
        Assert.Equal((5, 8, 2), (game.Progress.matches, game.Progress.stars, game.LastAwardedXp));
    }

    [Fact]
    public void AWonDuelGivesThreeStarsAndThreeXp()
    {
        var game = new CompanionGame(null, Day1);
        game.BeginBattle();
        Assert.True(game.Turn(CompanionMove.Spark));
        Assert.Equal(0, game.Progress.stars);    // nothing booked mid-duel
        // Completes the same winning list as above, now as the day's first duel, so it earns the
        // full 3 stars and 3 XP.
        foreach (var move in new[] { CompanionMove.Guard, CompanionMove.Spark, CompanionMove.Focus, CompanionMove.Spark })
        {
            game.Turn(move);
        }

        Assert.Equal((1, 1, 3, 3, 3), (game.Progress.matches, game.Progress.wins, game.Progress.stars, game.Progress.proficiencyXp, game.LastAwardedXp));
        Assert.False(game.Turn((CompanionMove)7));
    }

    [Fact]
    public void ReleaseSwitchesOpenOnlyTheDuelAndMiniGames()
    {
        // Runs from one below to one above the valid worlds 0 to 7, so both ends are checked.
        // Without openAll only worlds 3 and 7 are ready.
        for (var w = -1; w <= 8; w++)
        {
            Assert.Equal(w is 3 or 7, CompanionReleaseCatalog.WorldReady(w, openAll: false));
            Assert.Equal(w is >= 0 and <= 7, CompanionReleaseCatalog.WorldReady(w, openAll: true));
        }

        foreach (var kind in Enum.GetValues<CompanionChallengeKind>())
        {
            Assert.Equal(kind is CompanionChallengeKind.StarCatch or CompanionChallengeKind.MemoryPairs, CompanionReleaseCatalog.ChallengeReady(kind, false));
            Assert.True(CompanionReleaseCatalog.ChallengeReady(kind, true));
        }

        // openAll opens the defined kinds only; an undefined value such as 8 is still refused.
        Assert.False(CompanionReleaseCatalog.ChallengeReady((CompanionChallengeKind)8, true));
        Assert.False(CompanionReleaseCatalog.ContentLibraryEnabled);
    }
}
