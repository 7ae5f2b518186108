using System.Data.Common;
using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store in PostgreSQL, which several instances may share; each change is announced to the others.</summary>
internal sealed class PostgresHomeStore(string connectionString)
    // Arbitrary but fixed: every instance takes the same lock while it creates or migrates the schema.
    : SqlHomeStore(new PostgreSqlDatabase(connectionString, schemaLockKey: 0x42_49_56_55_48_4F_4D_45))
{
    /// <summary>Sessions trusted from memory this long before they are read again, in case an announcement went astray.</summary>
    internal const long SessionTtlMilliseconds = 30_000;

    /// <summary>States trusted from memory this long, for the same reason.</summary>
    internal const long StateTtlMilliseconds = 10_000;

    /// <summary>The store with a cache that every instance's announcements keep correct.</summary>
    public static CachingHomeStore Shared(string connectionString)
    {
        CachingHomeStore? cache = null;
        var feed = new PostgresChangeFeed(connectionString, HomeChanges.Channel, change => cache!.OnChange(change), () => cache!.Reset());
        cache = new CachingHomeStore(new PostgresHomeStore(connectionString))
        {
            SessionTtl = SessionTtlMilliseconds,
            StateTtl = StateTtlMilliseconds,
            Listening = () => feed.IsLive,
            Started = feed.StartAsync,
            Companion = feed,
        };
        return cache;
    }

    protected override async Task AnnounceAsync(DbConnection connection, DbTransaction transaction, string change, CancellationToken ct)
        => await SqlDatabase.Execute(connection, transaction, "SELECT pg_notify(@channel, @change)", ct, ("channel", HomeChanges.Channel), ("change", change));
}
