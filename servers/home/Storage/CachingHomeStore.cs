using System.Collections.Concurrent;
using System.Globalization;

namespace Bivu.Servers.Home.Storage;

/// <summary>
/// Keeps the two lookups of every poll (session, companion state) in memory. This process's own writes update it as they
/// commit. A store that one instance owns alone (SQLite) needs nothing more, except that sessions are re-read after
/// <see cref="SessionTtlMilliseconds"/> so the admin command's changes arrive quickly. A shared store (PostgreSQL) tells the
/// cache of every other instance's changes through <see cref="OnChange"/>; while it cannot (<see cref="Listening"/> false)
/// nothing is cached and every read goes to the database.
/// </summary>
internal sealed class CachingHomeStore(IHomeStore inner) : IHomeStore
{
    internal const long SessionTtlMilliseconds = 1000;
    private const int MaxEntries = 10_000;

    private readonly ConcurrentDictionary<string, (SessionRecord Session, long ReadAt)> sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Guid, (ArStateRecord State, long ReadAt)> states = new();
    // The highest revision another instance has announced per family: nothing older may enter the cache after it.
    private readonly ConcurrentDictionary<Guid, long> announced = new();
    // Bumped around every removal: a lookup that overlapped one may hold a row that is already gone, and must not cache it.
    private long invalidations;

    /// <summary>How long a cached session is trusted before it is read again (server clock, milliseconds).</summary>
    public long SessionTtl { get; init; } = SessionTtlMilliseconds;

    /// <summary>How long a cached state is trusted before it is read again (real time, milliseconds); unbounded by default.</summary>
    public long StateTtl { get; init; } = long.MaxValue;

    /// <summary>False while other instances' changes cannot be heard: then nothing is cached.</summary>
    public Func<bool> Listening { get; init; } = static () => true;

    /// <summary>Runs after the inner store is ready (the shared store starts hearing changes here).</summary>
    public Func<Task>? Started { get; init; }

    /// <summary>Released with the store.</summary>
    public IAsyncDisposable? Companion { get; init; }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await inner.InitializeAsync(ct);
        if (Started is not null) await Started();
    }

    /// <summary>A change another instance committed, in the form <see cref="HomeChanges"/> writes.</summary>
    public void OnChange(string payload)
    {
        switch (HomeChanges.Read(payload))
        {
            case (HomeChanges.Kind.Session, var idHash, _):
                Invalidate(() => sessions.TryRemove(idHash, out _));
                break;
            case (HomeChanges.Kind.State, var family, var revision) when Guid.TryParse(family, out var id):
                if (announced.Count >= MaxEntries) Reset();
                announced.AddOrUpdate(id, revision, (_, old) => Math.Max(old, revision));
                if (states.TryGetValue(id, out var cached) && cached.State.Revision < revision) states.TryRemove(id, out _);
                break;
            case (HomeChanges.Kind.Sessions, _, _):
                Invalidate(() => sessions.Clear());
                break;
            default:
                // A change this version cannot read: forget everything rather than guess.
                Reset();
                break;
        }
    }

    /// <summary>Forgets everything cached (changes may have been missed).</summary>
    public void Reset() => Invalidate(() =>
    {
        sessions.Clear();
        states.Clear();
        announced.Clear();
    });

    public async Task<AddMemberStatus> AddMemberAsync(string familyName, string userKey, string passwordHash, long now, CancellationToken ct)
    {
        try
        {
            return await inner.AddMemberAsync(familyName, userKey, passwordHash, now, ct);
        }
        finally
        {
            // A replaced password ends the member's sessions; a failure may have done so just before it.
            Invalidate(() => sessions.Clear());
        }
    }

    public Task<MemberRecord?> FindMemberAsync(string userKey, CancellationToken ct) => inner.FindMemberAsync(userKey, ct);

    public async Task<SessionRecord?> FindSessionAsync(string idHash, long now, CancellationToken ct)
    {
        if (sessions.TryGetValue(idHash, out var hit) && now - hit.ReadAt < SessionTtl && now >= hit.ReadAt && hit.Session.ExpiresAt > now && Listening())
            return hit.Session;
        var before = Interlocked.Read(ref invalidations);
        var session = await inner.FindSessionAsync(idHash, now, ct);
        if (session is null) sessions.TryRemove(idHash, out _);
        else if (Interlocked.Read(ref invalidations) == before && Listening())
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
        try
        {
            await inner.CreateSessionAsync(fresh, replacedHash, now, ct);
        }
        finally
        {
            Invalidate(() => sessions.TryRemove(replacedHash, out _));
        }
    }

    public async Task<bool> DeleteSessionAsync(string idHash, CancellationToken ct)
    {
        Invalidate(() => sessions.TryRemove(idHash, out _));
        try
        {
            return await inner.DeleteSessionAsync(idHash, ct);
        }
        finally
        {
            Invalidate(() => sessions.TryRemove(idHash, out _));
        }
    }

    public Task PurgeExpiredSessionsAsync(long now, CancellationToken ct) => inner.PurgeExpiredSessionsAsync(now, ct);

    // A trimmed anonymous session still in the cache can do no more than start a login, which replaces it anyway.
    public Task TrimAnonymousSessionsAsync(int keep, CancellationToken ct) => inner.TrimAnonymousSessionsAsync(keep, ct);

    public async Task<ArStateRecord?> GetStateAsync(Guid familyId, CancellationToken ct)
    {
        var tick = Environment.TickCount64;
        if (states.TryGetValue(familyId, out var cached) && tick - cached.ReadAt < StateTtl && Listening()) return cached.State;
        var before = Interlocked.Read(ref invalidations);
        var state = await inner.GetStateAsync(familyId, ct);
        if (state is not null && Interlocked.Read(ref invalidations) == before) Remember(familyId, state, tick);
        return state;
    }

    public async Task<InteractionResult> ApplyInteractionAsync(Guid familyId, Guid memberId, InteractionRequest request, long now, CancellationToken ct)
    {
        InteractionResult result;
        var before = Interlocked.Read(ref invalidations);
        try
        {
            result = await inner.ApplyInteractionAsync(familyId, memberId, request, now, ct);
        }
        catch
        {
            // It may have committed before the failure: read the state afresh next time.
            states.TryRemove(familyId, out _);
            throw;
        }
        // After a reset (changes may have been missed meanwhile) even our own result may be behind another's.
        if (result.State is { } state && Interlocked.Read(ref invalidations) == before) Remember(familyId, state, Environment.TickCount64);
        else if (result.State is not null) states.TryRemove(familyId, out _);
        return result;
    }

    private void Invalidate(Action remove)
    {
        Interlocked.Increment(ref invalidations);
        remove();
    }

    // Writers may finish out of order, and other instances may have announced something newer: the cache only moves forward.
    private void Remember(Guid familyId, ArStateRecord state, long tick)
    {
        if (!Listening() || (announced.TryGetValue(familyId, out var newest) && state.Revision < newest)) return;
        if (states.Count >= MaxEntries) states.Clear();
        states.AddOrUpdate(familyId, (state, tick), (_, old) => state.Revision >= old.State.Revision ? (state, tick) : old);
        // An announcement that raced this store wins: take the entry out again.
        if (announced.TryGetValue(familyId, out newest) && state.Revision < newest) states.TryRemove(familyId, out _);
    }

    public async ValueTask DisposeAsync()
    {
        if (Companion is not null) await Companion.DisposeAsync();
        await inner.DisposeAsync();
    }
}

/// <summary>The change announcements of the home store: "session ID-HASH", "state FAMILY REVISION", "sessions".</summary>
internal static class HomeChanges
{
    /// <summary>The PostgreSQL channel they travel on.</summary>
    public const string Channel = "bivu_home_changes";

    public enum Kind
    {
        Other = 0,
        Session = 1,
        State = 2,
        Sessions = 3,
    }

    public static string Session(string idHash) => "session " + idHash;

    public static string State(Guid family, long revision) => $"state {family:D} {revision.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Every session of a member ended (a new password).</summary>
    public const string Sessions = "sessions";

    public static (Kind Kind, string Key, long Revision) Read(string payload)
    {
        var parts = payload.Split(' ');
        if (parts is ["session", var hash]) return (Kind.Session, hash, 0);
        if (parts is [Sessions]) return (Kind.Sessions, "", 0);
        if (parts is ["state", var family, var text] && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var revision))
            return (Kind.State, family, revision);
        return (Kind.Other, "", 0);
    }
}
