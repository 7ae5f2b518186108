using System.Numerics;

namespace Bivu.Rules;

/// <summary>The rules engine of the offline companion game: owns the live progress record and hands out copies.</summary>
public sealed class CompanionGame
{
    /// <summary>Upper bound of every counter, of stars and of XP.</summary>
    public const int Maximum = 99999;

    /// <summary>XP that can be earned per local day.</summary>
    public const int DailyXpLimit = 60;

    /// <summary>The highest level.</summary>
    public const int MaximumLevel = 50;

    /// <summary>The last valid local day, written year×10000 + month×100 + day.</summary>
    public const int LastDay = 99991231;

    /// <summary>Duels rewarded per day.</summary>
    public const int DailyBattleLimit = 3;

    /// <summary>Rounds of one kind rewarded per day (workshop: <see cref="DailyWorkshopLimit"/>).</summary>
    public const int DailyChallengeLimit = 3;

    /// <summary>Workshop rounds rewarded per day.</summary>
    public const int DailyWorkshopLimit = 1;

    /// <summary>The largest round id; the next round starts again at 1.</summary>
    public const long MaximumRoundId = long.MaxValue - 1;

    // Fewest and most attempts a kept memory record may show.
    private const int BestAttemptsMin = 3;
    private const int BestAttemptsMax = 999;
    private const int CareBits = 7;

    /// <summary>Star totals that unlock decorations 0, 1, 2 and 3.</summary>
    public static IReadOnlyList<int> DecorationStars { get; } = Array.AsReadOnly(new[] { 0, 3, 6, 10 });

    private readonly CompanionProgress progress;

    /// <summary>Takes in a saved record (or none), repairs and migrates it, then applies <paramref name="localDay"/>.</summary>
    public CompanionGame(CompanionProgress? saved, int localDay)
    {
        // The repair rebuilds every array, so the caller's arrays are read but never shared or changed.
        var migrate = false;
        if (saved is { version: 1 })
        {
            progress = saved.ShareArrays();
            migrate = true;
        }
        else if (saved is { version: 2 })
        {
            progress = saved.ShareArrays();
        }
        else
        {
            progress = new CompanionProgress();
        }

        var p = progress;
        p.stars = Clamp(p.stars);
        p.matches = Clamp(p.matches);
        p.wins = Math.Min(Clamp(p.wins), p.matches);
        p.careMask = p.careMask < 0 ? 0 : p.careMask & CareBits;
        p.equipped = Math.Clamp(p.equipped, 0, DecorationCount - 1);
        PrepareProficiency(migrate);
        SetDay(localDay);
    }

    /// <summary>A fresh deep copy of the live record.</summary>
    public CompanionProgress Progress => progress.Copy();

    /// <summary>The current duel against the AI coach, or null before the first.</summary>
    public CompanionBattle? Battle { get; private set; }

    /// <summary>The current challenge round, or null.</summary>
    public CompanionChallenge? Challenge { get; private set; }

    /// <summary>XP actually granted by the most recent rewarded step.</summary>
    public int LastAwardedXp { get; private set; }

    /// <summary>Unlocked decorations, 1 to 4.</summary>
    public int DecorationCount
    {
        get
        {
            var count = 1;
            while (count < DecorationStars.Count && progress.stars >= DecorationStars[count])
            {
                count++;
            }

            return count;
        }
    }

    /// <summary>The level, 1 to 50, reached by the XP total.</summary>
    public int Level
    {
        get
        {
            var level = 1;
            while (level < MaximumLevel && LevelThreshold(level + 1) <= progress.proficiencyXp)
            {
                level++;
            }

            return level;
        }
    }

    /// <summary>The XP total at which the next level starts; at level 50 the threshold of level 50.</summary>
    public int NextLevelXp
    {
        get
        {
            var level = Level;
            return LevelThreshold(level < MaximumLevel ? level + 1 : MaximumLevel);
        }
    }

    /// <summary>Unlocked room themes, 1 to 3.</summary>
    public int ThemeCount => 1 + (progress.starWins > 0 ? 1 : 0) + (progress.memoryWins > 0 ? 1 : 0);

    /// <summary>The next thing to aim for, as a line for the home page.</summary>
    public string NextGoal =>
        progress.starWins == 0 ? "별 8개 받기 → 별빛 정원 해금"
        : progress.memoryWins == 0 ? "기억 짝 3쌍 → 구름 방 해금"
        : progress.starBest < 12 ? "별 12개 완벽 도전 → 반짝 기억 배지"
        : progress.memoryBestAttempts != 3 ? "기억 짝 3번에 성공 → 기억 달인 배지"
        : "두 놀이 완벽 성공! 내 기록을 새롭게 해 봐요";

    /// <summary>Badges earned, 0 to 4.</summary>
    public int AchievementCount =>
        (progress.starWins > 0 ? 1 : 0) + (progress.memoryWins > 0 ? 1 : 0)
        + (progress.starBest == 12 ? 1 : 0) + (progress.memoryBestAttempts == 3 ? 1 : 0);

    /// <summary>The XP total at which <paramref name="level"/> starts (level limited to 1–50).</summary>
    public static int LevelThreshold(int level)
    {
        var a = Math.Clamp(level - 1, 0, MaximumLevel - 1);
        return 5 * a * a + 15 * a;
    }

    /// <summary>True for theme 0 always, 1 after a successful star catch, 2 after a successful memory round.</summary>
    public bool ThemeUnlocked(int theme) => theme switch
    {
        0 => true,
        1 => progress.starWins > 0,
        2 => progress.memoryWins > 0,
        _ => false,
    };

    /// <summary>Chooses the room theme; false when it is not unlocked.</summary>
    public bool EquipTheme(int theme)
    {
        if (!ThemeUnlocked(theme))
        {
            return false;
        }

        progress.roomTheme = theme;
        return true;
    }

    /// <summary>Wears decoration <paramref name="item"/>; false when it is not unlocked.</summary>
    public bool Equip(int item)
    {
        if (item < 0 || item >= DecorationCount)
        {
            return false;
        }

        progress.equipped = item;
        return true;
    }

    /// <summary>Moves the daily counters to a later day; earlier or invalid days change nothing.</summary>
    public void SetDay(int localDay)
    {
        if (localDay < 0 || localDay > LastDay || localDay <= progress.rewardDay)
        {
            return;
        }

        var p = progress;
        p.rewardDay = localDay;
        p.dailyXp = 0;
        p.dailyCareMask = 0;
        p.dailyAi = 0;
        p.dailyStar = 0;
        p.dailyMemory = 0;
        Array.Clear(p.dailyWorld!);
    }

    /// <summary>Records a completed care action; true only when it earned its one-time star.</summary>
    public bool Care(CompanionCare action)
    {
        if ((uint)action > (uint)CompanionCare.Play)
        {
            return false;
        }

        var p = progress;
        var bit = 1 << (int)action;
        var first = (p.careMask & bit) == 0;
        if (first)
        {
            p.careMask |= bit;
            p.stars = Clamp(p.stars + 1);
        }

        switch (action)
        {
            case CompanionCare.Greet: p.greetCount = Clamp(p.greetCount + 1); break;
            case CompanionCare.Snack: p.snackCount = Clamp(p.snackCount + 1); break;
            default: p.playCount = Clamp(p.playCount + 1); break;
        }

        LastAwardedXp = 0;
        if ((p.dailyCareMask & bit) == 0)
        {
            p.dailyCareMask |= bit;
            AwardXp(1);
        }

        return first;
    }

    /// <summary>Starts a new duel; the coaches take turns as duels are finished.</summary>
    public void BeginBattle() => Battle = new CompanionBattle(progress.matches % CompanionBattle.Patterns.Count);

    /// <summary>Plays one duel turn and books a finished duel; false when there is no duel or the move is refused.</summary>
    public bool Turn(CompanionMove move)
    {
        if (Battle is null || !Battle.Turn(move))
        {
            return false;
        }

        if (Battle.Result == CompanionResult.Playing)
        {
            return true;
        }

        var p = progress;
        var won = Battle.Result == CompanionResult.Won;
        LastAwardedXp = 0;
        p.matches = Clamp(p.matches + 1);
        if (won)
        {
            p.wins = Clamp(p.wins + 1);
        }

        if (p.dailyAi >= DailyBattleLimit)
        {
            return true;
        }

        p.dailyAi++;
        p.stars = Clamp(p.stars + (won ? 3 : 2));
        AwardXp(won ? 3 : 2);
        return true;
    }

    /// <summary>Creates and holds a new round of <paramref name="kind"/>; null for an undefined kind.</summary>
    public CompanionChallenge? BeginChallenge(CompanionChallengeKind kind, int seed)
    {
        if ((uint)kind > (uint)CompanionChallengeKind.Workshop)
        {
            return null;
        }

        var id = progress.nextRoundId >= MaximumRoundId ? 1 : progress.nextRoundId + 1;
        progress.nextRoundId = id;
        CompanionChallenge round = kind switch
        {
            CompanionChallengeKind.StarCatch => new StarCatchRound(id, seed),
            CompanionChallengeKind.MemoryPairs => new MemoryPairsRound(id, seed),
            CompanionChallengeKind.Adventure => new AdventureRound(id),
            CompanionChallengeKind.Volleyball => new VolleyballRound(id),
            CompanionChallengeKind.SpiritFind => new SpiritFindRound(id, seed),
            CompanionChallengeKind.PatternPuzzle => new PatternPuzzleRound(id),
            CompanionChallengeKind.Rhythm => new RhythmRound(id),
            _ => new WorkshopRound(id),
        };
        Challenge = round;
        LastAwardedXp = 0;
        return round;
    }

    /// <summary>Drops the current round without booking it.</summary>
    public void CancelChallenge()
    {
        Challenge = null;
        LastAwardedXp = 0;
    }

    /// <summary>Books the current, completed round: records, daily reward and XP; false for any other round.</summary>
    public bool SettleChallenge(CompanionChallenge round)
    {
        if (round is null || !ReferenceEquals(round, Challenge) || !round.Completed)
        {
            return false;
        }

        Challenge = null;
        LastAwardedXp = 0;
        var p = progress;
        var success = round.Success;
        var slot = (int)round.Kind - 2;
        switch (round)
        {
            case StarCatchRound:
                p.starRuns = Clamp(p.starRuns + 1);
                if (success)
                {
                    p.starWins = Clamp(p.starWins + 1);
                }

                p.starBest = Math.Max(p.starBest, round.Score);
                break;
            case MemoryPairsRound memory:
                p.memoryRuns = Clamp(p.memoryRuns + 1);
                if (success)
                {
                    p.memoryWins = Clamp(p.memoryWins + 1);
                    if (p.memoryBestAttempts == 0 || memory.Attempts < p.memoryBestAttempts)
                    {
                        p.memoryBestAttempts = Math.Min(memory.Attempts, BestAttemptsMax);
                    }
                }

                break;
            default:
                p.worldRuns![slot] = Clamp(p.worldRuns[slot] + 1);
                if (success)
                {
                    p.worldWins![slot] = Clamp(p.worldWins[slot] + 1);
                    if (round is WorkshopRound workshop)
                    {
                        for (var i = 0; i < WorkshopRound.Props; i++)
                        {
                            p.workshopSlots![i] = workshop.Slot(i);
                            p.workshopColors![i] = workshop.Color(i);
                        }
                    }
                }

                break;
        }

        var workshopKind = round.Kind == CompanionChallengeKind.Workshop;
        var limit = workshopKind ? DailyWorkshopLimit : DailyChallengeLimit;
        var counter = round.Kind switch
        {
            CompanionChallengeKind.StarCatch => p.dailyStar,
            CompanionChallengeKind.MemoryPairs => p.dailyMemory,
            _ => p.dailyWorld![slot],
        };
        if (counter >= limit || !(success || round.Engaged))
        {
            return true;
        }

        switch (round.Kind)
        {
            case CompanionChallengeKind.StarCatch: p.dailyStar++; break;
            case CompanionChallengeKind.MemoryPairs: p.dailyMemory++; break;
            default: p.dailyWorld![slot]++; break;
        }

        AwardXp(workshopKind ? 4 : round.Perfect ? 10 : success ? 8 : 2);
        return true;
    }

    private static int Clamp(int value) => Math.Clamp(value, 0, Maximum);

    private void AwardXp(int xp)
    {
        var granted = Math.Max(0, Math.Min(xp, DailyXpLimit - progress.dailyXp));
        LastAwardedXp = granted;
        progress.dailyXp += granted;
        progress.proficiencyXp = Clamp(progress.proficiencyXp + granted);
    }

    // Brings every field of a taken-in record into its range; a version 1 record is rebuilt from its counters first.
    private void PrepareProficiency(bool migrate)
    {
        var p = progress;
        if (migrate)
        {
            p.worldRuns = p.worldWins = p.dailyWorld = p.workshopSlots = p.workshopColors = null;
            p.proficiencyXp = Clamp(p.wins + 2 * p.matches + BitOperations.PopCount((uint)p.careMask));
            p.greetCount = p.careMask & 1;
            p.snackCount = (p.careMask >> 1) & 1;
            p.playCount = (p.careMask >> 2) & 1;
            p.roomTheme = 0;
            p.starRuns = p.starWins = p.starBest = 0;
            p.memoryRuns = p.memoryWins = p.memoryBestAttempts = 0;
            p.rewardDay = p.dailyXp = p.dailyCareMask = 0;
            p.dailyAi = p.dailyStar = p.dailyMemory = 0;
        }

        p.version = 2;
        p.proficiencyXp = Clamp(p.proficiencyXp);
        p.worldRuns = Clean(p.worldRuns, CompanionProgress.WorldSlots, Maximum);
        p.worldWins = Clean(p.worldWins, CompanionProgress.WorldSlots, Maximum);
        p.dailyWorld = Clean(p.dailyWorld, CompanionProgress.WorldSlots, DailyChallengeLimit);
        for (var i = 0; i < CompanionProgress.WorldSlots; i++)
        {
            p.worldWins[i] = Math.Min(p.worldWins[i], p.worldRuns[i]);
        }

        p.workshopColors = Clean(p.workshopColors, CompanionProgress.WorkshopProps, 2);
        p.workshopSlots = CleanSlots(p.workshopSlots);

        p.greetCount = Clamp(p.greetCount);
        p.snackCount = Clamp(p.snackCount);
        p.playCount = Clamp(p.playCount);
        p.starRuns = Clamp(p.starRuns);
        p.starWins = Math.Min(p.starRuns, Clamp(p.starWins));
        p.starBest = p.starRuns == 0 ? 0 : p.starWins > 0 ? Math.Clamp(p.starBest, 8, 12) : Math.Clamp(p.starBest, 0, 7);
        p.memoryRuns = Clamp(p.memoryRuns);
        p.memoryWins = Math.Min(p.memoryRuns, Clamp(p.memoryWins));
        p.memoryBestAttempts = p.memoryWins != 0 ? Math.Clamp(p.memoryBestAttempts, BestAttemptsMin, BestAttemptsMax) : 0;
        p.rewardDay = Math.Clamp(p.rewardDay, 0, LastDay);
        p.dailyXp = Math.Clamp(p.dailyXp, 0, DailyXpLimit);
        p.dailyCareMask &= CareBits;
        p.dailyAi = Math.Clamp(p.dailyAi, 0, DailyBattleLimit);
        p.dailyStar = Math.Clamp(p.dailyStar, 0, DailyChallengeLimit);
        p.dailyMemory = Math.Clamp(p.dailyMemory, 0, DailyChallengeLimit);
        p.nextRoundId = Math.Clamp(p.nextRoundId, 0, MaximumRoundId);
        if (!ThemeUnlocked(p.roomTheme))
        {
            p.roomTheme = 0;
        }
    }

    private static int[] Clean(int[]? values, int length, int maximum)
    {
        var clean = new int[length];
        if (values is not null)
        {
            for (var i = 0; i < length && i < values.Length; i++)
            {
                clean[i] = Math.Clamp(values[i], 0, maximum);
            }
        }

        return clean;
    }

    // Each tile may hold one prop: a repeated or out-of-board tile empties its slot.
    private static int[] CleanSlots(int[]? values)
    {
        if (values is null || values.Length != CompanionProgress.WorkshopProps)
        {
            return [-1, -1, -1];
        }

        var clean = new int[CompanionProgress.WorkshopProps];
        var seen = 0;
        for (var i = 0; i < clean.Length; i++)
        {
            var tile = values[i];
            if ((uint)tile > 8 || (seen & (1 << tile)) != 0)
            {
                clean[i] = -1;
            }
            else
            {
                clean[i] = tile;
                seen |= 1 << tile;
            }
        }

        return clean;
    }
}
