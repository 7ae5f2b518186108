/*
 * Ties one session gate to the server's options and store, handing it the member lookup, password
 * rule and session factory it needs.
 */
using Bivu.Servers.Home.Storage;
using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Home.Api;

/// <summary>What the endpoints share: settings, store and the session handling.</summary>
internal sealed class HomeServerContext
{
    public HomeServerContext(HomeServerOptions options, IHomeStore store, ILogger loginLog, Shared.Hosting.RefusalLog refusals)
    {
        Options = options;
        Store = store;
        // Without a member the null-conditional reads leave both ids null, which gives an
        // anonymous session.
        Sessions = new SessionGate<SessionRecord, MemberRecord>(options, store,
            static (idHash, member, secret, expiresAt) => new SessionRecord(idHash, member?.Id, member?.FamilyId, secret, expiresAt),
            store.FindMemberAsync, password => HomeServerOptions.IsAcceptablePassword(password), loginLog, refusals);
    }

    public HomeServerOptions Options { get; }

    public IHomeStore Store { get; }

    public SessionGate<SessionRecord, MemberRecord> Sessions { get; }

    /// <summary>
    /// Taken from the gate, so callers share its clock.
    /// </summary>
    public long Now => Sessions.Now;
}
