using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Home.Storage;

/// <summary>The store in one SQLite file (WAL, full sync on commit).</summary>
/// <param name="ownFolder">Take the folder's server lock: two servers on one SQLite file would each trust their own cache.</param>
internal sealed class SqliteHomeStore(string dataDirectory, bool ownFolder) : SqlHomeStore(new SqliteDatabase(
    Path.Combine(dataDirectory, SqliteHomeStore.FileName),
    ownFolder ? Path.Combine(dataDirectory, "server.lock") : null,
    "Another home server is already using this data folder."))
{
    internal const string FileName = "home.db";
}
