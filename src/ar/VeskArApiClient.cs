using System.Collections;
using Bivu.Engine;
using Bivu.HomeServer;

namespace Bivu.Ar;

/// <summary>
/// Keeps the family companion's shared state in step with the home server: polls the state, validates every reply
/// and posts the player's interactions, all through the session bridge. Nothing late or foreign changes what the
/// player sees: every request is tied to the session that prepared it and to the interaction context revision.
/// </summary>
/// <remarks>
/// Lifecycle: enable → subscribe to the bridge, reset, bind the configured origin and start polling; disable → stop
/// every read and post, unsubscribe, reset. Reads and posts are frame-stepped routines that look once per frame
/// whether the bridge's send has completed; everything runs on the main thread.
/// </remarks>
public sealed class VeskArApiClient : Component, IVeskOriginTarget
{
    /// <summary>Raised when no acceptable origin is set as the client becomes active.</summary>
    public const string OriginMessage = "신뢰할 수 있는 HTTPS 베스크 주소를 설정해 주세요.";

    /// <summary>Raised by a poll that finds no session.</summary>
    public const string LoginMessage = "베스크에 로그인해야 가족의 비렌을 볼 수 있어요.";

    /// <summary>Raised when the bridge refused a reply or it had no body, and the session is still there.</summary>
    public const string ConnectionMessage = "베스크 연결을 확인해 주세요. 행동은 잠시 멈췄어요.";

    /// <summary>Raised when the bridge refused a reply and the session is gone.</summary>
    public const string SignInMessage = "로그인 또는 권한을 다시 확인해 주세요.";

    /// <summary>Raised for a reply that is not a valid state.</summary>
    public const string LocationMessage = "공유 위치 정보를 확인하지 못했어요.";

    /// <summary>Raised when another family member's action came first (409).</summary>
    public const string ConflictMessage = "다른 가족의 행동이 먼저 도착했어요. 최신 상태를 확인할게요.";

    /// <summary>A state older than this, in real seconds, no longer counts as current.</summary>
    public const double FreshSeconds = 5;

    private const string StatePath = "/api/ar/state";
    private const string InteractionsPath = "/api/ar/interactions";

    private BivuSessionBridge? session;
    private BivuSessionBridge? subscribed;
    private double lastStateTime = double.NegativeInfinity;
    private bool posting;
    private string? validatedBase;
    private long postOperation;
    private Routine? poll;
    private Routine? post;

    /// <summary>Raised with each accepted state of a new revision.</summary>
    public event Action<SharedArState>? StateReceived;

    /// <summary>Raised after every bump of <see cref="InteractionContextRevision"/>.</summary>
    public event Action? InteractionContextChanged;

    /// <summary>Raised with a Korean line when something needs the player's attention.</summary>
    public event Action<string>? StatusChanged;

    /// <summary>The configured server origin (normalised by <see cref="ConfigureOrigin"/>).</summary>
    public string VeskBaseUrl { get; set; } = "";

    /// <summary>The scene's session bridge.</summary>
    public BivuSessionBridge? Session
    {
        get => session;
        set
        {
            if (ReferenceEquals(session, value))
            {
                return;
            }

            bool wasEnabled = Enabled;
            if (IsActiveAndEnabled)
            {
                Enabled = false;
            }

            session = value;
            Enabled = wasEnabled;
        }
    }

    /// <summary>Pause between state reads, real-time seconds (default 1).</summary>
    public float PollSeconds { get; set; } = 1f;

    /// <summary>The last accepted state, or none.</summary>
    public SharedArState? Current { get; private set; }

    /// <summary>Increased whenever the meaning of the state shown to the player changes.</summary>
    public long InteractionContextRevision { get; private set; }

    /// <summary>The one interaction not yet confirmed by the server, or none.</summary>
    public ArInteraction? Pending { get; private set; }

    /// <summary>True while an interaction post is in flight.</summary>
    public bool Posting => posting;

    /// <summary>True while a fresh state of the live session at the validated origin is held.</summary>
    public bool Ready =>
        IsActiveAndEnabled
        && session is { HasSession: true }
        && validatedBase is not null
        && validatedBase == session.BoundOrigin
        && Current is not null
        && Engine.Time.RealtimeSinceStartup - lastStateTime < FreshSeconds;

    /// <summary>True when a new interaction may start now.</summary>
    public bool CanStartInteraction => Ready && !posting && Pending is null;

    /// <summary>Points the client (and the bridge) at a new origin, ending the current session; false for a refused origin.</summary>
    public bool ConfigureOrigin(string? origin)
    {
        bool ok = VeskSessionPolicy.TryOrigin(origin, out string? normalized);
        bool wasEnabled = Enabled;
        Enabled = false;
        session?.ClearSession();
        VeskBaseUrl = ok ? normalized! : "";
        if (!ok || session is null)
        {
            Enabled = wasEnabled;
            return false;
        }

        bool bound = session.BindOrigin(VeskBaseUrl);
        Enabled = wasEnabled;
        return bound;
    }

    /// <summary>Posts an interaction on the current state; false, doing nothing, unless ready and idle and the action is one of "PET", "WAVE", "FEED".</summary>
    public bool SendInteraction(string? action)
    {
        if (!Ready || posting || Pending is not null || !ArInteraction.IsAction(action) || Current?.AnchorId is not { } anchor)
        {
            return false;
        }

        Pending = new ArInteraction(anchor, Current.Revision, Guid.NewGuid().ToString("D"), action!);
        post = StartRoutine(PostPending());
        return true;
    }

    /// <summary>Posts the pending interaction again with the same request id; false unless one waits for the same anchor and the client is ready and idle.</summary>
    public bool RetryPendingInteraction()
    {
        if (Pending is null || posting || !Ready || Pending.AnchorId != Current?.AnchorId)
        {
            return false;
        }

        post = StartRoutine(PostPending());
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe();
        OnSessionChanged();
        validatedBase = null;
        if (session is not null && session.BindOrigin(VeskBaseUrl))
        {
            validatedBase = session.BoundOrigin;
            poll = StartRoutine(Poll());
        }
        else
        {
            StatusChanged?.Invoke(OriginMessage);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Unsubscribe();
        StopRoutine(poll);
        StopRoutine(post);
        poll = null;
        post = null;
        OnSessionChanged();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    private void OnSessionChanged()
    {
        Current = null;
        Pending = null;
        lastStateTime = double.NegativeInfinity;
        posting = false;
        postOperation++;
        InteractionContextRevision++;
        InteractionContextChanged?.Invoke();
    }

    private IEnumerator Poll()
    {
        while (IsActiveAndEnabled)
        {
            var s = session;
            if (s is { HasSession: true } && s.BoundOrigin == validatedBase && !posting)
            {
                yield return Read();
            }
            else if (s is not { HasSession: true })
            {
                StatusChanged?.Invoke(LoginMessage);
            }

            yield return new WaitForSecondsRealtime(float.IsFinite(PollSeconds) ? Math.Max(0.05, PollSeconds) : 1);
        }
    }

    private IEnumerator Read()
    {
        long context = InteractionContextRevision;
        var s = session;
        if (s is null || s.BoundOrigin != validatedBase || !s.TryPrepare("GET", StatePath, null, out var request))
        {
            yield break;
        }

        var sending = s.SendAsync(request);
        while (!sending.IsCompleted)
        {
            yield return null;
        }

        if (!ReferenceEquals(session, s) || !s.IsCurrent(request) || InteractionContextRevision != context)
        {
            yield break; // late: the session or the context moved on
        }

        Accept(Completed(sending), context, request);
    }

    private IEnumerator PostPending()
    {
        posting = true;
        long attempt = ++postOperation;
        long context = InteractionContextRevision;
        try
        {
            var s = session;
            var interaction = Pending;
            if (s is null || interaction is null || s.BoundOrigin != validatedBase
                || !s.TryPrepare("POST", InteractionsPath, interaction.ToJsonBytes(), out var request))
            {
                yield break;
            }

            var sending = s.SendAsync(request);
            while (!sending.IsCompleted)
            {
                yield return null;
            }

            if (!ReferenceEquals(session, s) || !s.IsCurrent(request) || InteractionContextRevision != context)
            {
                yield break;
            }

            var response = Completed(sending);
            if (response.StatusCode == 409 && !response.HasSetCookie)
            {
                Pending = null;
                Current = null;
                StatusChanged?.Invoke(ConflictMessage);
            }
            else if (response.StatusCode is >= 400 and <= 499)
            {
                Pending = null;
                Accept(response, context, request);
            }
            else if (Accept(response, context, request))
            {
                Pending = null;
            }
        }
        finally
        {
            if (attempt == postOperation)
            {
                posting = false;
            }
        }
    }

    private static VeskHttpResponse Completed(Task<VeskHttpResponse> sending) =>
        sending.IsCompletedSuccessfully && sending.Result is { } response ? response : VeskHttpResponse.Failure();

    private bool Accept(VeskHttpResponse response, long context, VeskHttpRequest request)
    {
        var s = session;
        if (s is null || !s.IsCurrent(request) || InteractionContextRevision != context)
        {
            return false;
        }

        if (!s.AcceptResponse(request, response) || response.Body is null)
        {
            Current = null;
            StatusChanged?.Invoke(s.HasSession ? ConnectionMessage : SignInMessage);
            return false;
        }

        if (!SharedArState.TryParse(response.Body, out var state) || !state.IsValid())
        {
            Current = null;
            StatusChanged?.Invoke(LocationMessage);
            return false;
        }

        var previous = Current;
        bool sameAnchor = previous is not null && previous.AnchorId == state.AnchorId;
        if (sameAnchor && state.Revision < previous!.Revision)
        {
            return false; // an out-of-order reply
        }

        bool sameRevision = sameAnchor && state.Revision == previous!.Revision;
        bool sameContext = sameAnchor && previous!.MarkerId == state.MarkerId;
        Current = state;
        lastStateTime = Engine.Time.RealtimeSinceStartup;
        if (Pending is not null && Pending.AnchorId != state.AnchorId)
        {
            Pending = null;
        }

        if (!sameContext)
        {
            InteractionContextRevision++;
            InteractionContextChanged?.Invoke();
        }

        if (!sameRevision)
        {
            StateReceived?.Invoke(state);
        }

        return true;
    }

    private void Subscribe()
    {
        if (ReferenceEquals(subscribed, session))
        {
            return;
        }

        Unsubscribe();
        if (session is not null)
        {
            session.SessionChanged += OnSessionChanged;
            subscribed = session;
        }
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.SessionChanged -= OnSessionChanged;
            subscribed = null;
        }
    }
}
