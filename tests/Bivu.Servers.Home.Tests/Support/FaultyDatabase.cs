using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>The connection failing as a real one can: thrown at the step the plan names.</summary>
public sealed class InjectedFault(string step) : DbException($"Injected fault at {step}.");

/// <summary>
/// Where the next write fails: its steps (begin, every statement, commit) are counted from 1, and the fault comes just
/// before the chosen step runs or just after it has (a statement that ran, a commit that happened, then the connection drops).
/// </summary>
public sealed class FaultPlan
{
    private int armedAt;
    private bool afterStep;
    private int steps;

    /// <summary>Steps seen since the last <see cref="Arm"/> or <see cref="Count"/>.</summary>
    public int Steps => Volatile.Read(ref steps);

    /// <summary>Counts the steps of what follows, failing none.</summary>
    public void Count()
    {
        Volatile.Write(ref armedAt, 0);
        Volatile.Write(ref steps, 0);
    }

    /// <summary>Fails step <paramref name="step"/> of what follows, before or after it runs.</summary>
    public void Arm(int step, bool after)
    {
        afterStep = after;
        Volatile.Write(ref steps, 0);
        Volatile.Write(ref armedAt, step);
    }

    /// <summary>
    /// Runs the write cleanly (once to warm up the server's occasional chores, once to count its steps), then once per step and
    /// side with the fault there: the reply is never a success, and the check (told whether the write committed: only a fault
    /// after the last step, the commit, leaves it so) finds the data whole.
    /// </summary>
    public async Task EachFaultAsync(Func<Task<(Func<Task<Reply>> Act, Func<bool, Task> Check)>> prepare)
    {
        var (warm, warmCheck) = await prepare();
        Assert.Equal(200, (await warm()).Status);
        await warmCheck(true);
        var (clean, cleanCheck) = await prepare();
        Count();
        Assert.Equal(200, (await clean()).Status);
        var total = Steps;
        Assert.InRange(total, 2, 50);            // begin ... commit
        await cleanCheck(true);
        for (var step = 1; step <= total; step++)
            foreach (var after in new[] { false, true })
            {
                var (act, check) = await prepare();
                Arm(step, after);
                Reply reply;
                try
                {
                    reply = await act();
                }
                finally
                {
                    Count();
                }
                Assert.Equal(500, reply.Status);
                await check(step == total && after);
            }
    }

    internal async Task<T> RunAsync<T>(string name, Func<Task<T>> step)
    {
        var index = Interlocked.Increment(ref steps);
        var hit = index == Volatile.Read(ref armedAt);
        if (hit && !afterStep) throw new InjectedFault($"step {index} ({name}), before it ran");
        var result = await step();
        if (hit) throw new InjectedFault($"step {index} ({name}), after it ran");
        return result;
    }

    internal async Task RunAsync(string name, Func<Task> step) => await RunAsync(name, async () =>
    {
        await step();
        return true;
    });
}

/// <summary>A real database whose write transactions go through connections that fail where the plan says; reads are untouched.</summary>
public sealed class FaultyDatabase(SqlDatabase inner) : SqlDatabase
{
    public FaultPlan Plan { get; } = new();

    public override string ForUpdate => inner.ForUpdate;

    public override ValueTask<ReadLease> RentReadAsync(CancellationToken ct) => inner.RentReadAsync(ct);

    public override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        WriteScope? scope = null;
        try
        {
            await Plan.RunAsync("begin", async () => scope = await inner.BeginWriteAsync(ct));
        }
        catch
        {
            // Begun, then the connection dropped: the real transaction ends (rolled back) with it.
            if (scope is not null) await scope.DisposeAsync();
            throw;
        }
        var connection = new FaultyConnection(scope!.Connection, Plan);
        return Scope(connection, new FaultyTransaction(scope.Transaction, connection, Plan), _ => scope.DisposeAsync());
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    private sealed class FaultyConnection(DbConnection inner, FaultPlan plan) : DbConnection
    {
        public DbConnection Inner => inner;

        public FaultPlan Plan => plan;

        [AllowNull]
        public override string ConnectionString { get => inner.ConnectionString; set => inner.ConnectionString = value; }

        public override string Database => inner.Database;

        public override string DataSource => inner.DataSource;

        public override string ServerVersion => inner.ServerVersion;

        public override ConnectionState State => inner.State;

        public override void ChangeDatabase(string databaseName) => inner.ChangeDatabase(databaseName);

        public override void Close() => inner.Close();

        public override void Open() => inner.Open();

        protected override DbTransaction BeginDbTransaction(IsolationLevel isolationLevel) => throw new NotSupportedException("Transactions come from the database.");

        protected override DbCommand CreateDbCommand() => new FaultyCommand(inner.CreateCommand(), this);
    }

    private sealed class FaultyTransaction(DbTransaction inner, FaultyConnection connection, FaultPlan plan) : DbTransaction
    {
        public DbTransaction Inner => inner;

        public override IsolationLevel IsolationLevel => inner.IsolationLevel;

        protected override DbConnection DbConnection => connection;

        public override void Commit() => plan.RunAsync("commit", () => { inner.Commit(); return Task.CompletedTask; }).GetAwaiter().GetResult();

        public override Task CommitAsync(CancellationToken cancellationToken = default) => plan.RunAsync("commit", () => inner.CommitAsync(cancellationToken));

        public override void Rollback() => inner.Rollback();

        public override Task RollbackAsync(CancellationToken cancellationToken = default) => inner.RollbackAsync(cancellationToken);

        // The scope disposes the real transaction itself.
        protected override void Dispose(bool disposing) { }

        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    private sealed class FaultyCommand(DbCommand inner, FaultyConnection connection) : DbCommand
    {
        private FaultyTransaction? transaction;

        [AllowNull]
        public override string CommandText { get => inner.CommandText; set => inner.CommandText = value; }

        public override int CommandTimeout { get => inner.CommandTimeout; set => inner.CommandTimeout = value; }

        public override CommandType CommandType { get => inner.CommandType; set => inner.CommandType = value; }

        public override bool DesignTimeVisible { get => inner.DesignTimeVisible; set => inner.DesignTimeVisible = value; }

        public override UpdateRowSource UpdatedRowSource { get => inner.UpdatedRowSource; set => inner.UpdatedRowSource = value; }

        protected override DbConnection? DbConnection { get => connection; set => throw new NotSupportedException(); }

        protected override DbParameterCollection DbParameterCollection => inner.Parameters;

        protected override DbTransaction? DbTransaction
        {
            get => transaction;
            set
            {
                transaction = (FaultyTransaction?)value;
                inner.Transaction = transaction?.Inner;
            }
        }

        public override void Cancel() => inner.Cancel();

        public override void Prepare() => inner.Prepare();

        protected override DbParameter CreateDbParameter() => inner.CreateParameter();

        private string Name => inner.CommandText.Split(' ', 3) is [var verb, var what, ..] ? verb + " " + what : inner.CommandText;

        public override int ExecuteNonQuery() => ExecuteNonQueryAsync(CancellationToken.None).GetAwaiter().GetResult();

        public override object? ExecuteScalar() => ExecuteScalarAsync(CancellationToken.None).GetAwaiter().GetResult();

        protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => ExecuteDbDataReaderAsync(behavior, CancellationToken.None).GetAwaiter().GetResult();

        public override Task<int> ExecuteNonQueryAsync(CancellationToken cancellationToken)
            => connection.Plan.RunAsync(Name, () => inner.ExecuteNonQueryAsync(cancellationToken));

        public override Task<object?> ExecuteScalarAsync(CancellationToken cancellationToken)
            => connection.Plan.RunAsync(Name, () => inner.ExecuteScalarAsync(cancellationToken));

        protected override async Task<DbDataReader> ExecuteDbDataReaderAsync(CommandBehavior behavior, CancellationToken cancellationToken)
        {
            DbDataReader? reader = null;
            try
            {
                return await connection.Plan.RunAsync(Name, async () => reader = await inner.ExecuteReaderAsync(behavior, cancellationToken));
            }
            catch (InjectedFault) when (reader is not null)
            {
                await reader.DisposeAsync();
                throw;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
