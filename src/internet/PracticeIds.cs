namespace Bivu.Internet;

/// <summary>Identifiers of the practice service: GUIDs in their one canonical text form.</summary>
internal static class PracticeIds
{
    public const int Length = 36;

    /// <summary>True for 32 lowercase hex digits in 8-4-4-4-12 groups joined by hyphens, with nothing around them.</summary>
    public static bool IsCanonical(ReadOnlySpan<char> text)
    {
        if (text.Length != Length)
        {
            return false;
        }

        for (var i = 0; i < Length; i++)
        {
            var c = text[i];
            var ok = i is 8 or 13 or 18 or 23 ? c == '-' : char.IsAsciiDigit(c) || c is >= 'a' and <= 'f';
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the text is present and canonical.</summary>
    public static bool IsCanonical(string? text) => text is not null && IsCanonical(text.AsSpan());

    /// <summary>A fresh random id in canonical form.</summary>
    public static string New() => Guid.NewGuid().ToString("D");
}
