/*
 * Plays eight kinds of round through the interface, once to a win and once to a loss, and checks
 * what the child sees and what gets booked. The single theory opens a round on a ChallengeRig,
 * lets ChildPlayer finish it, then compares the result page, the progress record in memory and the
 * copy read back from settings. The rig's fixed day and clock make the exact texts and numbers
 * repeatable.
 */
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class ChallengeRoundTests
{
    /// <summary>
    /// Shared by the losing cases that earn nothing; its last line states 0 XP, so it only fits
    /// cases whose xp argument is 0.
    /// </summary>
    private const string Rested = "잠깐 쉬었나요?\n다시 도전하면 할 수 있어요!\n이번 도전 XP 0";

    /// <summary>
    /// The outcome text and the xp number must agree in each case, since one is matched against the
    /// page and the other against dailyXp.
    /// </summary>
    [Theory]
    [InlineData(CompanionChallengeKind.StarCatch, true, "완벽해요!\n받은 별 12 / 12\n최고 기록 12개\n놀이 XP +10", 10)]  // all twelve stars
    [InlineData(CompanionChallengeKind.StarCatch, false, Rested, 0)]  // not a single catch
    [InlineData(CompanionChallengeKind.MemoryPairs, true, "완벽해요!\n찾은 짝 3 / 3\n3번에 성공\n놀이 XP +10", 10)]  // three pairs in three attempts
    [InlineData(CompanionChallengeKind.MemoryPairs, false, Rested, 0)]  // one miss, then the clock runs out
    [InlineData(CompanionChallengeKind.Adventure, true, "완벽해요!\n완료 기록 3\n새로운 추억을 남겼어요\n놀이 XP +10", 10)]
    [InlineData(CompanionChallengeKind.Adventure, false, Rested, 0)]  // six wrong bridges
    [InlineData(CompanionChallengeKind.Volleyball, true, "완벽해요!\n나 3 : AI 0\n받아 넘긴 공 5회\n놀이 XP +10", 10)]  // 3 : 0
    [InlineData(CompanionChallengeKind.Volleyball, false, "좋은 도전이었어요!\n나 0 : AI 3\n받아 넘긴 공 10회\n놀이 XP +2", 2)]  // standing still still returns some balls
    [InlineData(CompanionChallengeKind.SpiritFind, true, "완벽해요!\n완료 기록 3\n새로운 추억을 남겼어요\n놀이 XP +10", 10)]
    [InlineData(CompanionChallengeKind.SpiritFind, false, Rested, 0)]  // six wrong tiles
    [InlineData(CompanionChallengeKind.PatternPuzzle, true, "완벽해요!\n완료 기록 3\n새로운 추억을 남겼어요\n놀이 XP +10", 10)]
    [InlineData(CompanionChallengeKind.PatternPuzzle, false, Rested, 0)]  // six checks without a change
    [InlineData(CompanionChallengeKind.Rhythm, true, "완벽해요!\n완료 기록 6\n새로운 추억을 남겼어요\n놀이 XP +10", 10)]
    [InlineData(CompanionChallengeKind.Rhythm, false, Rested, 0)]
    [InlineData(CompanionChallengeKind.Workshop, true, "해냈어요!\n완료 기록 3\n새로운 추억을 남겼어요\n놀이 XP +4", 4)]  // a workshop is never perfect
    [InlineData(CompanionChallengeKind.Workshop, false, "좋은 도전이었어요!\n완료 기록 1\n다시 도전해도 좋아요\n놀이 XP +4", 4)]  // one prop, then time runs out
    public void EveryRoundPlaysFromTheInterfaceAndIsBookedOnce(CompanionChallengeKind kind, bool win, string outcome, int xp)
    {
        var rig = new ChallengeRig(openAll: true);
        rig.Open(kind);
        Assert.Equal(1, rig.Saved!.nextRoundId);   // saved before any play

        ChildPlayer.Play(rig, kind, win);

        Assert.True(rig.H.IsActive("Challenge result"));
        Assert.Equal(outcome, rig.Outcome);
        Assert.Equal("도전 결과", rig.H.TextOf("Challenge score"));
        Assert.Equal("", rig.H.TextOf("Challenge clock"));
        CompanionProgress record = rig.Record;
        Assert.Equal(xp, record.dailyXp);
        var (runs, wins, daily) = Booked(record, kind);
        // A run counts whatever the result, a win only when won, and the daily count only when XP
        // was earned: the lost volleyball round with 2 XP books (1, 0, 1), a rested one (1, 0, 0).
        Assert.Equal((1, win ? 1 : 0, xp > 0 ? 1 : 0), (runs, wins, daily));
        // Both sides are written as JSON so that the records compare by content; a value booked in
        // memory but not saved fails here.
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
                // The winning taps pick colour 2 for tile 0, then colour 0 for tiles 1 and 2. The
                // losing round does place a prop on tile 4, yet the record keeps its empty slots
                // of -1.
                Assert.Equal(win ? new[] { 0, 1, 2 } : new[] { -1, -1, -1 }, record.workshopSlots);
                Assert.Equal(win ? new[] { 2, 0, 0 } : new[] { 0, 0, 0 }, record.workshopColors);
                break;
        }
    }

    /// <summary>
    /// The two everyday rounds have fields of their own; the rest share arrays indexed from enum
    /// value 2, so the kind with value 2 reads slot 0.
    /// </summary>
    private static (int Runs, int Wins, int Daily) Booked(CompanionProgress p, CompanionChallengeKind kind) => kind switch
    {
        CompanionChallengeKind.StarCatch => (p.starRuns, p.starWins, p.dailyStar),
        CompanionChallengeKind.MemoryPairs => (p.memoryRuns, p.memoryWins, p.dailyMemory),
        _ => (p.worldRuns![(int)kind - 2], p.worldWins![(int)kind - 2], p.dailyWorld![(int)kind - 2]),
    };
}
