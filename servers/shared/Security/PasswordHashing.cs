using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bivu.Servers.Shared.Security;

/// <summary>Salted PBKDF2-SHA256 password hashes in the text form "pbkdf2-sha256$iterations$salt$hash".</summary>
public static class PasswordHashing
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>True for a password of <paramref name="minCharacters"/> to <paramref name="maxCharacters"/> UTF-16 units and at most
    /// <paramref name="maxBytes"/> UTF-8 bytes, without control characters or broken surrogate pairs.</summary>
    public static bool IsAcceptable(string? password, int minCharacters, int maxCharacters, int maxBytes)
    {
        if (string.IsNullOrEmpty(password) || password.Length < minCharacters || password.Length > maxCharacters) return false;
        foreach (var c in password)
            if (char.IsControl(c)) return false;
        try
        {
            return new UTF8Encoding(false, true).GetByteCount(password) <= maxBytes;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>A new salted hash of the password.</summary>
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
