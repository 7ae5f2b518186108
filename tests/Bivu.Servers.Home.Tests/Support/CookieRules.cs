/*
 * Splits a Set-Cookie value at the semicolons, matches the first piece against the session pair,
 * then checks each attribute by name and finally that the required ones were present.
 */
using System.Text.RegularExpressions;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>The app's judgement of a session Set-Cookie value.</summary>
public static partial class CookieRules
{
    /// <summary>
    /// Unlike $, \z does not let a trailing newline through.
    /// </summary>
    [GeneratedRegex(@"\AJSESSIONID=[A-Za-z0-9._~-]{16,256}\z")]
    private static partial Regex Pair();

    public static void AssertAcceptable(string value)
    {
        Assert.True(value.Length <= 4096 && value.All(c => c >= 0x20 && c < 0x7f));
        var pieces = value.Split(';').Select(p => p.Trim()).ToArray();
        Assert.Matches(Pair(), pieces[0]);
        // Ignoring case makes "Secure; secure" count as a duplicate.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var piece in pieces.Skip(1))
        {
            var eq = piece.IndexOf('=');
            var name = eq < 0 ? piece : piece[..eq];
            // Null means no equals sign, which keeps a bare "Secure" apart from "Secure=".
            var val = eq < 0 ? null : piece[(eq + 1)..];
            Assert.True(seen.Add(name), $"attribute {name} twice");
            switch (name.ToLowerInvariant())
            {
                case "secure" or "httponly": Assert.Null(val); break;
                case "path": Assert.Equal("/", val); break;
                case "samesite": Assert.Contains(val!.ToLowerInvariant(), new[] { "strict", "lax", "none" }); break;
                // Expires, Max-Age and Domain end up here too; SameSite is accepted but not
                // required.
                default: Assert.Fail($"attribute {name} is not accepted"); break;
            }
        }
        Assert.Contains("Secure", seen);
        Assert.Contains("HttpOnly", seen);
        Assert.Contains("Path", seen);
    }
}
