/*
 * Kills a real server process while several clients interact, then checks that whatever it had
 * acknowledged is still there. The clients note the request id and revision of each accepted
 * interaction until enough have gathered for the kill. Afterwards the database file is checked
 * directly, a new server is started on the same folder, and its revision and its answers to
 * repeated requests are compared with those notes.
 */
using System.Security.Cryptography.X509Certificates;
using Bivu.Servers.Home.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Home.Tests;

public sealed class CrashTests
{
    /// <summary>
    /// Also the bound on unacknowledged work: each stream waits for its reply before sending again,
    /// so at most one request per stream is open at the kill.
    /// </summary>
    private const int Streams = 4;
    private const int AcknowledgedBeforeKill = 60;

    [Fact]
    public async Task KillNineDuringInteractionsLosesNothingAcknowledged()
    {
        using var dir = new TempDir();
        var options = TestServers.Options(dir.Path);
        // The member is stored before the process starts, so the clients can sign in as soon as it
        // listens.
        Assert.Equal(AddMemberStatus.Created, await HomeServerAdmin.AddMemberAsync(options, TestServers.Family, TestServers.User, TestServers.Password));

        // Request id to the revision its reply carried. The streams write it concurrently.
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<Guid, long>();
        using (var process = ServerProcess.Home.Start(dir.Path))
        {
            try
            {
                var origin = await ServerProcess.Home.ReadOriginAsync(process);
                var authority = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Path.Combine(dir.Path, "certs", "authority.crt")));
                using var enough = new SemaphoreSlim(0);
                var streams = Enumerable.Range(0, Streams).Select(_ => Task.Run(async () =>
                {
                    using var client = new HomeClient(origin, authority);
                    Assert.True(await client.LoginAsync());
                    var anchor = (await client.StateAsync()).Str("anchorId");
                    try
                    {
                        for (var i = 0; i < 2000; i++)
                        {
                            // The streams share one companion, so another may move the revision
                            // after this read. The refused request is simply not noted, and the
                            // next round reads afresh.
                            var revision = (await client.StateAsync()).Json.GetProperty("revision").GetInt64();
                            var id = Guid.NewGuid();
                            var reply = await client.InteractAsync(anchor, revision, "PET", id);
                            if (reply.Status == 200 && acknowledged.TryAdd(id, reply.Json.GetProperty("revision").GetInt64())
                                && acknowledged.Count == AcknowledgedBeforeKill) enough.Release();
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The server died under us: the stream ends here.
                    }
                    catch (TaskCanceledException)
                    {
                    }
                })).ToArray();

                Assert.True(await enough.WaitAsync(TimeSpan.FromSeconds(60)), "the server acknowledged too few interactions");
                process.Kill(entireProcessTree: true);     // SIGKILL: no shutdown code runs
                // The process must be gone before its database is opened below, and the streams
                // must have ended before their notes are compared.
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(30));
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }

        await using (var check = new SqliteConnection($"Data Source={Path.Combine(dir.Path, "home.db")};Pooling=false"))
        {
            await check.OpenAsync();
            await using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await command.ExecuteScalarAsync());
        }

        await using var server = await TestServers.StartAsync(options, addMember: false);
        using var after = new HomeClient(server);
        Assert.True(await after.LoginAsync());
        var state = await after.StateAsync();
        // Revisions start at 0 and rise by one per applied interaction. With 62 acknowledged and
        // 62 the highest noted, the stored revision may be 62 to 66.
        var revision = state.Json.GetProperty("revision").GetInt64();
        // Never backwards; at most the requests in flight at the kill went through unacknowledged.
        Assert.InRange(revision, acknowledged.Values.Max(), acknowledged.Count + Streams);
        // Two acknowledged interactions with the same revision would mean that one had overwritten
        // the other.
        Assert.Equal(acknowledged.Count, acknowledged.Values.Distinct().Count());
        // Each acknowledged interaction is stored: sending it again is recognised, not applied a second time.
        foreach (var (id, acked) in acknowledged)
        {
            // A reply carries the expected revision plus one, so acked - 1 is what the first
            // request sent.
            var replay = await after.InteractAsync(state.Str("anchorId"), acked - 1, "PET", id);
            Assert.Equal(200, replay.Status);
        }
        // The replays must not have moved the revision.
        Assert.Equal(revision, (await after.StateAsync()).Json.GetProperty("revision").GetInt64());
    }
}
