namespace Bivu.Internet;

/// <summary>Ordinal membership tests of the practice readers.</summary>
public static class PracticeArray
{
    /// <summary>True when some element equals the value by ordinal comparison.</summary>
    public static bool ContainsOrdinal(string[] values, string value)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var candidate in values)
        {
            if (string.Equals(candidate, value, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
