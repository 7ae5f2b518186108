using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Reads a server's SQLite file from outside, read-only, as a person checking it would.</summary>
public static class SqliteFile
{
    /// <summary>The first column of the first row as a number.</summary>
    public static async Task<long> CountAsync(string file, string sql, params (string Name, object Value)[] parameters)
    {
        await using var db = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=false");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
