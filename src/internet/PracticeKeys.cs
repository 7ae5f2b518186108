using System.Text;

namespace Bivu.Internet;

/// <summary>
/// Member names and word values of the practice replies, handed out as shared strings so that reading a reply
/// allocates little beyond its map; anything else is decoded as usual.
/// </summary>
internal static class PracticeKeys
{
    private const int TableSize = 512;

    private static readonly string[] Known =
    [
        // CSRF, login and session
        "headerName", "token", "authenticated", "enabled", "familyRewards", "protocol", "participantId", "displayName",
        // room snapshot
        "roomId", "ownSlot", "turn", "lastResolvedTurn", "ownHp", "peerHp", "ownEnergy", "peerEnergy",
        "lastOwnMove", "lastPeerMove", "lastOwnDamage", "lastPeerDamage", "revision", "status", "phase", "result",
        "pendingPeerDisplayName", "peerDisplayName", "canAccept", "ownCommitted", "peerCommitted", "ownRevealed",
        "peerRevealed", "serverTimeUtc", "deadlineUtc", "expiresAtUtc",
        // social writes and lists
        "invitation", "id", "direction", "friends", "incoming", "outgoing", "blocked", "invites",
        "hasMoreFriends", "hasMoreIncoming", "hasMoreOutgoing", "hasMoreBlocked",
        // word values
        "X-CSRF-TOKEN", "BIVU_PRACTICE_1", "BIVU_PRACTICE_SOCIAL_1",
        "HOSTING", "PENDING", "PLAYING", "COMPLETED", "CANCELLED", "EXPIRED",
        "WAITING_FOR_PEER", "WAITING_FOR_ACCEPT", "COMMIT", "REVEAL", "FINISHED", "WON", "DRAW", "LOST",
        "ACCEPTED", "REMOVED", "BLOCKED", "FRIEND", "INCOMING", "OUTGOING", "OPEN", "DECLINED", "INVALIDATED",
    ];

    private static readonly byte[][] Bytes = [.. Known.Select(Encoding.ASCII.GetBytes)];

    // Open addressing over a small hash of the bytes; -1 marks an empty slot.
    private static readonly short[] Table = Build();

    /// <summary>The shared string for known ASCII bytes, or null.</summary>
    public static string? Find(ReadOnlySpan<byte> ascii)
    {
        if (ascii.IsEmpty || ascii.Length > 24)
        {
            return null;
        }

        for (var slot = Hash(ascii); ; slot = (slot + 1) & (TableSize - 1))
        {
            var entry = Table[slot];
            if (entry < 0)
            {
                return null;
            }

            if (ascii.SequenceEqual(Bytes[entry]))
            {
                return Known[entry];
            }
        }
    }

    /// <summary>The name of an ASCII key: the shared string when known, else a new one.</summary>
    public static string Name(ReadOnlySpan<byte> ascii) => Find(ascii) ?? Encoding.ASCII.GetString(ascii);

    // A few bytes and the length, mixed; enough to keep the probe runs short for the known words.
    private static int Hash(ReadOnlySpan<byte> ascii)
    {
        var n = ascii.Length;
        var x = unchecked((uint)n * 0x9E3779B1u + ascii[0] * 0x85EBCA6Bu + ascii[n - 1] * 0xC2B2AE35u + ascii[n / 2] * 0x27D4EB2Fu + ascii[n / 3] * 0x165667B1u);
        x ^= x >> 15;
        return (int)(x & (TableSize - 1));
    }

    private static short[] Build()
    {
        var table = new short[TableSize];
        Array.Fill(table, (short)-1);
        for (short i = 0; i < Known.Length; i++)
        {
            var slot = Hash(Bytes[i]);
            while (table[slot] >= 0)
            {
                slot = (slot + 1) & (TableSize - 1);
            }

            table[slot] = i;
        }

        return table;
    }
}
