using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Bivu.HomeServer;

/// <summary>
/// The string texts of the strict reply readers: strict UTF-8, the standard escapes, no raw control characters and
/// no half surrogate pairs, as a general JSON parser reads them.
/// </summary>
internal static class StrictJsonStrings
{
    // Longest string text, in bytes, decoded through a buffer on the stack.
    private const int ShortString = 128;

    /// <summary>Where a plain run of string text ends: its closing quote, an escape, or a raw control character.</summary>
    internal static readonly SearchValues<byte> Stops = SearchValues.Create([.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\']);

    /// <summary>The position of the first byte from <paramref name="at"/> on that is not JSON white space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SkipSpace(ReadOnlySpan<byte> text, int at) =>
        (uint)at < (uint)text.Length && text[at] > (byte)' ' ? at : SkipSpaceRun(text, at);

    /// <summary>The byte at the position, or 0 past the end (0 is never valid there).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte At(ReadOnlySpan<byte> text, int at) => (uint)at < (uint)text.Length ? text[at] : (byte)0;

    /// <summary>Strict UTF-8 without escapes to text, or null when it is not UTF-8.</summary>
    /// <remarks>Short texts go through one checking, transcoding pass on the stack and one copy.</remarks>
    internal static string? Decode(ReadOnlySpan<byte> raw)
    {
        if (raw.Length > ShortString)
        {
            return Utf8.IsValid(raw) ? Encoding.UTF8.GetString(raw) : null;
        }

        if (Ascii.IsValid(raw))
        {
            return string.Create(raw.Length, raw, static (units, ascii) => Ascii.ToUtf16(ascii, units, out _));
        }

        Span<char> units = stackalloc char[ShortString];
        return Utf8.ToUtf16(raw, units, out _, out var written, replaceInvalidSequences: false) == OperationStatus.Done
            ? new string(units[..written])
            : null;
    }

    /// <summary>
    /// A string with escapes, read from just after its opening quote (<paramref name="at"/>) on past its closing quote;
    /// null when it breaks a rule or is longer than <paramref name="maximumLength"/> UTF-16 code units, and then
    /// <paramref name="notUtf8"/> tells whether that was its encoding.
    /// </summary>
    internal static string? ReadEscaped(ReadOnlySpan<byte> text, ref int at, int maximumLength, out bool notUtf8)
    {
        notUtf8 = false;
        var buffer = ArrayPool<char>.Shared.Rent(maximumLength);
        try
        {
            var length = 0;
            while (true)
            {
                var rest = text[at..];
                var end = rest.IndexOfAny(Stops);
                if (end < 0 || rest[end] < 0x20)
                {
                    return null; // unterminated, or a raw control character
                }

                // Segments end at ASCII bytes, which never fall inside a UTF-8 sequence, so each one decodes on its own.
                switch (Utf8.ToUtf16(rest[..end], buffer.AsSpan(length, maximumLength - length), out _, out var written, replaceInvalidSequences: false))
                {
                    case OperationStatus.Done:
                        length += written;
                        break;
                    case OperationStatus.DestinationTooSmall:
                        return null; // longer than a string may be
                    default:
                        notUtf8 = true;
                        return null;
                }

                at += end;
                if (text[at] == '"')
                {
                    at++;

                    // Escapes can spell half of a surrogate pair; such a string is no text at all.
                    return PairedSurrogates(buffer.AsSpan(0, length)) ? new string(buffer, 0, length) : null;
                }

                var unit = Unescape(text, ref at);
                if (unit < 0 || length == maximumLength)
                {
                    return null;
                }

                buffer[length++] = (char)unit;
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private static int SkipSpaceRun(ReadOnlySpan<byte> text, int at)
    {
        while (at < text.Length && text[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
        {
            at++;
        }

        return at;
    }

    private static bool PairedSurrogates(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }

        return true;
    }

    // At a backslash: one escape giving one UTF-16 code unit, or -1 for no valid escape.
    private static int Unescape(ReadOnlySpan<byte> text, ref int at)
    {
        var kind = At(text, at + 1);
        at += 2;
        switch (kind)
        {
            case (byte)'"': return '"';
            case (byte)'\\': return '\\';
            case (byte)'/': return '/';
            case (byte)'b': return '\b';
            case (byte)'f': return '\f';
            case (byte)'n': return '\n';
            case (byte)'r': return '\r';
            case (byte)'t': return '\t';
            case (byte)'u':
                if (at + 4 > text.Length)
                {
                    return -1;
                }

                var unit = 0;
                for (var i = 0; i < 4; i++)
                {
                    var digit = HexValue(text[at + i]);
                    if (digit < 0)
                    {
                        return -1;
                    }

                    unit = (unit << 4) | digit;
                }

                at += 4;
                return unit;
            default:
                return -1;
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
