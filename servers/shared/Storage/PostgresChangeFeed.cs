using Npgsql;

namespace Bivu.Servers.Shared.Storage;

/// <summary>
/// Hears what other instances change in a shared PostgreSQL database: it LISTENs on one channel over a connection of its own
/// and hands each NOTIFY payload to <c>onChange</c>. Writers send the payload inside their transaction, so it arrives only
/// when the change is committed. While the connection is down nothing can be heard: <see cref="IsLive"/> is false, and
/// every time hearing starts or stops <c>onReset</c> runs, so a cache forgets what it may have missed.
/// </summary>
public sealed class PostgresChangeFeed : IAsyncDisposable
{
    // How long the connection may stay quiet before a query proves it is still there.
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(10);

    private readonly string connectionString;
    private readonly string channel;
    private readonly Action<string> onChange;
    private readonly Action onReset;
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource firstAttempt = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? loop;
    private int live;

    /// <param name="channel">A plain name (letters, digits, '_'): it is written into the LISTEN statement.</param>
    public PostgresChangeFeed(string connectionString, string channel, Action<string> onChange, Action onReset)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        if (string.IsNullOrEmpty(channel) || !channel.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ArgumentException("A channel name is letters, digits and '_'.", nameof(channel));
        // Its own physical connection: a pooled one could be handed to someone else between LISTEN and the wait.
        this.connectionString = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false, Enlist = false }.ToString();
        this.channel = channel;
        this.onChange = onChange ?? throw new ArgumentNullException(nameof(onChange));
        this.onReset = onReset ?? throw new ArgumentNullException(nameof(onReset));
    }

    /// <summary>True while changes are being heard.</summary>
    public bool IsLive => Volatile.Read(ref live) == 1;

    /// <summary>Starts listening; completes once the first connection is up or has failed (the feed then keeps trying).</summary>
    public Task StartAsync()
    {
        loop ??= Task.Run(ListenAsync);
        return firstAttempt.Task;
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (loop is not null) await loop;
        stopping.Dispose();
    }

    private async Task ListenAsync()
    {
        var backoff = TimeSpan.FromMilliseconds(250);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync(stopping.Token);
                connection.Notification += (_, e) => onChange(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {channel}", connection))
                    await listen.ExecuteNonQueryAsync(stopping.Token);
                // Heard from here on; whatever was cached before may have missed a change.
                onReset();
                Volatile.Write(ref live, 1);
                firstAttempt.TrySetResult();
                backoff = TimeSpan.FromMilliseconds(250);
                while (true)
                {
                    if (await connection.WaitAsync(Quiet, stopping.Token)) continue;
                    await using var ping = new NpgsqlCommand("SELECT 1", connection);
                    await ping.ExecuteScalarAsync(stopping.Token);
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
            }
            finally
            {
                if (Interlocked.Exchange(ref live, 0) == 1) onReset();
                firstAttempt.TrySetResult();
            }
            try
            {
                await Task.Delay(backoff, stopping.Token);
            }
            catch (OperationCanceledException)
            {
            }
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
        }
    }
}
