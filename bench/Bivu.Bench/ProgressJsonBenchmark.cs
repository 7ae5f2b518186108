using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Bivu.Rules;

namespace Bivu.Bench;

/// <summary>
/// Loading, repairing and saving a busy progress record, beside the same round trip done plainly: System.Text.Json
/// reading the stored text into a record and writing it back.
/// </summary>
[MemoryDiagnoser]
public class ProgressJsonBenchmark
{
    private const int Day = 20261223;

    private static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true };

    private string stored = string.Empty;
    private CompanionProgress record = new();

    /// <summary>Builds the busy record once: every counter set, the arrays full.</summary>
    [GlobalSetup]
    public void Setup()
    {
        record = new CompanionProgress
        {
            stars = 99999, careMask = 7, matches = 1234, wins = 567, equipped = 3, proficiencyXp = 12740,
            greetCount = 88, snackCount = 77, playCount = 66, starRuns = 40, starWins = 30, starBest = 12,
            memoryRuns = 25, memoryWins = 20, memoryBestAttempts = 3, rewardDay = Day, dailyXp = 59,
            dailyCareMask = 5, dailyAi = 3, dailyStar = 2, dailyMemory = 1, roomTheme = 2,
            nextRoundId = 9223372036854775806, worldRuns = [9, 8, 7, 6, 5, 4], worldWins = [9, 0, 7, 1, 5, 2],
            dailyWorld = [3, 0, 1, 2, 3, 1], workshopSlots = [4, -1, 8], workshopColors = [2, 0, 1],
        };
        stored = CompanionProgressJson.Write(record);

        // The yardstick must do the same work: read every field of the stored text and write it all again.
        if (PlainRoundTrip() != stored)
        {
            throw new InvalidOperationException("System.Text.Json does not round-trip the stored record: " + PlainRoundTrip());
        }
    }

    /// <summary>System.Text.Json deserialising the stored text and serialising the record again, as the yardstick.</summary>
    [Benchmark(Baseline = true)]
    public string PlainRoundTrip() => JsonSerializer.Serialize(JsonSerializer.Deserialize<CompanionProgress>(stored, FieldOptions), FieldOptions);

    /// <summary>What start-up and the first save do: read the stored text, take it into a game, write it back.</summary>
    [Benchmark]
    public string LoadRepairSave() => CompanionProgressJson.Write(new CompanionGame(CompanionProgressJson.Read(stored), Day).Progress);
}
