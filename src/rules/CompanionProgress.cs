namespace Bivu.Rules;

/// <summary>The whole saved state of the offline companion game; field order is the stored key order.</summary>
/// <remarks>A plain record: only <see cref="CompanionGame"/> establishes its invariants, and it hands out copies only.</remarks>
public sealed class CompanionProgress
{
    /// <summary>Format version: 2 current, 1 older (migrated), anything else unusable.</summary>
    public int version = 2;

    /// <summary>Stars earned; never spent.</summary>
    public int stars;

    /// <summary>Care actions ever completed, one bit per <see cref="CompanionCare"/> value.</summary>
    public int careMask;

    /// <summary>AI duels that reached a result.</summary>
    public int matches;

    /// <summary>AI duels won.</summary>
    public int wins;

    /// <summary>Index of the worn decoration.</summary>
    public int equipped;

    /// <summary>Total XP; the level is computed from it.</summary>
    public int proficiencyXp;

    /// <summary>Completed greet care actions.</summary>
    public int greetCount;

    /// <summary>Completed snack care actions.</summary>
    public int snackCount;

    /// <summary>Completed play care actions.</summary>
    public int playCount;

    /// <summary>Star-catch rounds settled.</summary>
    public int starRuns;

    /// <summary>Successful star-catch rounds.</summary>
    public int starWins;

    /// <summary>Best star-catch score, 0 to 12.</summary>
    public int starBest;

    /// <summary>Memory-pairs rounds settled.</summary>
    public int memoryRuns;

    /// <summary>Successful memory-pairs rounds.</summary>
    public int memoryWins;

    /// <summary>Fewest attempts in a successful memory-pairs round; 0 means none yet.</summary>
    public int memoryBestAttempts;

    /// <summary>Local day (year×10000 + month×100 + day) the daily counters belong to.</summary>
    public int rewardDay;

    /// <summary>XP awarded on <see cref="rewardDay"/>.</summary>
    public int dailyXp;

    /// <summary>Care kinds that already gave their XP on <see cref="rewardDay"/>.</summary>
    public int dailyCareMask;

    /// <summary>Duels rewarded on <see cref="rewardDay"/>.</summary>
    public int dailyAi;

    /// <summary>Star-catch rounds rewarded on <see cref="rewardDay"/>.</summary>
    public int dailyStar;

    /// <summary>Memory-pairs rounds rewarded on <see cref="rewardDay"/>.</summary>
    public int dailyMemory;

    /// <summary>Chosen room theme, 0 to 2.</summary>
    public int roomTheme;

    /// <summary>Id of the most recent challenge round begun.</summary>
    public long nextRoundId;

    /// <summary>World rounds settled, per world slot (kind value minus 2).</summary>
    public int[]? worldRuns;

    /// <summary>Successful world rounds, per world slot.</summary>
    public int[]? worldWins;

    /// <summary>World rounds rewarded on <see cref="rewardDay"/>, per world slot.</summary>
    public int[]? dailyWorld;

    /// <summary>Saved workshop layout: the tile 0–8 holding each of the three props, −1 for none.</summary>
    public int[]? workshopSlots;

    /// <summary>Colour index 0–2 of each of the three workshop props.</summary>
    public int[]? workshopColors;

    /// <summary>Number of per-world entries: one for each world round kind.</summary>
    public const int WorldSlots = 6;

    /// <summary>Number of workshop props.</summary>
    public const int WorkshopProps = 3;

    /// <summary>A new record: version 2, every counter 0, empty per-world arrays and an empty workshop.</summary>
    public CompanionProgress()
    {
        worldRuns = new int[WorldSlots];
        worldWins = new int[WorldSlots];
        dailyWorld = new int[WorldSlots];
        workshopSlots = [-1, -1, -1];
        workshopColors = new int[WorkshopProps];
    }

    // A new record whose arrays are still to be filled in by the reader.
    private CompanionProgress(bool arraysLater)
    {
        _ = arraysLater;
    }

    internal static CompanionProgress WithoutArrays() => new(arraysLater: true);

    /// <summary>A deep copy: scalars copied, each array cloned (a missing array stays missing).</summary>
    public CompanionProgress Copy()
    {
        var copy = (CompanionProgress)MemberwiseClone();
        copy.worldRuns = Clone(worldRuns);
        copy.worldWins = Clone(worldWins);
        copy.dailyWorld = Clone(dailyWorld);
        copy.workshopSlots = Clone(workshopSlots);
        copy.workshopColors = Clone(workshopColors);
        return copy;
    }

    // Scalars copied, arrays still shared: only for a taker that replaces every array before changing any.
    internal CompanionProgress ShareArrays() => (CompanionProgress)MemberwiseClone();

    private static int[]? Clone(int[]? values) => values?.AsSpan().ToArray();
}
