/*
 * Builds one service and one session gate over the same options and store, so handlers given this
 * object share their state. The gate gets its player lookup, password rule and session factory
 * here.
 */
using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Practice.Api;

/// <summary>What the endpoints share: settings, the service, and the session handling.</summary>
internal sealed class PracticeContext
{
    public PracticeContext(PracticeServerOptions options, PracticeStore store, ILogger loginLog, Shared.Hosting.RefusalLog refusals)
    {
        Options = options;
        Service = new PracticeService(options, store);
        Sessions = new SessionGate<PracticeSession, PlayerRecord>(options, store,
            static (idHash, player, secret, expiresAt) => new PracticeSession(idHash, player?.Id, player?.DisplayName, secret, expiresAt),
            store.FindPlayerAsync, password => PracticeServerOptions.IsAcceptablePassword(password), loginLog, refusals);
    }

    public PracticeServerOptions Options { get; }

    public PracticeService Service { get; }

    public SessionGate<PracticeSession, PlayerRecord> Sessions { get; }

    /// <summary>
    /// Whole milliseconds, the unit PracticeReplies.Room adds to a room's end time; the default of
    /// one day gives 86,400,000.
    /// </summary>
    public long Retention => (long)Options.RoomRetention.TotalMilliseconds;
}
