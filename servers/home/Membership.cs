/*
 * Checks family name, user name and password in that order and returns the first failure's status,
 * so only accepted input is hashed and reaches the store, whose own status is passed back.
 */
using Bivu.Servers.Home.Storage;
using Bivu.Servers.Shared.Security;

namespace Bivu.Servers.Home;

/// <summary>Checks and stores new members; shared by the running server and the admin command.</summary>
internal static class Membership
{
    public const int MaxFamilyNameLength = 64;

    public static bool IsValidFamilyName(string? name)
    {
        // Length counts UTF-16 units, so 64 passes and 65 fails; " Ada" is refused, not trimmed.
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxFamilyNameLength || name.Trim() != name) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    public static async Task<AddMemberStatus> AddAsync(IHomeStore store, HomeServerOptions options, string family, string user, string password, CancellationToken ct)
    {
        if (!IsValidFamilyName(family)) return AddMemberStatus.InvalidFamilyName;
        if (!AccountNames.IsValidUserName(user)) return AddMemberStatus.InvalidUserName;
        if (!HomeServerOptions.IsAcceptablePassword(password)) return AddMemberStatus.InvalidPassword;
        var hash = PasswordHashing.Hash(password, options.PasswordIterations);
        // The store gets the key derived from the user name, not the name as typed.
        return await store.AddMemberAsync(family, AccountNames.UserKey(user), hash, options.Time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
    }
}
