using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Bivu.HomeServer;

/// <summary>Keeps the home-server session in memory only, checks the local network permission before every network use, and refuses other threads.</summary>
/// <remarks>
/// Lifecycle: Awake records the main thread; OnDisable clears the session; OnDestroy drops every credential,
/// cancels sends in flight and disposes the login flow and transport without raising an event.
/// </remarks>
public sealed class MemorySessionBridge : BivuSessionBridge
{
    private const string NoOriginMessage = "로그인한 베스크 주소를 명시해야 합니다.";
    private const string InactiveMessage = "활성 세션 연결이 필요합니다.";
    private const string RefusedSessionMessage = "같은 HTTPS 베스크의 유효한 세션과 CSRF가 필요합니다.";

    private readonly VeskSessionPolicy policy = new();
    private readonly LocalNetworkPermissionGate localNetwork;
    private CancellationTokenSource lifetime = new();
    private IsolatedVeskHttpTransport? transport;
    private VeskLoginFlow? login;
    private long loginAttempt;
    private int mainThread;

    /// <summary>Creates a bridge over this platform's local network permission (Android's on Android, none needed elsewhere).</summary>
    public MemorySessionBridge()
        : this(LocalNetworkPermissionGate.PlatformForThisDevice())
    {
    }

    /// <summary>Creates a bridge over the given local network permission platform.</summary>
    public MemorySessionBridge(ILocalNetworkPermissionPlatform platform)
    {
        localNetwork = new LocalNetworkPermissionGate(platform);
    }

    /// <summary>Hosting mode of the current session, or null without one.</summary>
    public string? AuthenticatedHostingMode { get; private set; }

    /// <summary>After a login that ended <see cref="VeskLoginState.TooManyAttempts"/>: the whole seconds the server asked to wait, when it said; otherwise null.</summary>
    public int? LoginRetryAfterSeconds { get; private set; }

    /// <inheritdoc />
    public override bool HasSession => policy.HasSession;

    /// <inheritdoc />
    public override string? BoundOrigin => policy.Origin;

    private bool OnMainThread => mainThread != 0 && mainThread == Environment.CurrentManagedThreadId;

    private bool Live => !IsDestroyed && IsActiveAndEnabled;

    /// <inheritdoc />
    public override bool BindOrigin(string? origin)
    {
        long epoch = policy.Epoch;
        bool result = policy.BindOrigin(origin);
        if (policy.Epoch != epoch)
        {
            loginAttempt++;
            login?.Cancel();
            Changed(null);
        }

        return result;
    }

    /// <inheritdoc />
    public override void ClearSession()
    {
        if (!OnMainThread)
        {
            return; // other threads never touch the session
        }

        loginAttempt++;
        login?.Cancel();
        policy.Clear();
        Changed(null);
    }

    /// <summary>Ends a running login; a session already installed stays.</summary>
    public void CancelAuthentication()
    {
        if (!OnMainThread)
        {
            return;
        }

        loginAttempt++;
        login?.Cancel();
    }

    /// <inheritdoc />
    public override bool TryPrepare(string? method, string? path, byte[]? body, [NotNullWhen(true)] out VeskHttpRequest? request)
    {
        request = null;
        return OnMainThread && HasSession && NetworkAccessAllowed(AuthenticatedHostingMode) && policy.TryPrepare(method, path, body, out request);
    }

    /// <inheritdoc />
    public override bool IsCurrent(VeskHttpRequest? request) => policy.IsCurrent(request);

    /// <inheritdoc />
    public override bool AcceptResponse(VeskHttpRequest? request, VeskHttpResponse? response)
    {
        if (!OnMainThread || !HasSession || !NetworkAccessAllowed(AuthenticatedHostingMode))
        {
            return false;
        }

        long epoch = policy.Epoch;
        bool result = policy.AcceptResponse(request, response);
        if (policy.Epoch != epoch)
        {
            Changed(null);
        }

        return result;
    }

    /// <inheritdoc />
    public override Task<VeskHttpResponse> SendAsync(VeskHttpRequest? request)
    {
        if (!OnMainThread || !policy.IsCurrent(request) || !NetworkAccessAllowed(AuthenticatedHostingMode))
        {
            return Task.FromResult(VeskHttpResponse.Failure());
        }

        try
        {
            transport ??= new IsolatedVeskHttpTransport();
            return transport.SendAsync(request, lifetime.Token);
        }
        catch (Exception)
        {
            return Task.FromResult(VeskHttpResponse.Failure());
        }
    }

    /// <inheritdoc />
    public override bool Apply(HttpRequestMessage? request, bool mutating) => false;

    /// <summary>Signs in through the login flow and installs the session; resumes on the main thread.</summary>
    public async Task<VeskLoginState> LoginAsync(string? origin, string? username, string? password, string? expectedHostingMode, CancellationToken cancellation)
    {
        if (!OnMainThread || !Live)
        {
            return VeskLoginState.Stale;
        }

        LoginRetryAfterSeconds = null;
        ClearSession();
        if (!BindOrigin(origin))
        {
            return VeskLoginState.InvalidOrigin;
        }

        if (!NetworkAccessAllowed(expectedHostingMode))
        {
            return VeskLoginState.Forbidden;
        }

        var flow = login ??= new VeskLoginFlow();
        long attempt = ++loginAttempt;
        var outcome = await flow.LoginAsync(origin, username, password, expectedHostingMode, cancellation).ConfigureAwait(false);
        return await OnMainThreadAsync(() => Finish(flow, attempt, outcome, cancellation), VeskLoginState.Stale).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public override async Task<bool> LogoutAsync()
    {
        if (!OnMainThread)
        {
            return false;
        }

        string? mode = AuthenticatedHostingMode;
        VeskHttpRequest? revoke = null;
        bool prepared = HasSession && NetworkAccessAllowed(mode) && policy.TryPrepare("POST", VeskSessionPolicy.LogoutPath, Encoding.UTF8.GetBytes("{}"), out revoke);
        ClearSession();
        if (!prepared || revoke is null || !NetworkAccessAllowed(mode))
        {
            return false;
        }

        VeskHttpResponse response;
        try
        {
            transport ??= new IsolatedVeskHttpTransport();
            response = await transport.SendAsync(revoke, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            response = VeskHttpResponse.Failure();
        }

        return !response.TransportFailed && !response.Redirected && response.StatusCode == 200;
    }

    /// <summary>Refused: a session is only accepted together with the origin it was made for.</summary>
    public void SetAuthenticatedSession(string? sessionCookie, string? headerName, string? token)
    {
        ClearSession();
        throw new InvalidOperationException(NoOriginMessage);
    }

    /// <summary>Installs a session made elsewhere for the bound origin; it has no hosting mode, so its first network use ends it.</summary>
    public void SetAuthenticatedSession(string? verifiedOrigin, string? sessionCookie, string? headerName, string? token)
    {
        if (!Live || !OnMainThread)
        {
            throw new InvalidOperationException(InactiveMessage);
        }

        loginAttempt++;
        login?.Cancel();
        ApplySession(verifiedOrigin, sessionCookie, headerName, token, null);
    }

    /// <inheritdoc />
    public override string ToString() => nameof(MemorySessionBridge);

    /// <inheritdoc />
    protected override void Awake() => mainThread = Environment.CurrentManagedThreadId;

    /// <inheritdoc />
    protected override void OnDisable() => ClearSession();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        policy.Clear();
        AuthenticatedHostingMode = null;
        // A spent source stays behind, so later calls on the destroyed bridge find nothing to send with.
        var spent = lifetime;
        lifetime = new CancellationTokenSource();
        lifetime.Cancel();
        spent.Cancel();
        spent.Dispose();
        login?.Dispose();
        login = null;
        transport?.Dispose();
        transport = null;
    }

    // Judges a finished login on the main thread; the outcome's copy of the session is wiped in every case.
    private VeskLoginState Finish(VeskLoginFlow flow, long attempt, VeskLoginOutcome outcome, CancellationToken cancellation)
    {
        using (outcome)
        {
            if (!Live || cancellation.IsCancellationRequested || attempt != loginAttempt || !flow.IsCurrent(outcome))
            {
                return VeskLoginState.Stale;
            }

            if (outcome.State != VeskLoginState.Authenticated || outcome.Session is not { } session)
            {
                LoginRetryAfterSeconds = outcome.State == VeskLoginState.TooManyAttempts ? outcome.RetryAfterSeconds : null;
                return outcome.State;
            }

            // The permission may have gone while the server answered: that is a refusal, not a cancelled login.
            if (!NetworkAccessAllowed(session.HostingMode))
            {
                return VeskLoginState.Forbidden;
            }

            ApplySession(session.Origin, session.Cookie, session.CsrfHeader, session.CsrfToken, session.HostingMode);
            return HasSession && attempt == loginAttempt ? VeskLoginState.Authenticated : VeskLoginState.Stale;
        }
    }

    private bool NetworkAccessAllowed(string? mode)
    {
        if (!OnMainThread)
        {
            return false;
        }

        if (localNetwork.CanContinue(mode))
        {
            return true;
        }

        ClearSession();
        return false;
    }

    private void Changed(string? mode)
    {
        AuthenticatedHostingMode = mode;
        lifetime.Cancel();
        lifetime.Dispose();
        lifetime = new CancellationTokenSource();
        NotifySessionChanged();
    }

    private void ApplySession(string? origin, string? cookie, string? header, string? token, string? mode)
    {
        bool ok = policy.Authenticate(origin, cookie, header, token);
        Changed(ok ? mode : null);
        if (!ok)
        {
            throw new ArgumentException(RefusedSessionMessage);
        }
    }

    // Results of background work are judged on the main thread, reached through the engine's frame queue.
    // Without asynchronous continuations a caller awaiting on the main thread also resumes there.
    private Task<T> OnMainThreadAsync<T>(Func<T> work, T detached)
    {
        if (OnMainThread)
        {
            return Task.FromResult(work());
        }

        var done = new TaskCompletionSource<T>();
        try
        {
            Engine.Post(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception error)
                {
                    done.SetException(error);
                }
            });
        }
        catch (InvalidOperationException)
        {
            done.SetResult(detached); // detached from its engine: nothing can be judged any more
        }

        return done.Task;
    }
}
