using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Bivu.Rules;

/// <summary>The stored JSON form of <see cref="CompanionProgress"/>: keys in field order, no white space.</summary>
/// <remarks>
/// The stored text is hostile input. Loading caps the text before touching it, works in fixed stack buffers,
/// saturates out-of-range integers (the repair in <see cref="CompanionGame"/> brings them into range) and turns
/// every malformed text into "no saved record".
/// </remarks>
public static class CompanionProgressJson
{
    /// <summary>The settings key the record is stored under.</summary>
    public const string StorageKey = "bivu.companion.practice.v1";

    /// <summary>Longest stored text, in UTF-16 code units, that is read at all.</summary>
    public const int MaximumLength = 4096;

    // Nesting allowed inside ignored keys; deeper texts are refused rather than walked.
    private const int MaximumDepth = 32;

    // One array entry needs at least one digit and one separator, so a capped text holds fewer entries than this.
    private const int MaximumEntries = MaximumLength / 2;

    private static readonly string[] Keys =
    [
        "version", "stars", "careMask", "matches", "wins", "equipped", "proficiencyXp", "greetCount", "snackCount",
        "playCount", "starRuns", "starWins", "starBest", "memoryRuns", "memoryWins", "memoryBestAttempts", "rewardDay",
        "dailyXp", "dailyCareMask", "dailyAi", "dailyStar", "dailyMemory", "roomTheme", "nextRoundId", "worldRuns",
        "worldWins", "dailyWorld", "workshopSlots", "workshopColors",
    ];

    private static readonly byte[][] KeyBytes = Array.ConvertAll(Keys, Encoding.UTF8.GetBytes);

    private const int NextRoundIdKey = 23;
    private const int FirstArrayKey = 24;

    /// <summary>Reads a stored text; null ("no saved record") when it is empty, too long, not an object or malformed.</summary>
    public static CompanionProgress? Read(string? text) => text is null ? null : Read(text.AsSpan());

    /// <summary>Reads a stored text; null ("no saved record") when it is empty, too long, not an object or malformed.</summary>
    public static CompanionProgress? Read(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty || text.Length > MaximumLength)
        {
            return null;
        }

        var start = 0;
        while (start < text.Length && char.IsWhiteSpace(text[start]))
        {
            start++;
        }

        if (start == text.Length || text[start] != '{')
        {
            return null;
        }

        // The whole untrimmed text is parsed; white space JSON does not allow fails there.
        Span<byte> utf8 = stackalloc byte[MaximumLength * 3];
        if (Utf8.FromUtf16(text, utf8, out _, out var written, replaceInvalidSequences: true) != OperationStatus.Done)
        {
            return null;
        }

        try
        {
            return Parse(utf8[..written]);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static CompanionProgress? Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaximumDepth });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return null;
        }

        var progress = new CompanionProgress();
        Span<int> entries = stackalloc int[MaximumEntries];
        Span<byte> escaped = stackalloc byte[64];
        while (true)
        {
            if (!reader.Read())
            {
                return null;
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }

            var key = KeyIndex(ref reader, escaped);
            if (!reader.Read())
            {
                return null;
            }

            if (key < 0)
            {
                reader.Skip();
                continue;
            }

            if (key < FirstArrayKey)
            {
                if (!TryInteger(ref reader, out var value))
                {
                    return null;
                }

                if (key == NextRoundIdKey)
                {
                    progress.nextRoundId = value;
                }
                else
                {
                    SetScalar(progress, key, Saturate(value));
                }

                continue;
            }

            int[]? array;
            if (reader.TokenType == JsonTokenType.Null)
            {
                array = null;
            }
            else if (reader.TokenType == JsonTokenType.StartArray)
            {
                var count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (count == entries.Length || !TryInteger(ref reader, out var value))
                    {
                        return null;
                    }

                    entries[count++] = Saturate(value);
                }

                if (reader.TokenType != JsonTokenType.EndArray)
                {
                    return null;
                }

                array = entries[..count].ToArray();
            }
            else
            {
                return null;
            }

            SetArray(progress, key, array);
        }

        // Anything but white space after the object is an error the reader raises here.
        return reader.Read() ? null : progress;
    }

    private static int KeyIndex(ref Utf8JsonReader reader, scoped Span<byte> buffer)
    {
        scoped ReadOnlySpan<byte> name;
        if (!reader.ValueIsEscaped)
        {
            name = reader.ValueSpan;
        }
        else
        {
            // No key of ours is longer than the buffer; a longer escaped name names no field.
            if (reader.ValueSpan.Length > buffer.Length)
            {
                return -1;
            }

            name = buffer[..reader.CopyString(buffer)];
        }

        for (var i = 0; i < KeyBytes.Length; i++)
        {
            if (name.SequenceEqual(KeyBytes[i]))
            {
                return i;
            }
        }

        return -1;
    }

    // Integers only (no fraction or exponent); values beyond 64 bits saturate by sign.
    private static bool TryInteger(ref Utf8JsonReader reader, out long value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number)
        {
            return false;
        }

        var raw = reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0)
        {
            return false;
        }

        if (!reader.TryGetInt64(out value))
        {
            value = raw[0] == (byte)'-' ? long.MinValue : long.MaxValue;
        }

        return true;
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static void SetScalar(CompanionProgress p, int key, int value)
    {
        switch (key)
        {
            case 0: p.version = value; break;
            case 1: p.stars = value; break;
            case 2: p.careMask = value; break;
            case 3: p.matches = value; break;
            case 4: p.wins = value; break;
            case 5: p.equipped = value; break;
            case 6: p.proficiencyXp = value; break;
            case 7: p.greetCount = value; break;
            case 8: p.snackCount = value; break;
            case 9: p.playCount = value; break;
            case 10: p.starRuns = value; break;
            case 11: p.starWins = value; break;
            case 12: p.starBest = value; break;
            case 13: p.memoryRuns = value; break;
            case 14: p.memoryWins = value; break;
            case 15: p.memoryBestAttempts = value; break;
            case 16: p.rewardDay = value; break;
            case 17: p.dailyXp = value; break;
            case 18: p.dailyCareMask = value; break;
            case 19: p.dailyAi = value; break;
            case 20: p.dailyStar = value; break;
            case 21: p.dailyMemory = value; break;
            case 22: p.roomTheme = value; break;
        }
    }

    private static void SetArray(CompanionProgress p, int key, int[]? value)
    {
        switch (key)
        {
            case 24: p.worldRuns = value; break;
            case 25: p.worldWins = value; break;
            case 26: p.dailyWorld = value; break;
            case 27: p.workshopSlots = value; break;
            case 28: p.workshopColors = value; break;
        }
    }

    /// <summary>Writes the stored form: every key in field order, plain decimal integers, no white space.</summary>
    public static string Write(CompanionProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);

        // Names, punctuation and 20 characters per scalar, 12 per array entry: never short.
        var capacity = 1024 + 12 * (Length(progress.worldRuns) + Length(progress.worldWins) + Length(progress.dailyWorld)
            + Length(progress.workshopSlots) + Length(progress.workshopColors));
        char[]? rented = null;
        var buffer = capacity <= 2048 ? stackalloc char[capacity] : (rented = ArrayPool<char>.Shared.Rent(capacity));
        try
        {
            var w = new Writer(buffer);
            w.Raw('{');
            w.Key(0, progress.version);
            w.Key(1, progress.stars);
            w.Key(2, progress.careMask);
            w.Key(3, progress.matches);
            w.Key(4, progress.wins);
            w.Key(5, progress.equipped);
            w.Key(6, progress.proficiencyXp);
            w.Key(7, progress.greetCount);
            w.Key(8, progress.snackCount);
            w.Key(9, progress.playCount);
            w.Key(10, progress.starRuns);
            w.Key(11, progress.starWins);
            w.Key(12, progress.starBest);
            w.Key(13, progress.memoryRuns);
            w.Key(14, progress.memoryWins);
            w.Key(15, progress.memoryBestAttempts);
            w.Key(16, progress.rewardDay);
            w.Key(17, progress.dailyXp);
            w.Key(18, progress.dailyCareMask);
            w.Key(19, progress.dailyAi);
            w.Key(20, progress.dailyStar);
            w.Key(21, progress.dailyMemory);
            w.Key(22, progress.roomTheme);
            w.Key(23, progress.nextRoundId);
            w.Key(24, progress.worldRuns);
            w.Key(25, progress.worldWins);
            w.Key(26, progress.dailyWorld);
            w.Key(27, progress.workshopSlots);
            w.Key(28, progress.workshopColors);
            w.Raw('}');
            return new string(buffer[..w.Position]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    private static int Length(int[]? values) => values?.Length ?? 0;

    private ref struct Writer(Span<char> buffer)
    {
        private readonly Span<char> buffer = buffer;

        public int Position { get; private set; }

        public void Raw(char c) => buffer[Position++] = c;

        public void Key(int key, long value)
        {
            Name(key);
            Number(value);
        }

        public void Key(int key, int[]? values)
        {
            Name(key);
            if (values is null)
            {
                "null".CopyTo(buffer[Position..]);
                Position += 4;
                return;
            }

            Raw('[');
            for (var i = 0; i < values.Length; i++)
            {
                if (i > 0)
                {
                    Raw(',');
                }

                Number(values[i]);
            }

            Raw(']');
        }

        private void Name(int key)
        {
            if (key > 0)
            {
                Raw(',');
            }

            Raw('"');
            Keys[key].CopyTo(buffer[Position..]);
            Position += Keys[key].Length;
            Raw('"');
            Raw(':');
        }

        private void Number(long value)
        {
            value.TryFormat(buffer[Position..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
            Position += n;
        }
    }
}
