using Bivu.Servers.Shared.Hosting;
using Bivu.Servers.Shared.Http;
using Bivu.Servers.Shared.Security;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Bivu.Servers.Shared.Sessions;

/// <summary>
/// Cookie sessions with CSRF tokens and the form login: "/api/csrf", "/api/login" and "/api/logout" as both servers serve them.
/// The session cookie is set only by the CSRF request of a caller without a live session and by a successful login.
/// </summary>
public sealed class SessionGate<TSession, TAccount>
    where TSession : class, IStoredSession
    where TAccount : class, IPasswordAccount
{
    /// <summary>Largest login form accepted.</summary>
    public const int MaxLoginBodyBytes = 4096;

    /// <summary>Largest logout body accepted.</summary>
    public const int MaxLogoutBodyBytes = 16_384;

    // The apps wait 5 seconds for a login reply; rather a clear "busy" than a time-out.
    private static readonly TimeSpan LoginWait = TimeSpan.FromSeconds(3);

    private readonly ServerOptions options;
    private readonly ISessionStore<TSession> store;
    private readonly Func<string, TAccount?, string, long, TSession> newSession;
    private readonly Func<string, CancellationToken, Task<TAccount?>> findAccount;
    private readonly Func<string, bool> acceptablePassword;
    private readonly ILogger log;
    private readonly RefusalLog refusals;
    private readonly int trimEvery;
    private long nextPurge;
    private int createdSinceTrim;

    /// <param name="newSession">Builds a session record from id hash, account (null before login), CSRF secret and expiry.</param>
    /// <param name="findAccount">Looks an account up by its user key.</param>
    /// <param name="acceptablePassword">The server's password rule; other passwords are checked against the decoy only.</param>
    /// <param name="refusals">Where throttled logins and spent session allowances are logged, at a bounded rate.</param>
    public SessionGate(ServerOptions options, ISessionStore<TSession> store, Func<string, TAccount?, string, long, TSession> newSession,
        Func<string, CancellationToken, Task<TAccount?>> findAccount, Func<string, bool> acceptablePassword, ILogger log, RefusalLog refusals)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.newSession = newSession ?? throw new ArgumentNullException(nameof(newSession));
        this.findAccount = findAccount ?? throw new ArgumentNullException(nameof(findAccount));
        this.acceptablePassword = acceptablePassword ?? throw new ArgumentNullException(nameof(acceptablePassword));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.refusals = refusals ?? throw new ArgumentNullException(nameof(refusals));
        Throttle = new LoginThrottle(options.Time, options.ThrottleSettings());
        AnonymousBudget = new AddressBudget(options.Time, options.AnonymousSessionsPerAddress, options.AnonymousSessionLifetime);
        // Several instances may each add this many between trims: the table holds at most a few times it above the limit.
        trimEvery = Math.Max(1, options.MaxAnonymousSessions / 20);
        createdSinceTrim = trimEvery;
        DecoyHash = PasswordHashing.Hash(Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), options.PasswordIterations);
    }

    /// <summary>Failed-login counting.</summary>
    public LoginThrottle Throttle { get; }

    /// <summary>Anonymous sessions each address may still start.</summary>
    public AddressBudget AnonymousBudget { get; }

    /// <summary>Checked instead of a missing account's hash, so a wrong user name costs as long as a wrong password.</summary>
    public string DecoyHash { get; }

    /// <summary>Slow hashes run at most this many at a time, so a burst of logins cannot take every core.</summary>
    public SemaphoreSlim PasswordChecks { get; } = new(Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>Milliseconds since the Unix epoch on the server's clock.</summary>
    public long Now => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The caller's live session, or null (no cookie, a malformed one, or one the store does not know).</summary>
    public async Task<TSession?> FindAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        var value = http.Request.Cookies[SessionIds.CookieName];
        if (!SessionIds.IsWellFormed(value)) return null;
        var session = await store.FindSessionAsync(SessionIds.Hash(value!), Now, http.RequestAborted);
        if (session?.AccountId is not null) ConnectionGuard.NoteSignedIn(http);
        return session;
    }

    /// <summary>True when the request carries exactly one CSRF header and it belongs to the session.</summary>
    public static bool CsrfMatches(HttpContext http, TSession session)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(session);
        var values = http.Request.Headers[CsrfTokens.HeaderName];
        return values.Count == 1 && CsrfTokens.Matches(values[0], session.CsrfSecret);
    }

    /// <summary>GET "/api/csrf": a token for the caller's session, starting an anonymous one when there is none.</summary>
    public async Task<IResult> CsrfAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        var ct = http.RequestAborted;
        var session = await FindAsync(http);
        if (session is not null) return CsrfReply(session.CsrfSecret);
        // No usable session: start an anonymous one (the login will replace it), within the address's allowance.
        var address = ClientAddress.Key(http.Connection.RemoteIpAddress);
        if (!AnonymousBudget.TryTake(address, out var wait))
        {
            refusals.Refused("anonymous sessions", address, $"over {options.AnonymousSessionsPerAddress} started by one address");
            return Replies.TooMany(http, wait, "too many sessions");
        }
        await PurgeSometimesAsync(ct);
        var id = SessionIds.New();
        var secret = CsrfTokens.NewSecret();
        var now = Now;
        await store.CreateSessionAsync(newSession(SessionIds.Hash(id), null, secret, now + (long)options.AnonymousSessionLifetime.TotalMilliseconds), null, now, ct);
        // However many addresses take part, the table of anonymous sessions stays bounded: the oldest go first.
        if (Interlocked.Increment(ref createdSinceTrim) >= trimEvery)
        {
            Interlocked.Exchange(ref createdSinceTrim, 0);
            await store.TrimAnonymousSessionsAsync(options.MaxAnonymousSessions, ct);
        }
        SetSessionCookie(http, id);
        return CsrfReply(secret);
    }

    /// <summary>POST "/api/login": the form login, throttled, with a new session id and token secret on success.</summary>
    public async Task<IResult> LoginAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        var ct = http.RequestAborted;
        var session = await FindAsync(http);
        if (session is null || !CsrfMatches(http, session)) return Replies.Error(StatusCodes.Status403Forbidden, "forbidden");
        if (!RequestBody.IsMediaType(http, "application/x-www-form-urlencoded")) return Replies.Error(StatusCodes.Status415UnsupportedMediaType, "unsupported media type");
        var body = await RequestBody.ReadAsync(http, MaxLoginBodyBytes);
        if (!body.Ok) return Replies.Error(body.Status, "bad request");
        string? user, password;
        try
        {
            if (!LoginForm.TryRead(body.Bytes!, out user, out password)) return Replies.Error(StatusCodes.Status400BadRequest, "bad request");
        }
        finally
        {
            Array.Clear(body.Bytes!);
        }

        var address = ClientAddress.Key(http.Connection.RemoteIpAddress);
        var account = AccountNames.UserKey(user);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var admission = await Throttle.EnterAsync(account, address, LoginWait, ct);
        if (admission.Status == LoginAdmissionStatus.Delayed)
        {
            refusals.Refused("logins", address, "too many wrong passwords; the next try must wait");
            return Replies.TooMany(http, admission.RetryAfter, "too many attempts");
        }
        if (admission.Status == LoginAdmissionStatus.Busy) return Replies.Error(StatusCodes.Status503ServiceUnavailable, "busy");

        // Disposed without a verdict (a database fault, a client gone, no hashing slot) the try costs nothing.
        using var attempt = admission.Attempt!;
        var found = AccountNames.IsValidUserName(user) && acceptablePassword(password) ? await findAccount(account, ct) : null;
        var left = LoginWait - clock.Elapsed;
        if (!await PasswordChecks.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero, ct))
            return Replies.Error(StatusCodes.Status503ServiceUnavailable, "busy");
        bool verified;
        try
        {
            verified = PasswordHashing.Verify(password, found?.PasswordHash, DecoyHash);
        }
        finally
        {
            PasswordChecks.Release();
        }
        if (!verified || found is null)
        {
            attempt.Failed();
            refusals.Refused("logins", address, "wrong user name or password");
            return Replies.Json(StatusCodes.Status401Unauthorized, w => w.WriteBoolean("authenticated", false));
        }
        attempt.Succeeded();

        // A new id and a new token secret: nothing known before login is worth anything after it.
        var id = SessionIds.New();
        var secret = CsrfTokens.NewSecret();
        var now = Now;
        await store.CreateSessionAsync(newSession(SessionIds.Hash(id), found, secret, now + (long)options.SessionLifetime.TotalMilliseconds),
            session.IdHash, now, ct);
        SetSessionCookie(http, id);
        log.LogInformation("Account {Account} logged in", found.Id);
        return Replies.Json(StatusCodes.Status200OK, w => w.WriteBoolean("authenticated", true));
    }

    /// <summary>POST "/api/logout": ends a signed-in session for good.</summary>
    public async Task<IResult> LogoutAsync(HttpContext http)
    {
        ArgumentNullException.ThrowIfNull(http);
        var session = await FindAsync(http);
        if (session?.AccountId is null) return Replies.Error(StatusCodes.Status401Unauthorized, "unauthorized");
        if (!CsrfMatches(http, session)) return Replies.Error(StatusCodes.Status403Forbidden, "forbidden");
        var body = await RequestBody.ReadAsync(http, MaxLogoutBodyBytes);
        if (!body.Ok) return Replies.Error(body.Status, "bad request");
        await store.DeleteSessionAsync(session.IdHash, http.RequestAborted);
        return Replies.Json(StatusCodes.Status200OK, w => w.WriteBoolean("loggedOut", true));
    }

    /// <summary>Drops expired sessions at most once a minute, so unused anonymous sessions do not pile up.</summary>
    public async Task PurgeSometimesAsync(CancellationToken ct)
    {
        var now = Now;
        var due = Interlocked.Read(ref nextPurge);
        if (now < due || Interlocked.CompareExchange(ref nextPurge, now + 60_000, due) != due) return;
        await store.PurgeExpiredSessionsAsync(now, ct);
    }

    private static void SetSessionCookie(HttpContext http, string id) => http.Response.Headers.SetCookie = SessionIds.SetCookieValue(id);

    private static JsonReply CsrfReply(string secret)
    {
        var token = CsrfTokens.Mask(secret);
        return Replies.Json(StatusCodes.Status200OK, w =>
        {
            w.WriteString("headerName", CsrfTokens.HeaderName);
            w.WriteString("token", token);
        });
    }
}
