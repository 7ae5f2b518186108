/*
 * Gives a test a database of its own: CreateAsync creates it over a short connection to the
 * server, and the instance then holds a connection string that points at it. DisposeAsync connects
 * through the server's connection string again, because PostgreSQL cannot drop the database a
 * session is connected to.
 */
using Npgsql;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>One empty database on the test server, dropped on dispose.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    public static string? ServerConnectionString => Environment.GetEnvironmentVariable("BIVU_TEST_POSTGRES");

    private readonly string name;

    private PostgresDatabase(string name, string connectionString)
    {
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var name = "bivu_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ServerConnectionString))
        {
            await connection.OpenAsync();
            // A database name cannot be a parameter, so it goes into the text; bivu_ and 32 hex
            // digits need no quoting.
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(ServerConnectionString) { Database = name };
        return new PostgresDatabase(name, builder.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        // Idle pooled connections would still count as users of the database; FORCE ends the
        // sessions that remain.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(ServerConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
