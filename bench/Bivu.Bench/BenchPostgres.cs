namespace Bivu.Bench;

/// <summary>The PostgreSQL the server benchmarks use: a fresh database on the server BIVU_BENCH_POSTGRES names.</summary>
internal static class BenchPostgres
{
    public const string Variable = "BIVU_BENCH_POSTGRES";

    /// <summary>Null for SQLite; for "postgres" the connection string of a new, empty database (an error without the variable).</summary>
    public static string? For(string store)
    {
        if (store != "postgres") return null;
        var server = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(server))
            throw new InvalidOperationException($"Set {Variable} to a PostgreSQL connection string (scripts/test-postgres.sh starts one) to run the PostgreSQL cases.");
        var name = "bivu_bench_" + Guid.NewGuid().ToString("N");
        using (var connection = new Npgsql.NpgsqlConnection(server))
        {
            connection.Open();
            using var command = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }

    /// <summary>Drops a database <see cref="For"/> made; nothing for SQLite.</summary>
    public static void Drop(string? database)
    {
        if (database is null) return;
        var name = new Npgsql.NpgsqlConnectionStringBuilder(database).Database;
        Npgsql.NpgsqlConnection.ClearAllPools();
        using var connection = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(Variable));
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }
}
