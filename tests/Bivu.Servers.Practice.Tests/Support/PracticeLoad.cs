/*
 * Loads a practice server with many simultaneous matches and sums up the outcome in a LoadReport.
 * RunAsync starts one MatchAsync per room, which signs in two players, opens the room and runs a
 * PlayAsync loop for each side until the match leaves PLAYING. Requests go through Timed, which
 * feeds the counters and latency buckets shared by the running tasks, hence the Interlocked calls.
 * Percentiles are worked out after the last match has ended.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Bivu.Servers.Practice.Tests.Support;

/// <summary>What a load run did: finished matches, failed ones, and the spread of request times.</summary>
public sealed record LoadReport(int Rooms, int Completed, int Errors, long Requests, double P50Milliseconds, double P99Milliseconds,
    double MaxMilliseconds, TimeSpan Elapsed, long PeakWorkingSetBytes, string FailureReasons = "")
{
    /// <summary>
    /// The floor of 0.001 s avoids a division by zero when a run takes no measurable time.
    /// </summary>
    public override string ToString()
        => $"{Completed}/{Rooms} matches completed, {Errors} errors, {Requests} requests in {Elapsed.TotalSeconds:F1} s "
            + $"({Requests / Math.Max(0.001, Elapsed.TotalSeconds):F0}/s); latency p50 {P50Milliseconds:F1} ms, p99 {P99Milliseconds:F1} ms, "
            + $"max {MaxMilliseconds:F1} ms; peak working set {PeakWorkingSetBytes / (1024 * 1024)} MiB"
            + (FailureReasons.Length > 0 ? "; failures: " + FailureReasons : "");
}

/// <summary>
/// Many two-player matches at once over loopback, each player thinking a while before every move and polling the room as the
/// client does. Bounded: a fixed number of rooms, a deadline for the whole run, and latencies kept in fixed buckets.
/// </summary>
public sealed class PracticeLoad(string origin, HttpClient http, Func<int, string> user, string password)
{
    // 0.1 ms buckets up to 10 s: memory stays the same however long the run.
    private readonly long[] buckets = new long[100_001];
    private long requests;
    /// <summary>
    /// Longest request so far, in Stopwatch ticks; converted to milliseconds only for the report.
    /// </summary>
    private long maxTicks;

    // Why matches failed, counted by reason, so a failed run says what went wrong.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> failures = new();

    public TimeSpan ThinkMin { get; init; } = TimeSpan.FromMilliseconds(20);
    public TimeSpan ThinkMax { get; init; } = TimeSpan.FromMilliseconds(80);
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    public async Task<LoadReport> RunAsync(int rooms, TimeSpan limit)
    {
        // The token is passed to the waits between requests, not to the requests. At the deadline
        // a match ends at its next delay, and a request under way runs on to its answer or its own
        // timeout.
        using var deadline = new CancellationTokenSource(limit);
        var clock = Stopwatch.StartNew();
        var peak = Environment.WorkingSet;
        // Samples the working set of this process every 200 ms, so the figure includes the server
        // only when it runs in the same process.
        using var sampler = new Timer(_ => peak = Math.Max(peak, Environment.WorkingSet), null, 0, 200);
        var results = await Task.WhenAll(Enumerable.Range(0, rooms).Select(i => Task.Run(() => MatchAsync(i, deadline.Token))));
        clock.Stop();
        return new LoadReport(rooms, results.Count(r => r), results.Count(r => !r), Interlocked.Read(ref requests),
            Percentile(0.50), Percentile(0.99), Interlocked.Read(ref maxTicks) * 1000.0 / Stopwatch.Frequency, clock.Elapsed, Math.Max(peak, Environment.WorkingSet),
            string.Join(", ", failures.OrderByDescending(f => f.Value).Select(f => $"{f.Value}× {f.Key}")));
    }

    private async Task<bool> MatchAsync(int index, CancellationToken ct)
    {
        using var creator = new PracticeClient(origin, http);
        using var joiner = new PracticeClient(origin, http);
        try
        {
            // Match i uses users 2i and 2i+1, so match 3 gets users 6 and 7 and no two matches
            // share a player. A sign-in is timed as one request although it makes four HTTP calls.
            if (!await Timed(() => creator.SignInAsync(user(2 * index), password)) || !await Timed(() => joiner.SignInAsync(user(2 * index + 1), password)))
            {
                return Fail("sign-in refused");
            }

            var code = PracticeClient.RandomHex();
            var hosting = Ok(await Timed(() => creator.CreateRoomAsync(code)));
            var room = hosting.GetProperty("roomId").GetString()!;
            var pending = Ok(await Timed(() => joiner.JoinAsync(code)));
            Ok(await Timed(() => creator.AcceptAsync(room, pending.GetProperty("revision").GetInt64())));
            var players = new[] { creator, joiner };
            // Both sides must run at the same time, since each waits for the other's commit and
            // reveal.
            var done = await Task.WhenAll(players.Select((p, slot) => PlayAsync(p, room, slot, ct)));
            return done.All(d => d == "COMPLETED") || Fail("match ended " + string.Join("/", done));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or JsonException or KeyNotFoundException)
        {
            // Failures end only this match, so the others go on. The message is cut to 80
            // characters to keep the report's summary short.
            return Fail(e.GetType().Name + ": " + (e.Message.Length > 80 ? e.Message[..80] : e.Message));
        }
    }

    /// <summary>
    /// Returns false so that callers can record the reason and give the match's result in one
    /// expression.
    /// </summary>
    private bool Fail(string reason)
    {
        failures.AddOrUpdate(reason, 1, (_, n) => n + 1);
        return false;
    }

    private async Task<string?> PlayAsync(PracticeClient player, string room, int slot, CancellationToken ct)
    {
        var state = Ok(await Timed(() => player.ReadRoomAsync(room)));
        while (state.GetProperty("status").GetString() == "PLAYING")
        {
            var turn = state.GetProperty("turn").GetInt32();
            // Next excludes its upper bound, so the 1 added makes ThinkMax itself possible.
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next((int)ThinkMin.TotalMilliseconds, (int)ThinkMax.TotalMilliseconds + 1)), ct);
            // Move 0 is drawn only with energy left; at zero the choice is between 1 and 2.
            var move = state.GetProperty("ownEnergy").GetInt32() > 0 ? Random.Shared.Next(0, 3) : Random.Shared.Next(1, 3);
            var nonce = PracticeClient.RandomHex();
            state = Ok(await Timed(() => player.CommitAsync(room, turn, PracticeClient.Commitment(room, turn, slot, move, nonce))));
            // Waits for the other player's commit. The turn is checked too, so the loop also ends
            // if the room has already moved on.
            while (state.GetProperty("phase").GetString() == "COMMIT" && state.GetProperty("turn").GetInt32() == turn)
            {
                await Task.Delay(PollInterval, ct);
                state = Ok(await Timed(() => player.ReadRoomAsync(room)));
            }
            // The match can end while waiting, and then there is nothing left to reveal.
            if (state.GetProperty("status").GetString() != "PLAYING") break;
            state = Ok(await Timed(() => player.RevealAsync(room, turn, move, nonce)));
            // Waits until this turn is resolved, so that the next round commits to a new turn and
            // not to this one again.
            while (state.GetProperty("status").GetString() == "PLAYING" && state.GetProperty("lastResolvedTurn").GetInt32() < turn)
            {
                await Task.Delay(PollInterval, ct);
                state = Ok(await Timed(() => player.ReadRoomAsync(room)));
            }
        }
        return state.GetProperty("status").GetString();
    }

    /// <summary>
    /// Turns a refusal into an exception that MatchAsync catches and counts as a failed match.
    /// </summary>
    private static JsonElement Ok(Reply reply)
        => reply.Status == 200 ? reply.Json : throw new InvalidOperationException($"status {reply.Status}");

    /// <summary>
    /// Measures in the finally block, so requests that throw are counted as well.
    /// </summary>
    private async Task<T> Timed<T>(Func<Task<T>> request)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            return await request();
        }
        finally
        {
            var ticks = Stopwatch.GetTimestamp() - start;
            Interlocked.Increment(ref requests);
            // Converts ticks to tenths of a millisecond, rounded down: 2.37 ms lands in bucket 23.
            // Anything of 10 s or longer goes into the last bucket.
            Interlocked.Increment(ref buckets[Math.Min(buckets.Length - 1, ticks * 10_000 / Stopwatch.Frequency)]);
            long seen;
            // Raises the maximum without a lock: if another task changed it between the read and
            // the exchange, the loop compares again, so a larger value is not overwritten.
            while (ticks > (seen = Interlocked.Read(ref maxTicks)) && Interlocked.CompareExchange(ref maxTicks, ticks, seen) != seen) { }
        }
    }

    /// <summary>
    /// Walks up the buckets until the wanted share of requests is covered and returns that bucket's
    /// upper edge. With 200 requests, p = 0.5 looks for the 100th; if that is in bucket 23, the
    /// result is 2.4 ms. Without requests it is 0.
    /// </summary>
    private double Percentile(double p)
    {
        var total = buckets.Sum();
        var want = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
            if ((seen += buckets[i]) >= want && want > 0) return (i + 1) / 10.0;
        return 0;
    }
}
