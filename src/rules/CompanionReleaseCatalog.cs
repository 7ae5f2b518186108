namespace Bivu.Rules;

/// <summary>The release switches: which finished features this build opens.</summary>
/// <remarks>
/// Release values are the defaults. A development build may call <see cref="OpenForDevelopment"/> once at
/// start-up to open every finished feature; nothing in the release path calls it.
/// </remarks>
public static class CompanionReleaseCatalog
{
    /// <summary>The duel world.</summary>
    public const int DuelWorld = 3;

    /// <summary>The mini-game world (star catch and memory pairs).</summary>
    public const int MiniGameWorld = 7;

    /// <summary>Number of play worlds, numbered 0 to 7.</summary>
    public const int WorldCount = 8;

    private static volatile bool development;

    /// <summary>True once the development override has opened every finished feature.</summary>
    public static bool Development => development;

    /// <summary>The internet social features; off in this release.</summary>
    public static bool PracticeSocialEnabled => development;

    /// <summary>The content library; off, and it stays off in development since nothing behind it is finished.</summary>
    public static bool ContentLibraryEnabled => false;

    /// <summary>The switch from the play scene to the family AR scene; off in this release.</summary>
    public static bool FamilySharedArEnabled => development;

    /// <summary>Opens every finished world, round and switch for this process (development builds only).</summary>
    public static void OpenForDevelopment() => development = true;

    /// <summary>True when world <paramref name="mode"/> may be opened: the duel and mini-game worlds in this release.</summary>
    public static bool WorldReady(int mode) => WorldReady(mode, development);

    /// <summary>True when world <paramref name="mode"/> may be opened, with or without the development override.</summary>
    public static bool WorldReady(int mode, bool openAll) =>
        mode == DuelWorld || mode == MiniGameWorld || (openAll && (uint)mode < WorldCount);

    /// <summary>True when rounds of <paramref name="kind"/> may be started: star catch and memory pairs in this release.</summary>
    public static bool ChallengeReady(CompanionChallengeKind kind) => ChallengeReady(kind, development);

    /// <summary>True when rounds of <paramref name="kind"/> may be started, with or without the development override.</summary>
    public static bool ChallengeReady(CompanionChallengeKind kind, bool openAll) =>
        kind is CompanionChallengeKind.StarCatch or CompanionChallengeKind.MemoryPairs
        || (openAll && (uint)kind <= (uint)CompanionChallengeKind.Workshop);
}
