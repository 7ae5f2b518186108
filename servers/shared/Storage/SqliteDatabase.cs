using System.Data;
using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Shared.Storage;

/// <summary>One SQLite file in WAL mode with a full sync on every commit; one writer at a time.</summary>
public sealed class SqliteDatabase : SqlDatabase
{
    private const int MaxIdleReaders = 32;

    private readonly FileStream? serverLock;
    private readonly string connectionString;
    // SQLite has one writer at a time; queueing here is cheaper than spinning on SQLITE_BUSY.
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentBag<ReadLease> idleReaders = [];
    private int disposed;

    /// <param name="file">The database file; created on first use, readable by the server's user only.</param>
    /// <param name="serverLockFile">When given, held open exclusively: two servers on one file would each trust their own caches.</param>
    /// <param name="lockedMessage">The error when another server holds <paramref name="serverLockFile"/>.</param>
    public SqliteDatabase(string file, string? serverLockFile, string lockedMessage)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (serverLockFile is not null)
        {
            try
            {
                serverLock = new FileStream(serverLockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                throw new InvalidOperationException(lockedMessage, e);
            }
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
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
    public override async ValueTask<ReadLease> RentReadAsync(CancellationToken ct)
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

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(ct);
            // Another process (the admin command) may hold the write lock for a moment.
            await Execute(connection, null, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000", ct);
            // Immediate: take the write lock now, so a read-check-write cannot interleave with another writer.
            var transaction = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            return Scope(connection, transaction, EndWriteAsync);
        }
        catch
        {
            if (connection is not null) await connection.DisposeAsync();
            writeGate.Release();
            throw;
        }
    }

    private async ValueTask EndWriteAsync(WriteScope scope)
    {
        try
        {
            await DisposeBoth(scope);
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
