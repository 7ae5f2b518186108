using Microsoft.Extensions.Logging;

namespace Bivu.Servers.Shared.Hosting;

/// <summary>
/// Logs refusals (connections over a limit, throttled logins, spent budgets) at a bounded rate: the first refusal of a kind
/// is written at once, later ones are counted and summed up in one line per kind and interval, so a flood of refusals
/// cannot flood the log.
/// </summary>
public sealed class RefusalLog
{
    private const int AddressesNamed = 3;

    private readonly object gate = new();
    private readonly Dictionary<string, Pending> kinds = new(StringComparer.Ordinal);
    private readonly ILogger log;
    private readonly TimeProvider time;
    private readonly TimeSpan interval;

    public RefusalLog(ILogger log, TimeProvider time, TimeSpan interval)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.time = time ?? throw new ArgumentNullException(nameof(time));
        this.interval = interval;
    }

    /// <summary>Notes one refusal; writes it when no line of its kind was written within the interval.</summary>
    /// <param name="kind">What was refused, as a plural noun: "connections", "logins".</param>
    /// <param name="reason">Why, for the log line: "over 32 open connections from one address".</param>
    public void Refused(string kind, string address, string reason)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!kinds.TryGetValue(kind, out var pending))
            {
                pending = new Pending { LineAt = DateTimeOffset.MinValue };
                kinds[kind] = pending;
            }
            if (now - pending.LineAt >= interval && pending.Count == 0)
            {
                pending.LineAt = now;
                log.LogWarning("Refused {Kind} from {Address}: {Reason}", kind, address, reason);
                return;
            }
            pending.Count++;
            pending.Reason = reason;
            if (pending.Addresses.Count < AddressesNamed && !pending.Addresses.Contains(address)) pending.Addresses.Add(address);
            else if (!pending.Addresses.Contains(address)) pending.MoreAddresses = true;
        }
        Flush();
    }

    /// <summary>Writes the summary of every kind whose interval has passed; the host calls it now and then.</summary>
    public void Flush()
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            foreach (var (kind, pending) in kinds)
            {
                if (pending.Count == 0 || now - pending.LineAt < interval) continue;
                var from = string.Join(", ", pending.Addresses) + (pending.MoreAddresses ? " and others" : "");
                log.LogWarning("Refused {Count} more {Kind} in the last {Seconds} s, from {Addresses}: {Reason}",
                    pending.Count, kind, (long)Math.Round((now - pending.LineAt).TotalSeconds), from, pending.Reason);
                pending.LineAt = now;
                pending.Count = 0;
                pending.Addresses.Clear();
                pending.MoreAddresses = false;
            }
        }
    }

    private sealed class Pending
    {
        public DateTimeOffset LineAt;
        public long Count;
        public string Reason = "";
        public List<string> Addresses { get; } = [];
        public bool MoreAddresses;
    }
}
