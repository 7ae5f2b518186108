/*
 * Recovers the lower-case GUID secret from a plain or masked token, and returns null for text that
 * has neither form.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>The app's reading of a CSRF token: a plain GUID, or 96 base64url characters of mask and masked GUID.</summary>
public static partial class TokenForms
{
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{96}\z")]
    private static partial Regex Masked();

    [GeneratedRegex(@"\A[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}\z")]
    private static partial Regex GuidText();

    public static string? Secret(string token)
    {
        if (GuidText().IsMatch(token)) return token.ToLowerInvariant();
        if (!Masked().IsMatch(token)) return null;
        // 96 characters are a multiple of four, so no padding is needed, and they decode to 72
        // bytes: 36 of mask, then 36 of masked GUID text.
        var bytes = Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/'));
        var secret = new byte[36];
        // For example, mask byte 0x51 and masked byte 0x61 give 0x30, the character 0.
        for (var i = 0; i < 36; i++) secret[i] = (byte)(bytes[i] ^ bytes[36 + i]);
        var text = new UTF8Encoding(false, true).GetString(secret);
        return GuidText().IsMatch(text) && text != Guid.Empty.ToString() ? text.ToLowerInvariant() : null;
    }
}
