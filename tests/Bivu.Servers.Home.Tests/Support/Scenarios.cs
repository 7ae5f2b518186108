using System.Collections.Concurrent;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Checks run against SQLite and PostgreSQL alike.</summary>
public static class Scenarios
{
    /// <summary>
    /// What one instance changed reaches another's cache when PostgreSQL delivers the announcement, a moment after the commit:
    /// true once the condition holds, false if it still does not after the given seconds (two by default, far more than a poll period).
    /// </summary>
    public static async Task<bool> EventuallyAsync(Func<Task<bool>> condition, double seconds = 2)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            await Task.Delay(5);
        }
        return true;
    }

    /// <summary>Login, read, one accepted and one outdated interaction.</summary>
    public static async Task LoginAndInteractAsync(RunningHomeServer server)
    {
        using var client = new HomeClient(server);
        Assert.True(await client.LoginAsync());
        var state = (await client.StateAsync()).Json;
        ArStateCheck.AssertValid(state);
        var anchor = state.GetProperty("anchorId").GetString()!;
        var revision = state.GetProperty("revision").GetInt64();
        var accepted = await client.InteractAsync(anchor, revision, "PET");
        Assert.Equal(200, accepted.Status);
        Assert.Equal(revision + 1, accepted.Json.GetProperty("revision").GetInt64());
        Assert.Equal("HAPPY", accepted.Str("animation"));
        Assert.Equal(409, (await client.InteractAsync(anchor, revision, "WAVE")).Status);
        Assert.Equal(revision + 1, (await client.StateAsync()).Json.GetProperty("revision").GetInt64());
    }

    /// <summary>Clients race on one revision: each accepted interaction moves the revision by exactly one, none is lost.</summary>
    public static async Task RaceAsync(RunningHomeServer server, int clients, int attemptsEach)
        => await RaceAsync([server], clients, attemptsEach);

    /// <summary>The same race with the clients spread over several instances of one database.</summary>
    public static async Task RaceAsync(RunningHomeServer[] servers, int clients, int attemptsEach)
    {
        var accepted = new ConcurrentBag<long>();
        var conflicts = 0;
        var members = Enumerable.Range(0, clients).Select(i => new HomeClient(servers[i % servers.Length])).ToArray();
        try
        {
            for (var i = 0; i < clients; i++)
                Assert.True(await members[i].LoginAsync());
            var start = (await members[0].StateAsync()).Json;
            var anchor = start.GetProperty("anchorId").GetString()!;
            var first = start.GetProperty("revision").GetInt64();
            using var go = new SemaphoreSlim(0, clients);
            var runs = members.Select(async client =>
            {
                await go.WaitAsync();
                for (var attempt = 0; attempt < attemptsEach; attempt++)
                {
                    var seen = (await client.StateAsync()).Json.GetProperty("revision").GetInt64();
                    var reply = await client.InteractAsync(anchor, seen, "FEED");
                    if (reply.Status == 200) accepted.Add(reply.Json.GetProperty("revision").GetInt64());
                    else if (reply.Status == 409) Interlocked.Increment(ref conflicts);
                    else Assert.Fail($"unexpected status {reply.Status}");
                }
            }).ToArray();
            go.Release(clients);
            await Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(90));

            Assert.Equal(clients * attemptsEach, accepted.Count + conflicts);
            // Every instance comes to read the last accepted revision (at once on the instance that wrote it).
            foreach (var member in members.Take(servers.Length))
                Assert.True(await EventuallyAsync(async () => (await member.StateAsync()).Json.GetProperty("revision").GetInt64() == first + accepted.Count));
            // Every accepted interaction got its own revision: no two writers passed the same check.
            Assert.Equal(accepted.Count, accepted.Distinct().Count());
            Assert.Equal(Enumerable.Range(1, accepted.Count).Select(i => first + i), accepted.Order());
        }
        finally
        {
            foreach (var member in members) member.Dispose();
        }
    }
}
