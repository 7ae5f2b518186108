using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Bivu.HomeServer;

namespace Bivu.Internet;

/// <summary>
/// The strict reader of the practice service's replies: exactly one flat object of string, boolean, integer
/// and null members; and the writer of JSON string literals for request bodies.
/// </summary>
/// <remarks>
/// Accepted: white space (space, tab, CR, LF) between tokens; at most 64 members with unique keys of 1 to 64
/// ASCII letters, digits or "_" and no escapes; strings of at most 4096 code units with the standard escapes;
/// integers without sign "+", fraction or exponent that fit 64 bits. Anything else is a format error.
/// </remarks>
public static class PracticeJson
{
    /// <summary>Largest reply read as one object, in bytes.</summary>
    public const int MaximumBytes = 16384;

    /// <summary>Most members one object may have.</summary>
    public const int MaximumMembers = 64;

    /// <summary>Longest key, in characters.</summary>
    public const int MaximumKeyLength = 64;

    /// <summary>Longest string value after unescaping, in UTF-16 code units.</summary>
    public const int MaximumStringLength = 4096;

    internal const char StringKind = 's';
    internal const char BooleanKind = 'b';
    internal const char NumberKind = 'n';
    internal const char NullKind = '0';

    private static readonly Value True = new(BooleanKind, "true");
    private static readonly Value False = new(BooleanKind, "false");
    private static readonly Value Null = new(NullKind, "null");
    private static readonly Value EmptyString = new(StringKind, string.Empty);

    // Numbers the replies carry most (slots, turns, health, energy, moves, revisions) come back as shared texts.
    private static readonly Value[] SmallNumbers = [.. Enumerable.Range(0, 100).Select(n => new Value(NumberKind, n.ToString(CultureInfo.InvariantCulture)))];
    private static readonly Value MinusOne = new(NumberKind, "-1");

    // Key characters: ASCII letters, and with them digits and "_" where a key may hold those.
    private static readonly SearchValues<byte> KeyLetters = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz"u8);
    private static readonly SearchValues<byte> KeyCharacters = SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_"u8);

    /// <summary>One scalar member: kind 's' string, 'b' boolean, 'n' number, '0' null, and its text.</summary>
    /// <param name="Kind">'s', 'b', 'n' or '0'.</param>
    /// <param name="Text">The unescaped string; "true" or "false"; the number's digits as written; "null".</param>
    public readonly record struct Value(char Kind, string Text);

    /// <summary>Reads one flat object of 1 to 16384 bytes of strict UTF-8 into its members by ordinal key.</summary>
    /// <exception cref="FormatException">The bytes break a rule.</exception>
    /// <exception cref="DecoderFallbackException">The bytes are not UTF-8.</exception>
    public static PracticeMap Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length is 0 or > MaximumBytes)
        {
            throw Malformed();
        }

        try
        {
            return ParseObject(bytes, MaximumMembers);
        }
        catch (FormatException) when (!Utf8.IsValid(bytes))
        {
            throw NotUtf8();
        }
    }

    /// <summary>The text of a string member; a format error when missing, not a string, or empty while <paramref name="empty"/> is false.</summary>
    public static string String(IReadOnlyDictionary<string, Value> map, string key, bool empty)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.TryGetValue(key, out var value) && value.Kind == StringKind && (empty || value.Text.Length != 0))
        {
            return value.Text;
        }

        throw Malformed();
    }

    /// <summary>Whether a boolean member is true; a format error when missing or not a boolean.</summary>
    public static bool Boolean(IReadOnlyDictionary<string, Value> map, string key)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.TryGetValue(key, out var value) && value.Kind == BooleanKind)
        {
            return ReferenceEquals(value.Text, True.Text) || value.Text == "true";
        }

        throw Malformed();
    }

    /// <summary>A number member as a 64-bit integer; a format error when missing or not a number.</summary>
    public static long Integer(IReadOnlyDictionary<string, Value> map, string key)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.TryGetValue(key, out var value) && value.Kind == NumberKind
            && long.TryParse(value.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return number;
        }

        throw Malformed();
    }

    /// <summary>A JSON string literal: control units as "\u00XX", quote and backslash escaped, everything else as it is.</summary>
    public static string Quote(string? value)
    {
        value ??= string.Empty;
        var builder = new StringBuilder(value.Length + 2);
        builder.Append('"');
        foreach (var c in value)
        {
            if (c < '\u0020')
            {
                builder.Append("\\u00").Append(HexDigit(c >> 4)).Append(HexDigit(c & 0xF));
            }
            else
            {
                if (c is '"' or '\\')
                {
                    builder.Append('\\');
                }

                builder.Append(c);
            }
        }

        return builder.Append('"').ToString();
    }

    internal static FormatException Malformed() => new("The practice reply is not in the accepted form.");

    // Outside strings only ASCII is accepted, so the strings' own checks are what keeps out invalid UTF-8. A reply
    // refused for its form is refused for its encoding instead when it is not UTF-8 anywhere, as the readers'
    // entry points see to.
    internal static DecoderFallbackException NotUtf8() => new("The practice reply is not UTF-8.");

    /// <summary>One flat object that must fill the whole text apart from white space.</summary>
    internal static PracticeMap ParseObject(ReadOnlySpan<byte> text, int maximumMembers)
    {
        var at = SkipSpace(text, 0);
        var map = ReadObject(text, ref at, maximumMembers);
        if (SkipSpace(text, at) != text.Length)
        {
            throw Malformed();
        }

        return map;
    }

    /// <summary>One flat object from its "{" to its "}", which is the first one outside a string; the position moves past it.</summary>
    /// <param name="text">The reply.</param>
    /// <param name="position">Where the object's "{" is; moves past its "}".</param>
    /// <param name="maximumMembers">The most members the object may have.</param>
    /// <param name="previous">An object read before by this method, whose keys are tried first in the same order and whose size is taken as a guess, or null.</param>
    internal static PracticeMap ReadObject(ReadOnlySpan<byte> text, ref int position, int maximumMembers, PracticeMap? previous = null)
    {
        // The position lives in a local so the loop keeps it in a register.
        var at = position;
        if (At(text, at) != '{')
        {
            throw Malformed();
        }

        at++;

        var map = new PracticeMap(previous?.Count ?? MembersBefore(text[at..], maximumMembers));
        at = SkipSpace(text, at);
        if (At(text, at) == '}')
        {
            position = at + 1;
            return map;
        }

        while (true)
        {
            // Entries of one list mostly repeat the keys of the one before, which were checked when it was read.
            var id = previous is null ? 0 : previous.KeyIdAt(map.Count);
            string key;
            if (id != 0 && QuotedAt(text, at, PracticeKeys.Utf8(id)))
            {
                key = PracticeKeys.Text(id);
                at += PracticeKeys.Utf8(id).Length + 2;
            }
            else
            {
                key = ReadKey(text, ref at, MaximumKeyLength, underscoreAndDigits: true, out id);
            }

            at = SkipSpace(text, at);
            if (At(text, at) != ':')
            {
                throw Malformed();
            }

            at = SkipSpace(text, at + 1);
            var value = ReadValue(text, ref at);
            if (map.Count == maximumMembers || !map.TryAdd(key, id, value))
            {
                throw Malformed();
            }

            at = SkipSpace(text, at);
            var next = At(text, at);
            at++;
            if (next == ',')
            {
                at = SkipSpace(text, at);
            }
            else if (next == '}')
            {
                position = at;
                return map;
            }
            else
            {
                throw Malformed();
            }
        }
    }

    /// <summary>The position of the first byte from <paramref name="at"/> on that is not white space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SkipSpace(ReadOnlySpan<byte> text, int at) => StrictJsonStrings.SkipSpace(text, at);

    /// <summary>The byte at the position, or 0 past the end (0 is never valid there).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte At(ReadOnlySpan<byte> text, int at) => StrictJsonStrings.At(text, at);

    internal static void Expect(ReadOnlySpan<byte> text, ref int at, byte expected)
    {
        if (At(text, at) != expected)
        {
            throw Malformed();
        }

        at++;
    }

    /// <summary>A quoted key of 1 to <paramref name="maximum"/> ASCII letters (and digits and "_" when allowed), without escapes.</summary>
    internal static string ReadKey(ReadOnlySpan<byte> text, ref int position, int maximum, bool underscoreAndDigits, out int id)
    {
        var at = position;
        if (At(text, at) != '"')
        {
            throw Malformed();
        }

        var start = ++at;
        var length = text[start..].IndexOfAnyExcept(underscoreAndDigits ? KeyCharacters : KeyLetters);
        if (length < 0 || text[start + length] != '"')
        {
            throw Malformed(); // unterminated, or a character a key may not hold
        }

        at = start + length;
        if (length is 0 || length > maximum)
        {
            throw Malformed();
        }

        position = at + 1;
        var name = text.Slice(start, length);
        id = PracticeKeys.Id(name);
        return id != 0 ? PracticeKeys.Text(id) : Encoding.ASCII.GetString(name);
    }

    /// <summary>One scalar value; the caller checks what follows it.</summary>
    internal static Value ReadValue(ReadOnlySpan<byte> text, ref int at)
    {
        switch (At(text, at))
        {
            case (byte)'"':
                return ReadString(text, ref at);
            case (byte)'t':
                return Literal(text, ref at, "true"u8, True);
            case (byte)'f':
                return Literal(text, ref at, "false"u8, False);
            case (byte)'n':
                return Literal(text, ref at, "null"u8, Null);
            case (byte)'-':
            case >= (byte)'0' and <= (byte)'9':
                return ReadNumber(text, ref at);
            default:
                throw Malformed();
        }
    }

    // Every member has a colon before the object's "}", so the colons up to the first "}" size the map well; a
    // string holding a brace makes the map grow, a string holding a colon leaves a little room unused.
    private static int MembersBefore(ReadOnlySpan<byte> rest, int maximumMembers)
    {
        var close = rest.IndexOf((byte)'}');
        return Math.Min(maximumMembers, (close < 0 ? rest : rest[..close]).Count((byte)':'));
    }

    // True when the text at the position is the word in quotes.
    private static bool QuotedAt(ReadOnlySpan<byte> text, int at, ReadOnlySpan<byte> word)
    {
        var end = at + word.Length + 1;
        return (uint)end < (uint)text.Length && text[at] == '"' && text[end] == '"' && text.Slice(at + 1, word.Length).SequenceEqual(word);
    }

    private static Value Literal(ReadOnlySpan<byte> text, ref int at, ReadOnlySpan<byte> word, Value value)
    {
        if (!text[at..].StartsWith(word))
        {
            throw Malformed();
        }

        at += word.Length;
        return value;
    }

    private static Value ReadNumber(ReadOnlySpan<byte> text, ref int at)
    {
        var start = at;
        var negative = text[at] == '-';
        if (negative)
        {
            at++;
        }

        var first = At(text, at);
        if (first is < (byte)'0' or > (byte)'9')
        {
            throw Malformed();
        }

        at++;
        if (first != '0')
        {
            while (at < text.Length && text[at] is >= (byte)'0' and <= (byte)'9')
            {
                at++;
            }
        }

        var digits = text[start..at];
        if (digits.Length == 1)
        {
            return SmallNumbers[first - '0'];
        }

        if (digits.Length == 2 && !negative)
        {
            return SmallNumbers[((first - '0') * 10) + digits[1] - '0'];
        }

        if (negative && digits.Length == 2 && first == '1')
        {
            return MinusOne;
        }

        // Up to 18 digits always fit 64 bits; longer runs are checked by the full parse.
        if (digits.Length - (negative ? 1 : 0) > 18 && !long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            throw Malformed();
        }

        return new Value(NumberKind, Encoding.ASCII.GetString(digits));
    }

    private static Value ReadString(ReadOnlySpan<byte> text, ref int at)
    {
        at++;
        var rest = text[at..];
        var end = rest.IndexOfAny(StrictJsonStrings.Stops);
        if (end < 0 || rest[end] < 0x20)
        {
            throw Malformed(); // unterminated, or a raw control character
        }

        if (rest[end] == '"')
        {
            // The common case: no escapes, one decode.
            var raw = rest[..end];
            if (raw.Length > MaximumStringLength * 3)
            {
                throw Malformed();
            }

            at += end + 1;
            if (raw.IsEmpty)
            {
                return EmptyString;
            }

            var decoded = PracticeKeys.Find(raw) ?? StrictJsonStrings.Decode(raw) ?? throw NotUtf8();
            return decoded.Length > MaximumStringLength ? throw Malformed() : new Value(StringKind, decoded);
        }

        var escaped = StrictJsonStrings.ReadEscaped(text, ref at, MaximumStringLength, out var notUtf8);
        return escaped is not null ? new Value(StringKind, escaped) : throw (notUtf8 ? NotUtf8() : Malformed());
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);
}
