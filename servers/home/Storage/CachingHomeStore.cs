using System.Collections.Concurrent;

namespace Bivu.Servers.Home.Storage;

/// <summary>
/// Keeps the two lookups of every poll (session, companion state) in memory for a store that one server
/// instance owns alone (SQLite). State is updated by this process's own writes; sessions are re-read
/// after <see cref="SessionTtlMilliseconds"/> so changes made by the admin command reach the server quickly.
/// </summary>
internal sealed class CachingHomeStore(IHomeStore inner) : IHomeStore
{
    internal const long SessionTtlMilliseconds = 1000;
    private const int MaxEntries = 10_000;

    private readonly ConcurrentDictionary<string, (SessionRecord Session, long ReadAt)> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Guid, ArStateRecord> states = new();
    // Bumped around every removal: a lookup that overlapped one may hold a row that is already gone, and must not cache it.
    private long invalidations;

    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    public async Task<AddMemberStatus> AddMemberAsync(string familyName, string userKey, string passwordHash, long now, CancellationToken ct)
    {
        var status = await inner.AddMemberAsync(familyName, userKey, passwordHash, now, ct);
        if (status == AddMemberStatus.PasswordChanged) Invalidate(() => sessions.Clear());
        return status;
    }

    public Task<MemberRecord?> FindMemberAsync(string userKey, CancellationToken ct) => inner.FindMemberAsync(userKey, ct);

    public async Task<SessionRecord?> FindSessionAsync(string idHash, long now, CancellationToken ct)
    {
        if (sessions.TryGetValue(idHash, out var hit) && now - hit.ReadAt < SessionTtlMilliseconds && now >= hit.ReadAt && hit.Session.ExpiresAt > now)
            return hit.Session;
        var before = Interlocked.Read(ref invalidations);
        var session = await inner.FindSessionAsync(idHash, now, ct);
        if (session is null) sessions.TryRemove(idHash, out _);
        else if (Interlocked.Read(ref invalidations) == before)
        {
            if (sessions.Count >= MaxEntries) sessions.Clear();
            sessions[idHash] = (session, now);
        }
        return session;
    }

    public async Task CreateSessionAsync(SessionRecord fresh, string? replacedHash, long now, CancellationToken ct)
    {
        if (replacedHash is null)
        {
            await inner.CreateSessionAsync(fresh, replacedHash, now, ct);
            return;
        }
        Invalidate(() => sessions.TryRemove(replacedHash, out _));
        await inner.CreateSessionAsync(fresh, replacedHash, now, ct);
        Invalidate(() => sessions.TryRemove(replacedHash, out _));
    }

    public async Task<bool> DeleteSessionAsync(string idHash, CancellationToken ct)
    {
        Invalidate(() => sessions.TryRemove(idHash, out _));
        var deleted = await inner.DeleteSessionAsync(idHash, ct);
        Invalidate(() => sessions.TryRemove(idHash, out _));
        return deleted;
    }

    public Task PurgeExpiredSessionsAsync(long now, CancellationToken ct) => inner.PurgeExpiredSessionsAsync(now, ct);

    // A trimmed anonymous session still in the cache can do no more than start a login, which replaces it anyway.
    public Task TrimAnonymousSessionsAsync(int keep, CancellationToken ct) => inner.TrimAnonymousSessionsAsync(keep, ct);

    public async Task<ArStateRecord?> GetStateAsync(Guid familyId, CancellationToken ct)
    {
        if (states.TryGetValue(familyId, out var cached)) return cached;
        var state = await inner.GetStateAsync(familyId, ct);
        if (state is not null) Remember(familyId, state);
        return state;
    }

    public async Task<InteractionResult> ApplyInteractionAsync(Guid familyId, Guid memberId, InteractionRequest request, long now, CancellationToken ct)
    {
        var result = await inner.ApplyInteractionAsync(familyId, memberId, request, now, ct);
        if (result.State is { } state) Remember(familyId, state);
        return result;
    }

    private void Invalidate(Action remove)
    {
        Interlocked.Increment(ref invalidations);
        remove();
    }

    // Writers may finish out of order; the cache only ever moves forward.
    private void Remember(Guid familyId, ArStateRecord state)
    {
        if (states.Count >= MaxEntries) states.Clear();
        states.AddOrUpdate(familyId, state, (_, old) => state.Revision >= old.Revision ? state : old);
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
