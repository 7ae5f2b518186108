/*
 * Turns JSON text into a CompanionProgress in one forward pass, without building a tree. Record
 * drives the pass: it matches a key to its index in the key table, has Member parse the value and
 * store it by that index, and finally fills in the arrays that were not mentioned. The parsing
 * methods share one cursor, pos, and consume what they accept, so a false result ends the read and
 * Record returns null. Unknown keys are tolerated, but their values must still be valid JSON,
 * which Value and Container check recursively. Since the cursor is never rewound, an instance
 * serves for a single call of Record.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Bivu.Rules;

// A strict JSON reader (RFC 8259) over the characters, specialised to one object of integers and integer arrays.
// Every method returns false at the first fault; nothing is allocated but the record and its arrays.
internal ref struct ProgressJsonReader(ReadOnlySpan<char> text)
{
    /// <summary>
    /// These numbers are positions in Keys: indexes below 24 are integers, and 24 and up are
    /// arrays. They must change together with the table and the switches in SetScalar and SetArray.
    /// </summary>
    private const int NextRoundIdKey = 23;
    private const int FirstArrayKey = 24;
    private const int WorkshopSlotsKey = 27;
    private const int WorkshopColorsKey = 28;
    /// <summary>
    /// Size of the buffer for decoded key names. A known key longer than this would go unrecognised
    /// when spelled with escapes.
    /// </summary>
    private const int LongestKey = 18;

    /// <summary>
    /// Must stay above Quoted: static initialisers run in textual order, and Quoted is built from
    /// this array.
    /// </summary>
    private static readonly string[] Keys = CompanionProgressJson.Keys;

    // A key as our own texts write it, quote to colon, for the fast path.
    private static readonly string[] Quoted = Array.ConvertAll(Keys, k => "\"" + k + "\":");

    private readonly ReadOnlySpan<char> text = text;
    /// <summary>
    /// Index of the next unread character. It may equal text.Length but not exceed it, so
    /// text[pos..] is valid even at the end.
    /// </summary>
    private int pos;

    /// <summary>
    /// Stack use grows with the text, about two bytes per character, so callers must keep its
    /// length bounded. The scratch starts with undefined contents because of SkipLocalsInit; Member
    /// reads back only the entries it has just written. When a key occurs twice, the later value
    /// wins.
    /// </summary>
    [SkipLocalsInit]
    public CompanionProgress? Record()
    {
        // An entry takes a digit and a separator, so half the text bounds the longest array.
        Span<int> scratch = stackalloc int[text.Length / 2 + 1];
        var progress = CompanionProgress.WithoutArrays();
        var seenArrays = 0;
        var expected = 0;
        Space();
        if (!Take('{'))
        {
            return null;
        }

        Space();
        if (!Take('}'))
        {
            while (true)
            {
                // Our own texts list every key in order, without spaces: one comparison takes key and colon.
                int key;
                // The comparison includes both quotes and the colon, so a key that merely begins
                // with an expected name cannot match. After the last key, expected equals
                // Keys.Length and the slow path takes over.
                if (expected < Keys.Length && text[pos..].StartsWith(Quoted[expected], StringComparison.Ordinal))
                {
                    key = expected;
                    pos += Quoted[expected].Length;
                }
                else
                {
                    // False means a malformed string. An unknown but well-formed key returns true
                    // with key set to -1, and its value is skipped by Member.
                    if (!Key(expected, out key))
                    {
                        return null;
                    }

                    Space();
                    if (!Take(':'))
                    {
                        return null;
                    }
                }

                Space();
                if (!Member(progress, key, scratch))
                {
                    return null;
                }

                // Key 24 sets bit 0 and key 28 sets bit 4. An explicit null also counts as seen,
                // so it stays null instead of getting the default below.
                if (key >= FirstArrayKey)
                {
                    seenArrays |= 1 << (key - FirstArrayKey);
                }

                // An unknown key (-1) sets this back to 0. The next key then usually needs the
                // search in Key, after which the fast path resumes from that position.
                expected = key + 1;
                Space();
                if (Take('}'))
                {
                    break;
                }

                if (!Take(','))
                {
                    return null;
                }

                // After a comma the loop demands another key, so a trailing comma as in {"a":1,}
                // is refused.
                Space();
            }
        }

        Space();
        // Anything but white space after the closing brace makes the whole text invalid.
        if (pos != text.Length)
        {
            return null;
        }

        // Absent keys keep their new-record values.
        for (var key = FirstArrayKey; key < Keys.Length; key++)
        {
            if ((seenArrays & (1 << (key - FirstArrayKey))) == 0)
            {
                // The arrays are created anew on each call, so no two records share a default
                // array.
                SetArray(progress, key, key switch
                {
                    WorkshopSlotsKey => [-1, -1, -1],
                    WorkshopColorsKey => new int[CompanionProgress.WorkshopProps],
                    _ => new int[CompanionProgress.WorldSlots],
                });
            }
        }

        return progress;
    }

    private bool Member(CompanionProgress progress, int key, scoped Span<int> scratch)
    {
        if (key < 0)
        {
            // Depth counts only containers inside the skipped value: the outermost one there is
            // depth 1, and the record's own braces are not counted.
            return Value(0);
        }

        if (key < FirstArrayKey)
        {
            if (!Integer(out var value))
            {
                return false;
            }

            // Only this field keeps the full 64 bits. The others are clamped to int, so 3000000000
            // is stored as 2147483647.
            if (key == NextRoundIdKey)
            {
                progress.nextRoundId = value;
            }
            else
            {
                SetScalar(progress, key, Saturate(value));
            }

            return true;
        }

        // Null is accepted for arrays only; for an integer key, Integer fails on the letter n and
        // the record is refused.
        if (Word("null"))
        {
            SetArray(progress, key, null);
            return true;
        }

        if (!Take('['))
        {
            return false;
        }

        var count = 0;
        Space();
        if (!Take(']'))
        {
            while (true)
            {
                // The scratch holds as many entries as the text has room for, so it never runs out.
                if (!Integer(out var value) || count == scratch.Length)
                {
                    return false;
                }

                scratch[count++] = Saturate(value);
                Space();
                if (Take(']'))
                {
                    break;
                }

                if (!Take(','))
                {
                    return false;
                }

                Space();
            }
        }

        // Copies the entries out, because the scratch is reused by the next array and dies with
        // Record. The length stays as written in the text, and [] gives an empty array, not null.
        SetArray(progress, key, scratch[..count].ToArray());
        return true;
    }

    // Our own texts list the keys in order, so the key after the last one is tried first.
    [SkipLocalsInit]
    private bool Key(int expected, out int key)
    {
        // The return value tells whether the string is well formed, while key tells whether it is
        // known. That lets Value and Container use this method for any string, ignoring key.
        key = -1;
        if (!Take('"'))
        {
            return false;
        }

        var start = pos;
        var escaped = false;
        while (true)
        {
            if (pos >= text.Length)
            {
                return false;
            }

            var c = text[pos];
            if (c == '"')
            {
                break;
            }

            if (c == '\\')
            {
                escaped = true;
                // Escape moves pos past the whole sequence, so an escaped quote is never taken for
                // the end of the string.
                if (!Escape())
                {
                    return false;
                }

                continue;
            }

            // JSON forbids raw control characters in strings; they must be written as escapes.
            if (c < 0x20)
            {
                return false;
            }

            pos++;
        }

        var raw = text[start..pos];
        pos++;
        Span<char> buffer = stackalloc char[LongestKey];
        scoped ReadOnlySpan<char> name = raw;
        // Without escapes, name is simply a slice of the text, and the buffer is not touched.
        if (escaped && !Unescape(raw, buffer, out name))
        {
            return true;   // too long to be one of ours
        }

        // The unsigned comparison turns -1 into a huge number, so callers with no expectation skip
        // this test.
        if ((uint)expected < (uint)Keys.Length && name.SequenceEqual(Keys[expected]))
        {
            key = expected;
            return true;
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            if (name.SequenceEqual(Keys[i]))
            {
                key = i;
                return true;
            }
        }

        return true;
    }

    // Escapes were checked while scanning; here they are only decoded.
    private static bool Unescape(ReadOnlySpan<char> raw, Span<char> buffer, out ReadOnlySpan<char> name)
    {
        name = default;
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            // Tested before each write: a name of exactly 18 characters fits, and a 19th character
            // ends the decoding with false.
            if (n == buffer.Length)
            {
                return false;
            }

            var c = raw[i];
            if (c == '\\')
            {
                var e = raw[++i];
                if (e == 'u')
                {
                    c = (char)ushort.Parse(raw.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                    i += 4;
                }
                else
                {
                    // The default arm covers the quote, the backslash and the slash, which stand
                    // for themselves.
                    c = e switch { 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => e };
                }
            }

            buffer[n++] = c;
        }

        name = buffer[..n];
        return true;
    }

    // One escape after a backslash: \" \\ \/ \b \f \n \r \t or \u and four hex digits.
    private bool Escape()
    {
        // On entry pos is at the backslash; on success it is just after the escape.
        pos++;
        if (pos >= text.Length)
        {
            return false;
        }

        var e = text[pos++];
        if (e is '"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't')
        {
            return true;
        }

        if (e != 'u' || pos + 4 > text.Length)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            if (!char.IsAsciiHexDigit(text[pos++]))
            {
                return false;
            }
        }

        return true;
    }

    // Any JSON value, walked and dropped; nesting beyond the limit is refused.
    private bool Value(int depth)
    {
        if (pos >= text.Length)
        {
            return false;
        }

        switch (text[pos])
        {
            case '{':
            case '[':
                return Container(depth + 1);
            case '"':
                return Key(-1, out _);
            case 't':
                return Word("true");
            case 'f':
                return Word("false");
            case 'n':
                return Word("null");
            default:
                // Fractions and exponents are fine here because the number is dropped. Any other
                // character fails for want of a digit.
                return Number(out _, out _);
        }
    }

    private bool Container(int depth)
    {
        // Checked before going deeper, so hostile nesting cannot exhaust the stack; a container
        // exactly at the limit is still accepted.
        if (depth > CompanionProgressJson.MaximumDepth)
        {
            return false;
        }

        var close = text[pos] == '{' ? '}' : ']';
        var isObject = close == '}';
        pos++;
        Space();
        if (Take(close))
        {
            return true;
        }

        while (true)
        {
            if (isObject)
            {
                if (!Key(-1, out _))
                {
                    return false;
                }

                Space();
                if (!Take(':'))
                {
                    return false;
                }

                Space();
            }

            // Passes the depth unchanged, since Value adds one only when it meets another
            // container.
            if (!Value(depth))
            {
                return false;
            }

            Space();
            if (Take(close))
            {
                return true;
            }

            if (!Take(','))
            {
                return false;
            }

            Space();
        }
    }

    // An integer value: a JSON number without fraction or exponent; beyond 64 bits it saturates by sign.
    private bool Integer(out long value)
    {
        if (!Number(out value, out var integral))
        {
            return false;
        }

        // Judged by notation, not by value: 1.0 and 1e2 are refused although they are whole
        // numbers.
        return integral;
    }

    private bool Number(out long value, out bool integral)
    {
        value = 0;
        integral = true;
        var negative = Take('-');
        // A digit must follow the optional minus, which refuses a lone minus, +1 and .5.
        if (pos >= text.Length || !char.IsAsciiDigit(text[pos]))
        {
            return false;
        }

        // Accumulated negatively so that long.MinValue itself fits.
        long magnitude = 0;
        var saturated = false;
        // A leading zero stands alone. In 012 only the 0 is consumed, and the caller then refuses
        // the 1 because it expects a separator.
        if (text[pos] == '0')
        {
            pos++;
        }
        else
        {
            while (pos < text.Length && char.IsAsciiDigit(text[pos]))
            {
                var digit = text[pos++] - '0';
                // Tests whether the next step stays within long before computing it; the division
                // rounds toward zero. With magnitude -922337203685477580, digit 8 passes and gives
                // long.MinValue, while digit 9 has the bound -922337203685477579 and saturates.
                // Later digits are still consumed, so pos ends after the number.
                if (!saturated && magnitude >= (long.MinValue + digit) / 10)
                {
                    magnitude = magnitude * 10 - digit;
                }
                else
                {
                    saturated = true;
                }
            }
        }

        if (pos < text.Length && text[pos] == '.')
        {
            integral = false;
            pos++;
            if (!Digits())
            {
                return false;
            }
        }

        if (pos < text.Length && text[pos] is 'e' or 'E')
        {
            integral = false;
            pos++;
            if (pos < text.Length && text[pos] is '+' or '-')
            {
                pos++;
            }

            if (!Digits())
            {
                return false;
            }
        }

        // The positive counterpart of long.MinValue does not exist, so 9223372036854775808 becomes
        // long.MaxValue instead of being negated.
        value = negative
            ? (saturated ? long.MinValue : magnitude)
            : (saturated || magnitude == long.MinValue ? long.MaxValue : -magnitude);
        return true;
    }

    private bool Digits()
    {
        var start = pos;
        while (pos < text.Length && char.IsAsciiDigit(text[pos]))
        {
            pos++;
        }

        // At least one digit is required, so 1. and 1e are refused.
        return pos > start;
    }

    /// <summary>
    /// Matches a prefix only. In nullx the x stays unread, and the caller refuses it when it looks
    /// for a separator or the end.
    /// </summary>
    private bool Word(string word)
    {
        if (!text[pos..].StartsWith(word, StringComparison.Ordinal))
        {
            return false;
        }

        pos += word.Length;
        return true;
    }

    /// <summary>
    /// Moves pos only on a match, so callers can try one character and then another at the same
    /// place.
    /// </summary>
    private bool Take(char c)
    {
        if (pos < text.Length && text[pos] == c)
        {
            pos++;
            return true;
        }

        return false;
    }

    // JSON white space only: space, tab, line feed, carriage return.
    private void Space()
    {
        // The or pattern binds tighter than &&, so the bounds check guards all four comparisons.
        while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r')
        {
            pos++;
        }
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Case numbers follow the order of Keys. There is no case 23, because Member stores that
    /// 64-bit value itself.
    /// </summary>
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

    /// <summary>
    /// Member passes null when the text says null, so the array fields of a finished record can be
    /// null.
    /// </summary>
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
}
