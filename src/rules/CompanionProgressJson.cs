using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Bivu.Rules;

/// <summary>The stored JSON form of <see cref="CompanionProgress"/>: keys in field order, no white space.</summary>
/// <remarks>
/// The stored text is hostile input. Loading caps the text before touching it, parses the characters in place
/// (strict JSON, bounded nesting, no buffers beyond the record itself), saturates out-of-range integers (the
/// repair in <see cref="CompanionGame"/> brings them into range) and turns every malformed text into "no saved record".
/// </remarks>
public static class CompanionProgressJson
{
    /// <summary>The settings key the record is stored under.</summary>
    public const string StorageKey = "bivu.companion.practice.v1";

    /// <summary>Longest stored text, in UTF-16 code units, that is read at all.</summary>
    public const int MaximumLength = 4096;

    // Nesting allowed inside ignored keys; deeper texts are refused rather than walked.
    internal const int MaximumDepth = 32;

    internal static readonly string[] Keys =
    [
        "version", "stars", "careMask", "matches", "wins", "equipped", "proficiencyXp", "greetCount", "snackCount",
        "playCount", "starRuns", "starWins", "starBest", "memoryRuns", "memoryWins", "memoryBestAttempts", "rewardDay",
        "dailyXp", "dailyCareMask", "dailyAi", "dailyStar", "dailyMemory", "roomTheme", "nextRoundId", "worldRuns",
        "worldWins", "dailyWorld", "workshopSlots", "workshopColors",
    ];

    // What the writer puts before each value: separator, quoted name, colon.
    private static readonly string[] Prefixes = Array.ConvertAll(Keys, k => (k == Keys[0] ? "{\"" : ",\"") + k + "\":");

    private const int FirstArrayKey = 24;

    /// <summary>The format version this build writes.</summary>
    public const int CurrentVersion = 2;

    /// <summary>
    /// Tells a readable record from a damaged one and from one a newer version wrote. A newer version is known by its
    /// version number: the parsed one, or for a text this reader cannot parse, the leading "version" member every
    /// version writes first.
    /// </summary>
    public static StoredProgressKind Inspect(string? text, out CompanionProgress? record)
    {
        record = null;
        if (string.IsNullOrEmpty(text))
        {
            return StoredProgressKind.Absent;
        }

        var parsed = Read(text);
        if (parsed is { version: 1 or CurrentVersion })
        {
            record = parsed;
            return StoredProgressKind.Readable;
        }

        var version = parsed?.version ?? LeadingVersion(text);
        return version > CurrentVersion ? StoredProgressKind.Newer : StoredProgressKind.Damaged;
    }

    // The number in a text that begins like {"version":3 (JSON white space allowed), or 0.
    private static int LeadingVersion(ReadOnlySpan<char> text)
    {
        var pos = 0;
        if (!Skip(text, ref pos, "{") || !Skip(text, ref pos, "\"version\"") || !Skip(text, ref pos, ":") || !Skip(text, ref pos, ""))
        {
            return 0;
        }

        var version = 0;
        var start = pos;
        while (pos < text.Length && char.IsAsciiDigit(text[pos]) && pos - start < 9)
        {
            version = version * 10 + (text[pos++] - '0');
        }

        return pos > start ? version : 0;

        static bool Skip(ReadOnlySpan<char> text, ref int pos, string token)
        {
            while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r')
            {
                pos++;
            }

            if (!text[pos..].StartsWith(token, StringComparison.Ordinal))
            {
                return false;
            }

            pos += token.Length;
            return true;
        }
    }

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

        // The whole untrimmed text is parsed; white space that JSON does not allow fails there.
        var reader = new ProgressJsonReader(text);
        return reader.Record();
    }

    /// <summary>Writes the stored form: every key in field order, plain decimal integers, no white space.</summary>
    [SkipLocalsInit]
    public static string Write(CompanionProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);

        // Names and punctuation fit in 512, each scalar in 20 characters, each array entry in 12.
        var capacity = 512 + 20 * FirstArrayKey + 12 * (Length(progress.worldRuns) + Length(progress.worldWins)
            + Length(progress.dailyWorld) + Length(progress.workshopSlots) + Length(progress.workshopColors));
        char[]? rented = null;
        var buffer = capacity <= 2048 ? stackalloc char[capacity] : (rented = ArrayPool<char>.Shared.Rent(capacity));
        try
        {
            var w = new Writer(buffer);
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
            w.Char('}');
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

        public void Char(char c) => buffer[Position++] = c;

        public void Key(int key, int value)
        {
            Name(key);
            Number(value);
        }

        public void Key(int key, long value)
        {
            Name(key);
            value.TryFormat(buffer[Position..], out var n, default, CultureInfo.InvariantCulture);
            Position += n;
        }

        public void Key(int key, int[]? values)
        {
            Name(key);
            if (values is null)
            {
                Text("null");
                return;
            }

            Char('[');
            for (var i = 0; i < values.Length; i++)
            {
                if (i > 0)
                {
                    Char(',');
                }

                Number(values[i]);
            }

            Char(']');
        }

        private void Name(int key) => Text(Prefixes[key]);

        private void Text(string s)
        {
            s.CopyTo(buffer[Position..]);
            Position += s.Length;
        }

        private void Number(int value)
        {
            value.TryFormat(buffer[Position..], out var n, default, CultureInfo.InvariantCulture);
            Position += n;
        }
    }
}
