using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Bivu.Servers.Shared.Security;

/// <summary>Session cookie values and the hashes under which the database keeps them.</summary>
public static class SessionIds
{
    public const string CookieName = "JSESSIONID";
    public const int MinLength = 16;
    public const int MaxLength = 256;

    /// <summary>32 random bytes, base64url without padding (43 characters).</summary>
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>True for a value the cookie rules allow; anything else is never looked up.</summary>
    public static bool IsWellFormed(string? value)
    {
        if (value is null || value.Length is < MinLength or > MaxLength) return false;
        foreach (var c in value)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '~' or '-')) return false;
        return true;
    }

    // The database never holds a usable cookie: a leaked table cannot be replayed.
    public static string Hash(string value) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(value)));

    /// <summary>The one Set-Cookie value the app accepts: no Domain, Expires or Max-Age.</summary>
    public static string SetCookieValue(string value) => $"{CookieName}={value}; Path=/; Secure; HttpOnly; SameSite=Strict";
}
