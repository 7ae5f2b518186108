using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Bivu.Rules;

namespace Bivu.Friends;

/// <summary>Text-level cryptography of friend matches: random hex, digests, signatures, commitments and signed frames.</summary>
/// <remarks>
/// Frames: "C1|room|nonce|sig" (host challenge) and "D1|room|slot|sequence|kind|turn|value|sig" (data);
/// sig is HMAC-SHA-256 of the text before the last "|", as lowercase hex. All texts are ASCII.
/// </remarks>
public static class FriendWire
{
    /// <summary>The longest frame text accepted, and the largest frame body on the LAN stream.</summary>
    public const int MaximumFrameBytes = 1024;

    private const string CommitTag = "BIVU-COMMIT-1";
    private const string LinkTag = "BIVU-LINK-1";
    private const string ChallengeTag = "C1";
    private const string DataTag = "D1";
    private const int TagHexLength = 64;
    private const string InvalidKey = "Invalid pairing capability";
    private const int StackBytes = 2048;

    // Kinds the protocol uses come back as these instances so unpacking allocates only the value.
    private static readonly string[] KnownKinds = ["HELLO", "PING", "LEAVE", "COMMIT", "REVEAL", "ACK"];

    /// <summary>The given number of cryptographically random bytes as lowercase hex.</summary>
    public static string RandomHex(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        var buffer = new byte[bytes];
        RandomNumberGenerator.Fill(buffer);
        var text = Hex(buffer);
        CryptographicOperations.ZeroMemory(buffer);
        return text;
    }

    /// <summary>True when the text is exactly <paramref name="length"/> characters of 0-9 and a-f.</summary>
    public static bool IsHex(string? value, int length) => value is not null && IsHex(value.AsSpan(), length);

    /// <summary>SHA-256 of the ASCII bytes of the text, as 64 lowercase hex characters.</summary>
    public static string Hash(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Span<byte> digest = stackalloc byte[32];
        var rented = value.Length > StackBytes ? ArrayPool<byte>.Shared.Rent(value.Length) : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackBytes];
        try
        {
            SHA256.HashData(buffer[..Encoding.ASCII.GetBytes(value, buffer)], digest);
        }
        finally
        {
            Release(rented);
        }

        return Hex(digest);
    }

    /// <summary>The commitment to a move: the hash of "BIVU-COMMIT-1|room|turn|slot|move|nonce".</summary>
    public static string Commitment(string room, int turn, int slot, CompanionMove move, string nonce) =>
        Hash(string.Join('|', CommitTag, room, Number(turn), Number(slot), Number((int)move), nonce));

    /// <summary>HMAC-SHA-256 of the ASCII bytes of the body keyed by a 64-hex secret, as 64 lowercase hex characters.</summary>
    public static string Sign(string body, string secret)
    {
        ArgumentNullException.ThrowIfNull(body);
        Span<byte> tag = stackalloc byte[32];
        using (var key = new FriendFrameKey(secret))
        {
            SignInto(body.AsSpan(), key, tag);
        }
        // The tag may itself be a key (a derived connection secret): keep only the returned text.
        var text = Hex(tag);
        CryptographicOperations.ZeroMemory(tag);
        return text;
    }

    /// <summary>The host's challenge frame "C1|room|nonce|signature".</summary>
    public static string Challenge(string room, string nonce, string secret)
    {
        var prefix = ChallengeTag + "|" + room + "|" + nonce;
        return prefix + "|" + Sign(prefix, secret);
    }

    /// <summary>Checks a challenge frame for the room and, when it is genuine, derives the connection secret.</summary>
    public static bool TryChallenge(string? frame, string room, string secret, out string? connectionSecret)
    {
        connectionSecret = null;
        if (frame is null || frame.Length > MaximumFrameBytes || !IsHex(secret, TagHexLength))
        {
            return false;
        }

        var text = frame.AsSpan();
        Span<Range> parts = stackalloc Range[5];
        if (text.Split(parts, '|') != 4
            || !text[parts[0]].SequenceEqual(ChallengeTag)
            || !text[parts[1]].SequenceEqual(room)
            || !IsHex(text[parts[2]], TagHexLength)
            || !IsHex(text[parts[3]], TagHexLength))
        {
            return false;
        }

        using (var key = new FriendFrameKey(secret))
        {
            if (!SignatureMatches(text[..(parts[3].Start.Value - 1)], text[parts[3]], key))
            {
                return false;
            }
        }

        connectionSecret = DeriveConnectionSecret(room, text[parts[2]].ToString(), secret);
        return true;
    }

    /// <summary>The per-connection secret: the signature of "BIVU-LINK-1|room|nonce" with the pairing secret.</summary>
    public static string DeriveConnectionSecret(string room, string nonce, string secret) =>
        Sign(LinkTag + "|" + room + "|" + nonce, secret);

    /// <summary>Compares two texts in time that does not depend on where they differ; false when either is null.</summary>
    public static bool Equal(string? a, string? b)
    {
        if (a is null || b is null || a.Length != b.Length)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(
            MemoryMarshal.AsBytes(a.AsSpan()), MemoryMarshal.AsBytes(b.AsSpan()));
    }

    /// <summary>The signed data frame "D1|room|slot|sequence|kind|turn|value|signature", keyed by a 64-hex secret.</summary>
    public static string Pack(string room, int slot, long sequence, string kind, int turn, string value, string secret)
    {
        using var key = new FriendFrameKey(secret);
        return Pack(room, slot, sequence, kind, turn, value, key);
    }

    /// <summary>The signed data frame "D1|room|slot|sequence|kind|turn|value|signature", keyed by a connection's key.</summary>
    public static string Pack(string room, int slot, long sequence, string kind, int turn, string value, FriendFrameKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(value);
        var length = DataTag.Length + room.Length + kind.Length + value.Length + 6 + 20 + 20 + 11 + 1 + TagHexLength;
        var rented = length > StackBytes ? ArrayPool<char>.Shared.Rent(length) : null;
        Span<char> buffer = rented ?? stackalloc char[StackBytes];
        try
        {
            var at = 0;
            Append(buffer, ref at, DataTag);
            Append(buffer, ref at, room);
            AppendNumber(buffer, ref at, slot);
            AppendNumber(buffer, ref at, sequence);
            Append(buffer, ref at, kind);
            AppendNumber(buffer, ref at, turn);
            Append(buffer, ref at, value);
            Span<byte> tag = stackalloc byte[32];
            SignInto(buffer[..(at - 1)], key, tag);
            WriteHex(tag, buffer.Slice(at, TagHexLength));
            return new string(buffer[..(at + TagHexLength)]);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Checks a data frame from the peer: room, sender slot, the very next sequence and the signature by a 64-hex secret.</summary>
    public static bool Unpack(
        string? frame, string room, int peerSlot, long expectedSequence, string secret,
        out string? kind, out int turn, out string? value)
    {
        if (!IsHex(secret, TagHexLength))
        {
            kind = value = null;
            turn = 0;
            return false;
        }

        using var key = new FriendFrameKey(secret);
        return Unpack(frame, room, peerSlot, expectedSequence, key, out kind, out turn, out value);
    }

    /// <summary>Checks a data frame from the peer: room, sender slot, the very next sequence and the signature by a connection's key.</summary>
    public static bool Unpack(
        string? frame, string room, int peerSlot, long expectedSequence, FriendFrameKey key,
        out string? kind, out int turn, out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        kind = null;
        value = null;
        turn = 0;
        if (frame is null || frame.Length > MaximumFrameBytes)
        {
            return false;
        }

        var text = frame.AsSpan();
        Span<Range> parts = stackalloc Range[9];
        if (text.Split(parts, '|') != 8
            || !text[parts[0]].SequenceEqual(DataTag)
            || !text[parts[1]].SequenceEqual(room)
            || !TryDigits(text[parts[2]], out var slot) || slot != peerSlot
            || !TryDigits(text[parts[3]], out var sequence) || sequence != expectedSequence
            || !TryDigits(text[parts[5]], out var turnValue) || turnValue > int.MaxValue
            || !IsHex(text[parts[7]], TagHexLength)
            || !SignatureMatches(text[..(parts[7].Start.Value - 1)], text[parts[7]], key))
        {
            return false;
        }

        kind = Known(text[parts[4]]);
        turn = (int)turnValue;
        var rawValue = text[parts[6]];
        value = rawValue.SequenceEqual("0") ? "0" : rawValue.SequenceEqual("1") ? "1" : rawValue.ToString();
        return true;
    }

    internal static bool IsHex(ReadOnlySpan<char> value, int length)
    {
        if (value.Length != length)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    // Digits only (no sign, blank or grouping), at most what a 64-bit value holds.
    internal static bool TryDigits(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty || text.Length > 19)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static string Known(ReadOnlySpan<char> kind)
    {
        foreach (var known in KnownKinds)
        {
            if (kind.SequenceEqual(known))
            {
                return known;
            }
        }

        return kind.ToString();
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Append(Span<char> buffer, ref int at, string field)
    {
        field.AsSpan().CopyTo(buffer[at..]);
        at += field.Length;
        buffer[at++] = '|';
    }

    private static void AppendNumber(Span<char> buffer, ref int at, long number)
    {
        number.TryFormat(buffer[at..], out var written, default, CultureInfo.InvariantCulture);
        at += written;
        buffer[at++] = '|';
    }

    // Callers have checked that the signature is 64 lowercase hex digits. The tags are compared as their
    // 32 raw bytes: the fixed-time comparison runs unoptimised, so comparing the 128 bytes of hex text
    // cost more than the MAC itself.
    private static bool SignatureMatches(ReadOnlySpan<char> body, ReadOnlySpan<char> signature, FriendFrameKey key)
    {
        Span<byte> tag = stackalloc byte[32];
        Span<byte> claimed = stackalloc byte[32];
        SignInto(body, key, tag);
        ReadHex(signature, claimed);
        var equal = CryptographicOperations.FixedTimeEquals(tag, claimed);
        CryptographicOperations.ZeroMemory(tag);
        return equal;
    }

    private static void SignInto(ReadOnlySpan<char> body, FriendFrameKey key, Span<byte> tag)
    {
        var rented = body.Length > StackBytes ? ArrayPool<byte>.Shared.Rent(body.Length) : null;
        Span<byte> buffer = rented ?? stackalloc byte[StackBytes];
        try
        {
            // Encoding.ASCII writes "?" for anything above U+007F.
            key.Tag(buffer[..Encoding.ASCII.GetBytes(body, buffer)], tag);
        }
        finally
        {
            Release(rented);
        }
    }

    private static void Release(byte[]? rented)
    {
        if (rented is not null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static void Unhex(string? secret, Span<byte> key)
    {
        if (!IsHex(secret, TagHexLength))
        {
            throw new ArgumentException(InvalidKey, nameof(secret));
        }

        ReadHex(secret, key);
    }

    private static void ReadHex(ReadOnlySpan<char> hex, Span<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)((Nibble(hex[2 * i]) << 4) | Nibble(hex[2 * i + 1]));
        }
    }

    private static int Nibble(char c) => c <= '9' ? c - '0' : c - 'a' + 10;

    private static string Hex(ReadOnlySpan<byte> value)
    {
        Span<char> chars = value.Length <= 512 ? stackalloc char[value.Length * 2] : new char[value.Length * 2];
        WriteHex(value, chars);
        return new string(chars);
    }

    private static void WriteHex(ReadOnlySpan<byte> value, Span<char> output)
    {
        const string digits = "0123456789abcdef";
        for (var i = 0; i < value.Length; i++)
        {
            output[2 * i] = digits[value[i] >> 4];
            output[2 * i + 1] = digits[value[i] & 0xF];
        }
    }
}
