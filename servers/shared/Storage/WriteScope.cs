using System.Data.Common;

namespace Bivu.Servers.Shared.Storage;

/// <summary>One write transaction; disposing it without <see cref="CommitAsync"/> rolls everything back and ends the write.</summary>
public sealed class WriteScope : IAsyncDisposable
{
    private readonly Func<WriteScope, ValueTask> end;
    private int ended;

    internal WriteScope(DbConnection connection, DbTransaction transaction, Func<WriteScope, ValueTask> end)
    {
        Connection = connection;
        Transaction = transaction;
        this.end = end;
    }

    /// <summary>The open connection.</summary>
    public DbConnection Connection { get; }

    /// <summary>The transaction every command of the scope runs in.</summary>
    public DbTransaction Transaction { get; }

    /// <summary>A command in the transaction; parameters are always bound, never spliced into the text.</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
        => SqlDatabase.Command(Connection, Transaction, sql, parameters);

    /// <summary>Runs a statement; returns the rows it touched.</summary>
    public Task<int> Execute(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        => SqlDatabase.Execute(Connection, Transaction, sql, ct, parameters);

    /// <summary>The first column of the first row, or null.</summary>
    public Task<object?> Scalar(string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
        => SqlDatabase.Scalar(Connection, Transaction, sql, ct, parameters);

    /// <summary>Makes the writes durable.</summary>
    public Task CommitAsync(CancellationToken ct) => Transaction.CommitAsync(ct);

    /// <summary>Rolls back (when not committed) and gives the write lock back.</summary>
    public ValueTask DisposeAsync() => Interlocked.Exchange(ref ended, 1) == 0 ? end(this) : ValueTask.CompletedTask;
}
