using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class ChallengeRoundTests
{
    [Theory]
    [InlineData(CompanionChallengeKind.StarCatch, true, "완벽해요!", 10)]        // all twelve stars
    [InlineData(CompanionChallengeKind.StarCatch, false, "잠깐 쉬었나요?", 0)]    // not a single catch
    [InlineData(CompanionChallengeKind.MemoryPairs, true, "완벽해요!", 10)]      // three pairs in three attempts
    [InlineData(CompanionChallengeKind.MemoryPairs, false, "잠깐 쉬었나요?", 0)]  // one miss, then the clock runs out
    [InlineData(CompanionChallengeKind.Adventure, true, "완벽해요!", 10)]
    [InlineData(CompanionChallengeKind.Adventure, false, "잠깐 쉬었나요?", 0)]    // six wrong bridges
    [InlineData(CompanionChallengeKind.Volleyball, true, "완벽해요!", 10)]       // 3 : 0
    [InlineData(CompanionChallengeKind.Volleyball, false, "좋은 도전이었어요!", 2)] // standing still still returns some balls
    [InlineData(CompanionChallengeKind.SpiritFind, true, "완벽해요!", 10)]
    [InlineData(CompanionChallengeKind.SpiritFind, false, "잠깐 쉬었나요?", 0)]   // six wrong tiles
    [InlineData(CompanionChallengeKind.PatternPuzzle, true, "완벽해요!", 10)]
    [InlineData(CompanionChallengeKind.PatternPuzzle, false, "잠깐 쉬었나요?", 0)] // six checks without a change
    [InlineData(CompanionChallengeKind.Rhythm, true, "완벽해요!", 10)]
    [InlineData(CompanionChallengeKind.Rhythm, false, "잠깐 쉬었나요?", 0)]
    [InlineData(CompanionChallengeKind.Workshop, true, "해냈어요!", 4)]          // a workshop is never perfect
    [InlineData(CompanionChallengeKind.Workshop, false, "좋은 도전이었어요!", 4)]  // one prop, then time runs out
    public void EveryRoundPlaysFromTheInterfaceAndIsBookedOnce(CompanionChallengeKind kind, bool win, string heading, int xp)
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(kind);
        Assert.Equal(1, rig.Saved!.nextRoundId);   // saved before any play

        ChildPlayer.Play(rig, kind, win);

        Assert.True(rig.H.IsActive("Challenge result"));
        Assert.Equal(heading, rig.Outcome.Split('\n')[0]);
        Assert.Equal("도전 결과", rig.H.TextOf("Challenge score"));
        Assert.Equal("", rig.H.TextOf("Challenge clock"));
        CompanionProgress record = rig.Record;
        Assert.Equal(xp, record.dailyXp);
        var (runs, wins, daily) = Booked(record, kind);
        Assert.Equal((1, win ? 1 : 0, xp > 0 ? 1 : 0), (runs, wins, daily));
        if (xp > 0)
        {
            Assert.EndsWith("놀이 XP +" + xp, rig.Outcome);
        }

        Assert.Equal(CompanionProgressJson.Write(record), CompanionProgressJson.Write(rig.Saved!));
        switch (kind)
        {
            case CompanionChallengeKind.StarCatch:
                Assert.Equal(win ? 12 : 0, record.starBest);
                break;
            case CompanionChallengeKind.MemoryPairs:
                Assert.Equal(win ? 3 : 0, record.memoryBestAttempts);
                break;
            case CompanionChallengeKind.Workshop:
                Assert.Equal(win ? new[] { 0, 1, 2 } : new[] { -1, -1, -1 }, record.workshopSlots);
                Assert.Equal(win ? new[] { 2, 0, 0 } : new[] { 0, 0, 0 }, record.workshopColors);
                break;
        }
    }

    private static (int Runs, int Wins, int Daily) Booked(CompanionProgress p, CompanionChallengeKind kind) => kind switch
    {
        CompanionChallengeKind.StarCatch => (p.starRuns, p.starWins, p.dailyStar),
        CompanionChallengeKind.MemoryPairs => (p.memoryRuns, p.memoryWins, p.dailyMemory),
        _ => (p.worldRuns![(int)kind - 2], p.worldWins![(int)kind - 2], p.dailyWorld![(int)kind - 2]),
    };
}
