/*
 * Pins down what CompanionGame does to a stored record when it takes it in. Stored fields are
 * wrapped in braces, read into a raw record, passed to the game's constructor and written back as
 * text to compare. Out-of-range fields are repaired one by one, version 1 is migrated, and an
 * unknown version or a missing record gives a new one.
 */
using Bivu.Rules;

namespace Bivu.Rules.Tests;

/// <summary>
/// Rows name only the fields that matter, since absent ones take new-record values: roomTheme 1
/// alone falls to 0 because starWins is 0. Limits that depend on another field use its repaired
/// value, so wins 100001 beside matches 100000 ends at 99999. Of repeated slots the first is kept:
/// [4,4,9] becomes [4,-1,-1].
/// </summary>
public sealed class RepairTests
{
    /// <summary>
    /// The other tests pass day 0, which leaves stored daily values in place, so a dailyXp of 61 is
    /// seen to become 60 and not 0.
    /// </summary>
    private const int Today = 20261223;

    // Takes a stored text into a game on the record's own day and returns the saved form of the result.
    private static string Repaired(string fields, int day = 0) =>
        CompanionProgressJson.Write(new CompanionGame(CompanionProgressJson.Read("{" + fields + "}"), day).Progress);

    // One row per repair rule: the stored fields and a fragment the repaired record must contain.
    [Theory]
    [InlineData("\"stars\":-4", "\"stars\":0")]
    [InlineData("\"stars\":123456", "\"stars\":99999")]
    [InlineData("\"matches\":100000,\"wins\":100001", "\"matches\":99999,\"wins\":99999")]
    [InlineData("\"matches\":3,\"wins\":9", "\"wins\":3")]                                  // wins never above matches
    [InlineData("\"careMask\":-1", "\"careMask\":0")]
    [InlineData("\"careMask\":13", "\"careMask\":5")]                                       // low three bits only
    [InlineData("\"stars\":5,\"equipped\":3", "\"equipped\":1")]                            // 2 decorations unlocked
    [InlineData("\"equipped\":-2", "\"equipped\":0")]
    [InlineData("\"proficiencyXp\":2147483647", "\"proficiencyXp\":99999")]
    [InlineData("\"greetCount\":-1,\"snackCount\":100000,\"playCount\":7", "\"greetCount\":0,\"snackCount\":99999,\"playCount\":7")]
    [InlineData("\"worldRuns\":[1,2,3,4,5,6,7,8]", "\"worldRuns\":[1,2,3,4,5,6]")]          // long arrays cut
    [InlineData("\"worldRuns\":[1,-2]", "\"worldRuns\":[1,0,0,0,0,0]")]                     // short arrays padded
    [InlineData("\"worldRuns\":null", "\"worldRuns\":[0,0,0,0,0,0]")]
    [InlineData("\"worldRuns\":[2,2,2,2,2,2],\"worldWins\":[5,1,2,99999,-1,3]", "\"worldWins\":[2,1,2,2,0,2]")]
    [InlineData("\"dailyWorld\":[4,-1,3,2,9,1]", "\"dailyWorld\":[3,0,3,2,3,1]")]
    [InlineData("\"workshopColors\":[3,-1]", "\"workshopColors\":[2,0,0]")]
    [InlineData("\"workshopSlots\":[4,4,9]", "\"workshopSlots\":[4,-1,-1]")]                // repeated and off-board tiles
    [InlineData("\"workshopSlots\":[-7,8,8]", "\"workshopSlots\":[-1,8,-1]")]
    [InlineData("\"workshopSlots\":[1,2]", "\"workshopSlots\":[-1,-1,-1]")]                 // wrong length
    [InlineData("\"workshopSlots\":[1,2,3,4]", "\"workshopSlots\":[-1,-1,-1]")]
    [InlineData("\"starRuns\":5,\"starWins\":9", "\"starWins\":5")]
    [InlineData("\"starRuns\":5,\"starWins\":2,\"starBest\":3", "\"starBest\":8")]
    [InlineData("\"starRuns\":5,\"starWins\":2,\"starBest\":40", "\"starBest\":12")]
    [InlineData("\"starRuns\":5,\"starWins\":0,\"starBest\":11", "\"starBest\":7")]
    [InlineData("\"starRuns\":0,\"starWins\":4,\"starBest\":11", "\"starWins\":0,\"starBest\":0")]
    [InlineData("\"memoryRuns\":2,\"memoryWins\":9,\"memoryBestAttempts\":1", "\"memoryWins\":2,\"memoryBestAttempts\":3")]
    [InlineData("\"memoryRuns\":2,\"memoryWins\":1,\"memoryBestAttempts\":5000", "\"memoryBestAttempts\":999")]
    [InlineData("\"memoryRuns\":2,\"memoryWins\":0,\"memoryBestAttempts\":5", "\"memoryBestAttempts\":0")]
    [InlineData("\"rewardDay\":999999999,\"dailyXp\":61", "\"rewardDay\":99991231,\"dailyXp\":60")]
    [InlineData("\"dailyCareMask\":-1", "\"dailyCareMask\":7")]                              // bits only, no sign test
    [InlineData("\"dailyAi\":-1,\"dailyStar\":4,\"dailyMemory\":99", "\"dailyAi\":0,\"dailyStar\":3,\"dailyMemory\":3")]
    [InlineData("\"nextRoundId\":-1", "\"nextRoundId\":0")]
    [InlineData("\"nextRoundId\":9223372036854775807", "\"nextRoundId\":9223372036854775806")]
    [InlineData("\"roomTheme\":1", "\"roomTheme\":0")]                                       // not unlocked
    [InlineData("\"roomTheme\":7", "\"roomTheme\":0")]
    [InlineData("\"memoryRuns\":1,\"memoryWins\":1,\"memoryBestAttempts\":4,\"roomTheme\":2", "\"roomTheme\":2")]
    public void RepairsEachField(string fields, string expected) => Assert.Contains(expected, Repaired(fields));

    /// <summary>
    /// The 8 stored stars are gone from the result, so a caller that must keep a newer record has
    /// to ask Inspect before saving over it.
    /// </summary>
    [Theory]
    [InlineData("\"version\":3,\"stars\":8")]
    [InlineData("\"version\":0,\"stars\":8")]
    [InlineData("\"version\":-1,\"stars\":8")]
    public void UnknownVersionsAreReplacedByANewRecord(string fields) =>
        Assert.Equal(ProgressJsonTests.NewRecord, Repaired(fields));

    /// <summary>
    /// Null is a valid argument, and it is also what Read returns for a refused text.
    /// </summary>
    [Fact]
    public void NoRecordStartsNew() =>
        Assert.Equal(ProgressJsonTests.NewRecord, CompanionProgressJson.Write(new CompanionGame(null, 0).Progress));

    [Fact]
    public void VersionOneIsMigrated()
    {
        // Most fields hold valid values that must not come through, so merely changing the version
        // number would fail the test.
        var text = Repaired(
            "\"version\":1,\"matches\":4,\"wins\":3,\"careMask\":5,\"stars\":4,\"proficiencyXp\":900,\"starRuns\":9," +
            "\"starWins\":9,\"starBest\":12,\"memoryRuns\":3,\"memoryWins\":3,\"memoryBestAttempts\":3,\"rewardDay\":20200101," +
            "\"dailyXp\":30,\"dailyCareMask\":7,\"dailyAi\":2,\"dailyStar\":1,\"dailyMemory\":1,\"roomTheme\":1,\"nextRoundId\":77," +
            "\"worldRuns\":[5,5,5,5,5,5],\"worldWins\":[5,5,5,5,5,5],\"dailyWorld\":[1,1,1,1,1,1],\"workshopSlots\":[1,2,3]," +
            "\"workshopColors\":[1,1,1]");
        // Only stars, careMask, matches, wins and nextRoundId keep their stored values. The
        // proficiencyXp is worked out anew, 13 in place of 900. A careMask of 5 has bits 0 and 2
        // set, which gives greetCount 1, snackCount 0 and playCount 1.
        Assert.Equal(
            "{\"version\":2,\"stars\":4,\"careMask\":5,\"matches\":4,\"wins\":3,\"equipped\":0,\"proficiencyXp\":13," +
            "\"greetCount\":1,\"snackCount\":0,\"playCount\":1,\"starRuns\":0,\"starWins\":0,\"starBest\":0,\"memoryRuns\":0," +
            "\"memoryWins\":0,\"memoryBestAttempts\":0,\"rewardDay\":0,\"dailyXp\":0,\"dailyCareMask\":0,\"dailyAi\":0," +
            "\"dailyStar\":0,\"dailyMemory\":0,\"roomTheme\":0,\"nextRoundId\":77,\"worldRuns\":[0,0,0,0,0,0]," +
            "\"worldWins\":[0,0,0,0,0,0],\"dailyWorld\":[0,0,0,0,0,0],\"workshopSlots\":[-1,-1,-1],\"workshopColors\":[0,0,0]}",
            text);
    }

    /// <summary>
    /// Both counters hold int.MaxValue, where further int arithmetic could wrap, so they have to be
    /// cut to their limit before proficiencyXp is worked out from them.
    /// </summary>
    [Fact]
    public void MigrationUsesSaturatedCounters() =>
        Assert.Contains("\"proficiencyXp\":99999", Repaired("\"version\":1,\"matches\":2147483647,\"wins\":2147483647,\"careMask\":-1"));

    [Fact]
    public void TakingInDoesNotChangeTheCallersRecord()
    {
        // Both values break a rule, so the constructor has something to repair.
        var saved = CompanionProgressJson.Read("{\"stars\":-4,\"workshopSlots\":[4,4,4]}")!;
        _ = new CompanionGame(saved, Today);
        Assert.Equal(-4, saved.stars);
        // A copy of the fields alone would still share this array, and the repair to [4,-1,-1]
        // would show up here.
        Assert.Equal(new[] { 4, 4, 4 }, saved.workshopSlots);
    }
}
