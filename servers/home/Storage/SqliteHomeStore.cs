using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store in one SQLite file (WAL, full sync on commit).</summary>
internal sealed class SqliteHomeStore : SqlHomeStore
{
    internal const string FileName = "home.db";

    private readonly string connectionString;
    // SQLite has one writer at a time; queueing here is cheaper than spinning on SQLITE_BUSY.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteHomeStore(string dataDirectory)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override async Task PrepareAsync(CancellationToken ct)
    {
        // Password and session hashes live here: readable by the server's user only (SQLite copies the mode to -wal and -shm).
        var file = new SqliteConnectionStringBuilder(connectionString).DataSource;
        if (!OperatingSystem.IsWindows() && !File.Exists(file))
            new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }).Dispose();
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        await Execute(connection, null, "PRAGMA journal_mode=WAL", ct);
    }

    protected override async ValueTask<DbConnection> OpenReadAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async Task<(DbConnection Connection, DbTransaction Transaction)> BeginWriteAsync(CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(ct);
            // Another process (the admin command) may hold the write lock for a moment.
            await Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000", ct);
            // Immediate: take the write lock now, so the read-check-write below cannot interleave.
            var transaction = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            return (connection, transaction);
        }
        catch
        {
            if (connection is not null) await connection.DisposeAsync();
            writeGate.Release();
            throw;
        }
    }

    protected override async ValueTask EndWriteAsync(DbConnection connection, DbTransaction transaction)
    {
        try
        {
            await DisposeBoth(connection, transaction);
        }
        finally
        {
            writeGate.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
