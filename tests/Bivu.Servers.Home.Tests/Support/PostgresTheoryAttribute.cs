namespace Bivu.Servers.Home.Tests.Support;

/// <summary>A table of cases that runs only when the test command started a throw-away PostgreSQL (BIVU_TEST_POSTGRES).</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (string.IsNullOrEmpty(PostgresDatabase.ServerConnectionString))
            Skip = "No PostgreSQL: set BIVU_TEST_POSTGRES (./bivu test starts a throw-away server when it can).";
    }
}
