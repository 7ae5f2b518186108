namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Runs only when the test command started a throw-away PostgreSQL (BIVU_TEST_POSTGRES).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(PostgresDatabase.ServerConnectionString))
            Skip = "No PostgreSQL: set BIVU_TEST_POSTGRES (./bivu test starts a throw-away server when it can).";
    }
}
