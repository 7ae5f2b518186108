using System.Data;
using System.Data.Common;
using Npgsql;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store in PostgreSQL, which several instances may share.</summary>
internal sealed class PostgresHomeStore : SqlHomeStore
{
    // Arbitrary but fixed: every instance takes the same lock while it creates or migrates the schema.
    private const long SchemaLockKey = 0x42_49_56_55_48_4F_4D_45;

    private readonly NpgsqlDataSource source;

    public PostgresHomeStore(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
    }

    protected override string? SchemaLockSql => $"SELECT pg_advisory_xact_lock({SchemaLockKey})";

    // Npgsql pools the connections itself; the lease only closes its connection again.
    protected override async ValueTask<ReadLease> RentReadAsync(CancellationToken ct)
        => new(await source.OpenConnectionAsync(ct), lease => lease.CloseAsync());

    protected override async Task<(DbConnection Connection, DbTransaction Transaction)> BeginWriteAsync(CancellationToken ct)
    {
        var connection = await source.OpenConnectionAsync(ct);
        try
        {
            // Read committed is enough: the conditional UPDATE re-checks the revision on the row it waited for.
            var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            return (connection, transaction);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
