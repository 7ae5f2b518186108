/*
 * Lets a test stop a caller between its database read and its use of the result, so that another
 * change can land in that gap. A Hold method arms a pair of gates; the next matching call reads
 * through inner, completes the first gate, then waits on the second until the test runs the
 * returned action. Arm the hold before starting the request that should stop. The other store
 * calls go straight to inner.
 */
using Bivu.Servers.Home.Storage;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>The real store, except that one session lookup or state read can be held after it has read the database.</summary>
internal sealed class PausingStore(IHomeStore inner) : IHomeStore
{
    /// <summary>
    /// Null while no lookup hold is armed; FindSessionAsync sets it back to null when it takes the
    /// hold, so one hold stops one lookup.
    /// </summary>
    private TaskCompletionSource? read;
    private TaskCompletionSource? resume;
    private TaskCompletionSource? stateRead;
    private TaskCompletionSource? stateResume;

    /// <summary>Holds the next state read; returns when it has read and an action that lets it go on.</summary>
    public (Task Read, Action Resume) HoldNextStateRead()
    {
        // Asynchronous continuations keep the completing thread from running the waiter's code
        // inline.
        stateRead = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stateResume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The action keeps its own gate, so it still releases this hold after a later call has
        // replaced the field.
        var gate = stateResume;
        return (stateRead.Task, () => gate.TrySetResult());
    }

    /// <summary>Holds the next session lookup; returns when it has read and a task that lets it go on.</summary>
    public (Task Read, Action Resume) HoldNextLookup()
    {
        read = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gate = resume;
        return (read.Task, () => gate.TrySetResult());
    }

    public async Task<SessionRecord?> FindSessionAsync(string idHash, long now, CancellationToken ct)
    {
        // The read comes first: if the session is deleted during the hold, the caller still gets
        // the record found before.
        var session = await inner.FindSessionAsync(idHash, now, ct);
        // The exchange is atomic, so of two concurrent lookups one is held and the other passes.
        if (Interlocked.Exchange(ref read, null) is { } done)
        {
            done.TrySetResult();
            await resume!.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        }
        return session;
    }

    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    public Task<AddMemberStatus> AddMemberAsync(string familyName, string userKey, string passwordHash, long now, CancellationToken ct)
        => inner.AddMemberAsync(familyName, userKey, passwordHash, now, ct);

    public Task<MemberRecord?> FindMemberAsync(string userKey, CancellationToken ct) => inner.FindMemberAsync(userKey, ct);

    public Task CreateSessionAsync(SessionRecord fresh, string? replacedHash, long now, CancellationToken ct)
        => inner.CreateSessionAsync(fresh, replacedHash, now, ct);

    public Task<bool> DeleteSessionAsync(string idHash, CancellationToken ct) => inner.DeleteSessionAsync(idHash, ct);

    public Task PurgeExpiredSessionsAsync(long now, CancellationToken ct) => inner.PurgeExpiredSessionsAsync(now, ct);

    public Task TrimAnonymousSessionsAsync(int keep, CancellationToken ct) => inner.TrimAnonymousSessionsAsync(keep, ct);

    public async Task<ArStateRecord?> GetStateAsync(Guid familyId, CancellationToken ct)
    {
        var state = await inner.GetStateAsync(familyId, ct);
        if (Interlocked.Exchange(ref stateRead, null) is { } done)
        {
            done.TrySetResult();
            // A test that does not resume in time gets a TimeoutException after 20 seconds instead
            // of a hang.
            await stateResume!.Task.WaitAsync(TimeSpan.FromSeconds(20), ct);
        }
        return state;
    }

    public Task<InteractionResult> ApplyInteractionAsync(Guid familyId, Guid memberId, InteractionRequest request, long now, CancellationToken ct)
        => inner.ApplyInteractionAsync(familyId, memberId, request, now, ct);

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
