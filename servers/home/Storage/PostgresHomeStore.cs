using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store in PostgreSQL, which several instances may share.</summary>
internal sealed class PostgresHomeStore(string connectionString)
    // Arbitrary but fixed: every instance takes the same lock while it creates or migrates the schema.
    : SqlHomeStore(new PostgreSqlDatabase(connectionString, schemaLockKey: 0x42_49_56_55_48_4F_4D_45));
