using System.Data;
using Npgsql;

namespace Bivu.Servers.Shared.Storage;

/// <summary>A PostgreSQL database, which several server instances may share.</summary>
public sealed class PostgreSqlDatabase : SqlDatabase
{
    private readonly NpgsqlDataSource source;
    private readonly long schemaLockKey;

    /// <param name="schemaLockKey">Advisory lock every instance of one server takes while it creates or migrates its schema.</param>
    public PostgreSqlDatabase(string connectionString, long schemaLockKey)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // Nothing here changes session state that would need resetting between borrowers, and the reset would cost a round
        // trip on the next command; the statements the servers run again and again are prepared once per connection.
        settings.NoResetOnClose = true;
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 32;
        source = NpgsqlDataSource.Create(settings.ToString());
        this.schemaLockKey = schemaLockKey;
    }

    public override string ForUpdate => " FOR UPDATE";

    protected override string? SchemaLockSql => $"SELECT pg_advisory_xact_lock({schemaLockKey})";

    protected override bool IsTransient(Exception error)
        => error is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    // Npgsql pools the connections itself; the lease only closes its connection again.
    public override async ValueTask<ReadLease> RentReadAsync(CancellationToken ct)
        => new(await source.OpenConnectionAsync(ct), lease => lease.CloseAsync());

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        var connection = await source.OpenConnectionAsync(ct);
        try
        {
            // Read committed with row locks (SELECT ... FOR UPDATE) or conditional updates that re-check on the row they waited for.
            var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            return Scope(connection, transaction, DisposeBoth);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
