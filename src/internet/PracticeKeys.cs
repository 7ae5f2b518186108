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

    private static readonly int LongestKnown = Known.Max(k => k.Length);

    // Open addressing over a small hash of the bytes; -1 marks an empty slot.
    private static readonly short[] Table = Build();

    /// <summary>How many names and words are known; their ids run from 1 to this.</summary>
    public static int Count => Known.Length;

    /// <summary>The id (1 and up) of known ASCII bytes, or 0.</summary>
    public static int Id(ReadOnlySpan<byte> ascii)
    {
        if (ascii.IsEmpty || ascii.Length > LongestKnown)
        {
            return 0;
        }

        for (var slot = Hash(ascii); ; slot = (slot + 1) & (TableSize - 1))
        {
            var entry = Table[slot];
            if (entry < 0)
            {
                return 0;
            }

            if (ascii.SequenceEqual(Bytes[entry]))
            {
                return entry + 1;
            }
        }
    }

    /// <summary>The id (1 and up) of a known text, or 0; the same id its bytes have.</summary>
    public static int Id(string text)
    {
        if (text.Length == 0 || text.Length > LongestKnown)
        {
            return 0;
        }

        for (var slot = Hash(text.AsSpan()); ; slot = (slot + 1) & (TableSize - 1))
        {
            var entry = Table[slot];
            if (entry < 0)
            {
                return 0;
            }

            // Callers name members with literals, which are the very strings held here.
            if (ReferenceEquals(text, Known[entry]) || text == Known[entry])
            {
                return entry + 1;
            }
        }
    }

    /// <summary>The shared string of an id from <see cref="Id(ReadOnlySpan{byte})"/>.</summary>
    public static string Text(int id) => Known[id - 1];

    /// <summary>The ASCII bytes of an id's text.</summary>
    public static ReadOnlySpan<byte> Utf8(int id) => Bytes[id - 1];

    /// <summary>The shared string for known ASCII bytes, or null.</summary>
    public static string? Find(ReadOnlySpan<byte> ascii)
    {
        var id = Id(ascii);
        return id == 0 ? null : Known[id - 1];
    }

    // A few units and the length, mixed; enough to keep the probe runs short for the known words. Bytes and
    // characters of the same ASCII text hash alike.
    private static int Hash(ReadOnlySpan<byte> ascii)
    {
        var n = ascii.Length;
        return Mix((uint)n, ascii[0], ascii[n - 1], ascii[n / 2], ascii[n / 3]);
    }

    private static int Hash(ReadOnlySpan<char> text)
    {
        var n = text.Length;
        return Mix((uint)n, text[0], text[n - 1], text[n / 2], text[n / 3]);
    }

    private static int Mix(uint n, uint first, uint last, uint middle, uint third)
    {
        var x = unchecked(n * 0x9E3779B1u + first * 0x85EBCA6Bu + last * 0xC2B2AE35u + middle * 0x27D4EB2Fu + third * 0x165667B1u);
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
