namespace Bivu.Servers.Shared.Security;

/// <summary>User names both servers accept: what the apps let a player type.</summary>
public static class AccountNames
{
    /// <summary>True for 3 to 40 ASCII letters, digits, "_" or "-".</summary>
    public static bool IsValidUserName(string? name)
    {
        if (name is null || name.Length is < 3 or > 40) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>User names are unique ignoring ASCII letter case.</summary>
    public static string UserKey(string name) => name.ToLowerInvariant();
}
