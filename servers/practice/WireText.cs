using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bivu.Servers.Practice;

/// <summary>The text forms on the wire: canonical ids, lowercase hex, UTC times.</summary>
internal static class WireText
{
    /// <summary>A GUID in its one canonical form: 8-4-4-4-12 lowercase hex digits, nothing around it.</summary>
    public static bool TryId(string? text, out Guid id)
    {
        id = Guid.Empty;
        return text is { Length: 36 } && Guid.TryParseExact(text, "D", out id) && id.ToString("D") == text;
    }

    public static string Id(Guid id) => id.ToString("D");

    /// <summary>True for exactly <paramref name="length"/> characters of 0–9 and a–f.</summary>
    public static bool IsHex(string? text, int length)
    {
        if (text is null || text.Length != length) return false;
        foreach (var c in text)
            if (!char.IsAsciiDigit(c) && c is < 'a' or > 'f') return false;
        return true;
    }

    /// <summary>SHA-256 of the ASCII text as lowercase hex.</summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(text)));

    /// <summary>Codes are bearer secrets: the database keeps only their hash.</summary>
    public static string CodeHash(string kind, string code) => Hash(kind + "|" + code);

    /// <summary>Milliseconds since the Unix epoch as "2026-12-01T12:00:00.000Z".</summary>
    public static string Time(long unixMilliseconds)
        => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
