namespace Bivu.Servers.Home;

/// <summary>Administration without a running server: works on the same data folder or database.</summary>
public static class HomeServerAdmin
{
    /// <summary>Adds a member to a family (creating the family when new), or replaces the member's password.</summary>
    public static async Task<AddMemberStatus> AddMemberAsync(HomeServerOptions options, string family, string user, string password, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(family);
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        var data = Path.GetFullPath(options.DataDirectory);
        Shared.Hosting.ServerFolders.CreatePrivate(data);
        await using var store = HomeServerHost.OpenStore(options, data);
        await store.InitializeAsync(ct);
        return await Membership.AddAsync(store, options, family, user, password, ct);
    }
}
