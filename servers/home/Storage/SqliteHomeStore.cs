using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store in one SQLite file (WAL, full sync on commit).</summary>
internal sealed class SqliteHomeStore : SqlHomeStore
{
    internal const string FileName = "home.db";
    private const string ServerLockFile = "server.lock";

    private readonly FileStream? serverLock;

    private readonly string connectionString;
    // SQLite has one writer at a time; queueing here is cheaper than spinning on SQLITE_BUSY.
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentBag<ReadLease> idleReaders = [];
    private const int MaxIdleReaders = 32;
    private int disposed;

    /// <param name="ownFolder">Take the folder's server lock: two servers on one SQLite file would each trust their own cache.</param>
    public SqliteHomeStore(string dataDirectory, bool ownFolder)
    {
        if (ownFolder)
        {
            try
            {
                serverLock = new FileStream(Path.Combine(dataDirectory, ServerLockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                throw new InvalidOperationException("Another home server is already using this data folder.", e);
            }
        }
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

    // Readers keep their connections and prepared statements: a lookup then costs microseconds, not a parse.
    protected override async ValueTask<ReadLease> RentReadAsync(CancellationToken ct)
    {
        if (idleReaders.TryTake(out var lease)) return lease;
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return new ReadLease(connection, GiveBack);
    }

    private ValueTask GiveBack(ReadLease lease)
    {
        if (Volatile.Read(ref disposed) == 0 && idleReaders.Count < MaxIdleReaders)
        {
            idleReaders.Add(lease);
            return ValueTask.CompletedTask;
        }
        return lease.CloseAsync();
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

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        while (idleReaders.TryTake(out var lease)) await lease.CloseAsync();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        if (serverLock is not null) await serverLock.DisposeAsync();
    }
}
