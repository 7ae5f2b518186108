using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bivu.Servers.Home.Security;

/// <summary>Salted PBKDF2-SHA256 password hashes in the text form "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHashing
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>The longest password, in UTF-8 bytes, that the app can send.</summary>
    public const int MaxPasswordBytes = 72;

    public static bool IsAcceptablePassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) return false;
        foreach (var c in password)
            if (char.IsControl(c)) return false;
        try
        {
            return new UTF8Encoding(false, true).GetByteCount(password) <= MaxPasswordBytes;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password against a stored hash; an absent or unreadable hash is checked against the decoy
    /// (a hash made at start with the same cost), so a wrong user name takes as long as a wrong password.</summary>
    public static bool Verify(string password, string? stored, string decoy)
    {
        var parts = (stored ?? decoy).Split('$');
        var real = stored is not null;
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations)
            || iterations < 1 || iterations > 10_000_000)
        {
            parts = decoy.Split('$');
            iterations = int.Parse(parts[1], CultureInfo.InvariantCulture);
            real = false;
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        var same = CryptographicOperations.FixedTimeEquals(actual, expected);
        CryptographicOperations.ZeroMemory(actual);
        return same && real;
    }
}
