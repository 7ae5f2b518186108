using System.Data.Common;

namespace Bivu.Servers.Shared.Storage;

/// <summary>An open connection lent for one read, with its prepared commands kept for the next borrower.</summary>
public sealed class ReadLease : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);
    private readonly Func<ReadLease, ValueTask> giveBack;

    public ReadLease(DbConnection connection, Func<ReadLease, ValueTask> giveBack)
    {
        Connection = connection;
        this.giveBack = giveBack;
    }

    public DbConnection Connection { get; }

    /// <summary>The command for <paramref name="sql"/>, prepared once per connection; parameter values are replaced on each use.</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            commands[sql] = command;
        }
        for (var i = 0; i < parameters.Length; i++)
            command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        return command;
    }

    public ValueTask DisposeAsync() => giveBack(this);

    /// <summary>Closes the connection for good.</summary>
    public async ValueTask CloseAsync()
    {
        foreach (var command in commands.Values) await command.DisposeAsync();
        commands.Clear();
        await Connection.DisposeAsync();
    }
}
