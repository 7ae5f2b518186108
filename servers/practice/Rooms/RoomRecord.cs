namespace Bivu.Servers.Practice.Rooms;

/// <summary>Words of a room's life, as the snapshots carry them.</summary>
internal static class RoomWords
{
    public const string Hosting = "HOSTING";
    public const string Pending = "PENDING";
    public const string Playing = "PLAYING";
    public const string Completed = "COMPLETED";
    public const string Cancelled = "CANCELLED";
    public const string Expired = "EXPIRED";

    public const string WaitingForPeer = "WAITING_FOR_PEER";
    public const string WaitingForAccept = "WAITING_FOR_ACCEPT";
    public const string Commit = "COMMIT";
    public const string Reveal = "REVEAL";
    public const string Finished = "FINISHED";

    public static bool IsOpen(string status) => status is Hosting or Pending or Playing;
}

/// <summary>
/// One room as stored: its two players by slot (0 creator, 1 joiner), the duel so far and the current turn's commitments and reveals.
/// Moves of the last resolved turn are −1 before the first.
/// </summary>
internal sealed record RoomRecord
{
    public required Guid Id { get; init; }
    public required string CodeHash { get; init; }
    public required Guid CreatorId { get; init; }
    public required string CreatorName { get; init; }
    public Guid? JoinerId { get; init; }
    public string JoinerName { get; init; } = "";
    public required string Status { get; init; }
    public required string Phase { get; init; }
    public int Turn { get; init; } = 1;
    public int LastResolvedTurn { get; init; }
    public int Hp0 { get; init; }
    public int Hp1 { get; init; }
    public int Energy0 { get; init; }
    public int Energy1 { get; init; }
    public int LastMove0 { get; init; } = -1;
    public int LastMove1 { get; init; } = -1;
    public int LastDamage0 { get; init; }
    public int LastDamage1 { get; init; }
    public string? Commit0 { get; init; }
    public string? Commit1 { get; init; }
    public int? Reveal0 { get; init; }
    public int? Reveal1 { get; init; }
    public int Revision { get; init; }
    public long DeadlineAt { get; init; }
    public long CreatedAt { get; init; }
    /// <summary>When the room closed; 0 while it is open.</summary>
    public long EndedAt { get; init; }

    public bool IsOpen => RoomWords.IsOpen(Status);

    /// <summary>The slot of a participant, or −1 for anyone else.</summary>
    public int SlotOf(Guid participant) => participant == CreatorId ? 0 : JoinerId == participant ? 1 : -1;
}
