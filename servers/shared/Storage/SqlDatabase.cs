using System.Data.Common;
using System.Globalization;

namespace Bivu.Servers.Shared.Storage;

/// <summary>
/// A SQLite file or a PostgreSQL database behind one face: pooled reads, serialised write transactions, schema versions.
/// The SQL text of the stores is written once for both (types that SQLite maps by affinity).
/// </summary>
public abstract class SqlDatabase : IAsyncDisposable
{
    private const int WriteAttempts = 6;

    /// <summary>Lends an open connection for one read; disposing the lease gives it back.</summary>
    public abstract ValueTask<ReadLease> RentReadAsync(CancellationToken ct);

    /// <summary>Opens a connection and begins a transaction that holds the write lock (or row locks) it needs.</summary>
    public abstract Task<WriteScope> BeginWriteAsync(CancellationToken ct);

    /// <summary>Appended to a SELECT that is about to change the rows it reads: row locks where the database has them.</summary>
    public virtual string ForUpdate => "";

    /// <summary>A statement that serialises schema creation between instances, or null.</summary>
    protected virtual string? SchemaLockSql => null;

    /// <summary>Runs before the schema transaction, for settings that cannot change inside one.</summary>
    protected virtual Task PrepareAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>True for an error after which the same transaction may simply be tried again (a deadlock, a serialisation conflict).</summary>
    protected virtual bool IsTransient(Exception error) => false;

    /// <summary>Releases connections and locks.</summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Brings the schema to the newest version: <paramref name="versions"/>[i] holds the statements that make version i + 1.
    /// A database written by a newer server is refused rather than changed.
    /// </summary>
    public async Task MigrateAsync(string versionTable, IReadOnlyList<IReadOnlyList<string>> versions, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(versions);
        if (!IsPlainName(versionTable)) throw new ArgumentException("A table name is letters, digits and '_'.", nameof(versionTable));
        await PrepareAsync(ct);
        await using var write = await BeginWriteAsync(ct);
        if (SchemaLockSql is { } lockSql) await write.Execute(lockSql, ct);
        await write.Execute($"CREATE TABLE IF NOT EXISTS {versionTable} (version BIGINT NOT NULL)", ct);
        var stored = await write.Scalar($"SELECT MAX(version) FROM {versionTable}", ct);
        var current = stored is null or DBNull ? 0L : Convert.ToInt64(stored, CultureInfo.InvariantCulture);
        if (current > versions.Count)
            throw new InvalidOperationException($"The database was written by a newer server (schema {current}).");
        for (var version = (int)current + 1; version <= versions.Count; version++)
        {
            foreach (var sql in versions[version - 1]) await write.Execute(sql, ct);
            await write.Execute($"INSERT INTO {versionTable} (version) VALUES (@v)", ct, ("v", (long)version));
        }
        await write.CommitAsync(ct);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction, again from the start when the database reports a transient conflict.
    /// The work commits when it wants its writes kept; returning without a commit rolls them back.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<WriteScope, Task<T>> work, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(work);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var write = await BeginWriteAsync(ct);
                return await work(write);
            }
            catch (Exception e) when (attempt < WriteAttempts && IsTransient(e))
            {
                await Task.Delay(Random.Shared.Next(5, 20 * attempt), ct);
            }
        }
    }

    /// <summary>A command; parameters are always bound, never spliced into the text.</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(parameters);
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Runs a statement; returns the rows it touched.</summary>
    public static async Task<int> Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first column of the first row, or null.</summary>
    public static async Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(ct);
    }

    /// <summary>Wraps a begun transaction in a scope that ends with <paramref name="end"/>.</summary>
    protected static WriteScope Scope(DbConnection connection, DbTransaction transaction, Func<WriteScope, ValueTask> end)
        => new(connection, transaction, end);

    /// <summary>Disposes the transaction (rolling back what was not committed), then the connection.</summary>
    protected static async ValueTask DisposeBoth(WriteScope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        await scope.Transaction.DisposeAsync();
        await scope.Connection.DisposeAsync();
    }

    private static bool IsPlainName(string? name)
        => !string.IsNullOrEmpty(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
