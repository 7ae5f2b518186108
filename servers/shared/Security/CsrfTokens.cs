using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Bivu.Servers.Shared.Security;

/// <summary>Synchronizer tokens: one secret GUID per session, handed out masked so no reply repeats a token.</summary>
public static class CsrfTokens
{
    public const string HeaderName = "X-CSRF-TOKEN";
    private const int SecretBytes = 36;
    private const int MaskedLength = 96;

    public static string NewSecret() => Guid.NewGuid().ToString("D");

    // Token = base64url(mask ‖ (UTF-8 of secret XOR mask)), 72 bytes → 96 characters.
    public static string Mask(string secret)
    {
        Span<byte> buffer = stackalloc byte[SecretBytes * 2];
        RandomNumberGenerator.Fill(buffer[..SecretBytes]);
        Encoding.ASCII.GetBytes(secret, buffer[SecretBytes..]);
        for (var i = 0; i < SecretBytes; i++) buffer[SecretBytes + i] ^= buffer[i];
        var token = Base64Url.EncodeToString(buffer);
        CryptographicOperations.ZeroMemory(buffer);
        return token;
    }

    /// <summary>Compares a received token (masked or plain GUID form) with the session's secret in constant time.</summary>
    public static bool Matches(string? token, string secret)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return false;
        Span<byte> expected = stackalloc byte[SecretBytes];
        Span<byte> actual = stackalloc byte[SecretBytes];
        Span<byte> buffer = stackalloc byte[SecretBytes * 2];
        try
        {
            if (Encoding.ASCII.GetBytes(secret, expected) != SecretBytes) return false;
            if (token.Length == MaskedLength)
            {
                foreach (var c in token)
                    if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
                if (!Base64Url.TryDecodeFromChars(token, buffer, out var written) || written != buffer.Length) return false;
                for (var i = 0; i < SecretBytes; i++) actual[i] = (byte)(buffer[i] ^ buffer[SecretBytes + i]);
            }
            else if (token.Length == SecretBytes && IsPlainGuid(token))
            {
                // Compared in lower case: the GUID's letters may come in either case.
                for (var i = 0; i < SecretBytes; i++) actual[i] = (byte)char.ToLowerInvariant(token[i]);
            }
            else
            {
                return false;
            }
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(buffer);
            CryptographicOperations.ZeroMemory(actual);
            CryptographicOperations.ZeroMemory(expected);
        }
    }

    // Hex digits with dashes in the four fixed places and nothing else: Guid parsing would also take
    // "+" or "0x" inside a group, so another text could stand for the same secret.
    private static bool IsPlainGuid(string token)
    {
        for (var i = 0; i < token.Length; i++)
        {
            var dash = i is 8 or 13 or 18 or 23;
            if (dash ? token[i] != '-' : !char.IsAsciiHexDigit(token[i])) return false;
        }
        return true;
    }
}
