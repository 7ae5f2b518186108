using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Shared.Hosting;

namespace Bivu.Servers.Practice;

/// <summary>Administration without a running server: works on the same data folder or database.</summary>
public static class PracticeServerAdmin
{
    /// <summary>Adds a player, or replaces a player's password (and display name, when given).</summary>
    public static async Task<AddPlayerStatus> AddPlayerAsync(PracticeServerOptions options, string user, string? displayName, string password, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        var data = Path.GetFullPath(options.DataDirectory);
        ServerFolders.CreatePrivate(data);
        await using var store = PracticeStore.Open(options, data, serving: false);
        await store.InitializeAsync(ct);
        return await Players.AddAsync(store, options, user, displayName, password, ct);
    }
}
