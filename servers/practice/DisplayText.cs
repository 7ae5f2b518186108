using System.Text;

namespace Bivu.Servers.Practice;

/// <summary>Names shown to other players: what the clients accept and show.</summary>
internal static class DisplayText
{
    public const int MaxLength = 40;

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength || text.Trim() != text) return false;
        foreach (var c in text)
            if (c <= '\u001f' || c is >= '\u007f' and <= '\u009f') return false;
        try
        {
            // Replies are strict UTF-8: a lone surrogate could not be sent.
            _ = new UTF8Encoding(false, true).GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }
}
