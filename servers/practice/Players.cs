/*
 * Adds a player or updates one, checking user name, display name and password in that order; the
 * first failure returns its status before anything is hashed or stored.
 */
using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Shared.Security;

namespace Bivu.Servers.Practice;

/// <summary>Checks and stores players; shared by the running server and the admin command.</summary>
internal static class Players
{
    public static async Task<AddPlayerStatus> AddAsync(PracticeStore store, PracticeServerOptions options, string user, string? displayName, string password, CancellationToken ct)
    {
        if (!AccountNames.IsValidUserName(user)) return AddPlayerStatus.InvalidUserName;
        // Null skips this check and reaches the store as null; an empty string is refused.
        if (displayName is not null && !DisplayText.IsValid(displayName)) return AddPlayerStatus.InvalidDisplayName;
        if (!PracticeServerOptions.IsAcceptablePassword(password)) return AddPlayerStatus.InvalidPassword;
        // The store receives this hash, not the password.
        var hash = PasswordHashing.Hash(password, options.PasswordIterations);
        return await store.AddPlayerAsync(AccountNames.UserKey(user), displayName, hash, options.Time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
    }
}
