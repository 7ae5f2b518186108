/*
 * Holds the sign-in session that the duel and the practice friends both depend on, from login to
 * logout. AuthenticateAsync ends the previous session, sets up a transport and a timed lifetime
 * under gate, and leaves the login requests to SignInAsync in a pool task. A reset has two steps:
 * ResetLocked takes the session out of the fields and raises epoch under gate, then Retire cancels
 * it and logs it out once gate is free. Background work keeps the epoch and transport it began
 * with, and Current tells it whether its result may still be stored.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Bivu.Friends;
using Bivu.HomeServer;
using Bivu.Rules;

namespace Bivu.Internet;

/// <summary>
/// The five-turn move duel between friends in different places, through the practice service, and the
/// practice friends of the same sign-in. The service runs the room; this client polls its snapshot, checks
/// every field and keeps its own side of the commit-reveal: the commitment of the move with a secret
/// 32-byte nonce goes first, the move and nonce only once the room reports its reveal phase.
/// </summary>
/// <remarks>
/// Every public operation takes <c>gate</c> briefly and returns at once; network work runs in pool tasks that
/// go through <c>serial</c> one at a time and publish only while their sign-in, transport and match
/// generations are still the current ones.
/// </remarks>
public sealed partial class InternetFriendMatchClient : ICompanionInternetClient, ICompanionPracticeSocialClient
{
    /// <summary>The practice service's official origin, a build setting; sign-in and the transport accept no other.</summary>
    public const string OfficialOrigin = PracticeOrigin.Official;

    /// <summary>Room codes: this prefix and 64 lowercase hex characters.</summary>
    public const string RoomCodePrefix = "BIVU2|";

    internal const double PollSeconds = 0.7;
    /// <summary>
    /// Limits the whole sign-in, including the wait for serial, rather than a single request.
    /// </summary>
    internal static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Covers waiting for serial, leaving the room and logging out together.
    /// </summary>
    internal static readonly TimeSpan LogoutTimeout = TimeSpan.FromSeconds(6);

    private const string MoveTag = "BIVU-INTERNET-MOVE-1";
    private const string PracticeProtocol = "BIVU_PRACTICE_1";
    /// <summary>
    /// Random bytes in a code; at two hex digits a byte they make the 64 of CodeHexLength.
    /// </summary>
    private const int CodeBytes = 32;
    private const int CodeHexLength = 64;
    private const int MinimumTokenLength = 16;
    private const int MaximumTokenLength = 4096;

    /// <summary>
    /// Guards the mutable session, match and social fields. It is not held across a request;
    /// network work waits on serial instead.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// One slot, so sign-in, social rounds and logout do not overlap on the network. It may be
    /// released just when the wait succeeded, which the taken flags record.
    /// </summary>
    private readonly SemaphoreSlim serial = new(1, 1);
    private readonly Func<TimeSpan> clock;
    /// <summary>
    /// Asked for a new handler at each sign-in; when it is null, the transport is given no handler.
    /// </summary>
    private readonly Func<HttpMessageHandler>? handlerFactory;

    /// <summary>
    /// Null while signed out. Current compares it by reference, so the transport of an earlier
    /// sign-in is not mistaken for this one.
    /// </summary>
    private PracticeHttpsTransport? wire;
    /// <summary>
    /// Cancels the session's requests. It begins with the sign-in time limit, loses that limit on
    /// success and is handed to Retire by a reset.
    /// </summary>
    private CancellationTokenSource? lifetime;
    private FriendMatchState state = new();
    private string? origin;
    /// <summary>
    /// Published together with participant and authenticated, so code that has seen Ready return
    /// true under gate can rely on both values.
    /// </summary>
    private string? csrf;
    private string? participant;
    private string? room;
    /// <summary>
    /// Used by a reset when room is null, so that logout still leaves this room.
    /// </summary>
    private string? closingRoom;
    private string? invitation;
    private string? phase;
    private string pendingName = string.Empty;
    private string connection = InternetTexts.SignedOut;
    private string? nonce;
    private CompanionMove ownMove;
    private int pendingTurn;
    /// <summary>
    /// Generation of the sign-in, raised by a reset and again by a new attempt. Work begun under 7
    /// finds 8 after a sign-out and drops its result.
    /// </summary>
    private long epoch;
    /// <summary>
    /// Generation of the match alone, so that a match can go out of date while the sign-in stays
    /// current.
    /// </summary>
    private long matchEpoch;
    private double nextPoll;
    private double deadline;
    private bool authenticated;
    private bool authenticating;
    private bool disposed;
    private bool busy;
    private bool queued;
    private bool canAccept;
    private bool revealQueued;

    // The service's own word that our commitment for the shown turn is in; a reveal needs it.
    private bool serviceOwnCommitted;

    /// <summary>A client of the official practice service.</summary>
    public InternetFriendMatchClient()
        : this(null, null)
    {
    }

    /// <summary>A client whose transports get their handler from the factory and whose time comes from the clock.</summary>
    internal InternetFriendMatchClient(Func<HttpMessageHandler>? handlerFactory, Func<TimeSpan>? clock)
    {
        this.handlerFactory = handlerFactory;
        if (clock is null)
        {
            // A stopwatch does not jump when the system time is set, so waits measured with it
            // keep their length.
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }

        this.clock = clock;
    }

    /// <inheritdoc />
    public bool IsAuthenticated
    {
        get
        {
            lock (gate)
            {
                return authenticated;
            }
        }
    }

    /// <inheritdoc />
    public bool IsAuthenticating
    {
        get
        {
            lock (gate)
            {
                return authenticating;
            }
        }
    }

    /// <inheritdoc />
    public string? BoundOrigin
    {
        get
        {
            lock (gate)
            {
                return origin;
            }
        }
    }

    /// <inheritdoc />
    public string ConnectionMessage
    {
        get
        {
            lock (gate)
            {
                return connection;
            }
        }
    }

    /// <inheritdoc />
    public string PendingPeerDisplayName
    {
        get
        {
            lock (gate)
            {
                return pendingName;
            }
        }
    }

    /// <inheritdoc />
    public bool CanAcceptPeer
    {
        get
        {
            lock (gate)
            {
                // The offer is withheld while queued is set, as room invitations are on the social
                // side.
                return authenticated && canAccept && !queued;
            }
        }
    }

    /// <summary>The status line for a sign-in result.</summary>
    public static string SignInMessage(InternetSignInResult result) => result switch
    {
        InternetSignInResult.InvalidInput => InternetTexts.CheckInput,
        InternetSignInResult.InvalidOrigin => InternetTexts.OfficialOnly,
        InternetSignInResult.InvalidCredentials => InternetTexts.WrongCredentials,
        InternetSignInResult.NotAvailable => InternetTexts.NotEnrolled,
        InternetSignInResult.Canceled => InternetTexts.SignInCanceled,
        InternetSignInResult.Throttled => InternetTexts.TooManyTries,
        _ => InternetTexts.ServiceUnreachable,
    };

    /// <summary>True for "BIVU2|" and 64 lowercase hex characters.</summary>
    public static bool IsRoomCode(string? code) =>
        code is { Length: 70 } && code.StartsWith(RoomCodePrefix, StringComparison.Ordinal) && FriendWire.IsHex(code[RoomCodePrefix.Length..], CodeHexLength);

    /// <inheritdoc />
    public override string ToString() => nameof(InternetFriendMatchClient);

    /// <summary>Ends the session, then refuses every later operation.</summary>
    public void Dispose()
    {
        // SignOut runs between the two locks so that Retire works without gate held. If two calls
        // pass this check together, the later reset finds wire and lifetime already null and
        // Retire has nothing to do.
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
        }

        SignOut();
        lock (gate)
        {
            disposed = true;
        }
    }

    /// <inheritdoc />
    public void SignOut() => Reset(FriendMatchStatus.Idle, InternetTexts.SignedOut, logout: true);

    /// <inheritdoc />
    public Task<InternetSignInResult> AuthenticateAsync(string origin, string username, string password, CancellationToken cancellation)
    {
        // The origin is normalised first and then compared exactly, so another host is turned away
        // before the credentials are used.
        if (!VeskSessionPolicy.TryOrigin(origin, out var normalized) || !string.Equals(normalized, OfficialOrigin, StringComparison.Ordinal))
        {
            return Task.FromResult(InternetSignInResult.InvalidOrigin);
        }

        // Both input checks come before SignOut, so a mistyped name or a password of 7 characters
        // leaves a running session as it is.
        if (username is null || !UserNamePattern().IsMatch(username)
            || password is null || password.Length is < 8 or > 128 || RoomSnapshot.HasControl(password))
        {
            return Task.FromResult(InternetSignInResult.InvalidInput);
        }

        SignOut();
        PracticeHttpsTransport transport;
        CancellationTokenSource attempt;
        long generation;
        lock (gate)
        {
            // Checked again because Dispose may have finished since SignOut, and a session opened
            // after that would have nobody to end it.
            if (disposed)
            {
                return Task.FromResult(InternetSignInResult.Stale);
            }

            this.origin = normalized;
            // Gives the attempt its own generation, which SignInAsync shows to Current before it
            // stores a result.
            generation = ++epoch;
            transport = new PracticeHttpsTransport(normalized, handlerFactory?.Invoke());
            wire = transport;
            // One source answers to both the caller's token and the 15-second limit; SignInAsync
            // tells the two apart when it is cancelled.
            attempt = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            attempt.CancelAfter(SignInTimeout);
            lifetime = attempt;
            connection = InternetTexts.SigningIn;
            authenticating = true;
        }

        return Task.Run(() => SignInAsync(generation, transport, attempt.Token, username, password, cancellation));
    }

    /// <summary>
    /// Signs in over one transport in a fixed order: anonymous CSRF token, login, new CSRF token,
    /// session check. Expected refusals leave by return and unusable replies by exception; both
    /// pass the finally block, which resets the half-made session if it is still current.
    /// </summary>
    private async Task<InternetSignInResult> SignInAsync(
        long generation, PracticeHttpsTransport transport, CancellationToken token, string username, string password, CancellationToken caller)
    {
        // Assigned on the way out, because the finally block picks the status line from it; a
        // message that is not null takes precedence.
        var result = InternetSignInResult.TransportFailed;
        var message = (string?)null;
        byte[]? form = null;
        var taken = false;
        try
        {
            await serial.WaitAsync(token).ConfigureAwait(false);
            taken = true;
            var first = await CsrfAsync(transport, token, allowCookies: true).ConfigureAwait(false);
            // The first reply must have brought a session cookie; its value is kept to tell later
            // whether the login replaced it.
            var anonymous = transport.SessionCookie ?? throw PracticeJson.Malformed();
            form = VeskLoginFlow.Form(username, password);
            username = password = string.Empty;
            using (var login = await transport.SendAsync("POST", PracticeHttpsTransport.LoginPath, first, form, true, token).ConfigureAwait(false))
            {
                // Wiped as soon as the request is over; the finally block covers the case where
                // SendAsync throws.
                CryptographicOperations.ZeroMemory(form);
                if (login.Status == 429)
                {
                    // With a wait of 30 seconds the status line can name it; with 0 the message
                    // stays null and SignInMessage supplies the general text.
                    message = login.RetryAfterSeconds > 0 ? InternetTexts.TooManyTriesFor(login.RetryAfterSeconds) : null;
                    return result = InternetSignInResult.Throttled;
                }

                if (login.Status is 401 or 403)
                {
                    return result = login.Status == 401 ? InternetSignInResult.InvalidCredentials : InternetSignInResult.NotAvailable;
                }

                Success(login);
                // A 2xx status is not enough: the body has to confirm the login as well.
                if (!PracticeJson.Boolean(PracticeJson.Parse(login.Body), "authenticated"))
                {
                    throw PracticeJson.Malformed();
                }
            }

            // The login must rotate the session, and the session's token must be a new one.
            if (transport.SessionCookie is not { } session || session == anonymous)
            {
                throw PracticeJson.Malformed();
            }

            var fresh = await CsrfAsync(transport, token, allowCookies: false).ConfigureAwait(false);
            if (fresh == first)
            {
                throw PracticeJson.Malformed();
            }

            string id;
            using (var reply = await transport.SendAsync("GET", PracticeHttpsTransport.SessionPath, null, null, false, token).ConfigureAwait(false))
            {
                if (reply.Status is 401 or 403)
                {
                    return result = reply.Status == 401 ? InternetSignInResult.InvalidCredentials : InternetSignInResult.NotAvailable;
                }

                Success(reply);
                var map = PracticeJson.Parse(reply.Body);
                id = RoomSnapshot.Id(map, "participantId");
                // The service must report the account as enabled and without family rewards, under
                // this exact protocol; one mismatch fails the sign-in.
                if (!PracticeJson.Boolean(map, "enabled") || PracticeJson.Boolean(map, "familyRewards")
                    || PracticeJson.String(map, "protocol", false) != PracticeProtocol)
                {
                    throw PracticeJson.Malformed();
                }

                RoomSnapshot.Display(PracticeJson.String(map, "displayName", false), false);
            }

            lock (gate)
            {
                // The check and the publication share one lock, so a sign-out cannot come between
                // them and have its cleared fields filled again.
                if (!Current(generation, transport))
                {
                    return result = InternetSignInResult.Stale;
                }

                csrf = fresh;
                participant = id;
                authenticated = true;
                authenticating = false;
                // Stops the sign-in timer, since this source now serves the session; otherwise its
                // requests would be cancelled 15 seconds after the attempt began.
                lifetime!.CancelAfter(Timeout.InfiniteTimeSpan);
                connection = InternetTexts.SignedIn;
                state = new FriendMatchState { Message = InternetTexts.ReadyForRoom };
                return result = InternetSignInResult.Authenticated;
            }
        }
        catch (OperationCanceledException)
        {
            lock (gate)
            {
                // The order matters: a superseded attempt is Stale even if the caller cancelled as
                // well. What remains is the timeout, so 15 seconds running out with the caller's
                // token untouched gives TransportFailed.
                result = !Current(generation, transport) ? InternetSignInResult.Stale
                    : caller.IsCancellationRequested ? InternetSignInResult.Canceled
                    : InternetSignInResult.TransportFailed;
            }

            return result;
        }
        catch (PracticeUnavailableException)
        {
            // Comes from Success on a 403 or 404, at a step that does not handle that status
            // itself.
            return result = InternetSignInResult.NotAvailable;
        }
        catch (Exception)
        {
            return result = InternetSignInResult.TransportFailed;
        }
        finally
        {
            if (form is not null)
            {
                CryptographicOperations.ZeroMemory(form);
            }

            if (taken)
            {
                serial.Release();
            }

            Retired? retired = null;
            lock (gate)
            {
                // After a sign-out or a newer attempt the fields are no longer this attempt's to
                // clear. If it is still current but not authenticated, the reset shows the reason
                // and gives up the transport.
                if (Current(generation, transport))
                {
                    authenticating = false;
                    if (!authenticated)
                    {
                        retired = ResetLocked(FriendMatchStatus.Failed, message ?? SignInMessage(result), logout: true);
                    }
                }
            }

            Retire(retired);
        }
    }

    /// <summary>
    /// Matches the whole name: 3 to 40 ASCII letters, digits, underscores or hyphens. Unlike $, \z
    /// does not let a trailing newline through.
    /// </summary>
    [GeneratedRegex(@"\A[a-zA-Z0-9_-]{3,40}\z", RegexOptions.CultureInvariant)]
    private static partial Regex UserNamePattern();

    /// <summary>A reply that may be used: 2xx. 403 and 404 mean the service does not offer it; anything else is malformed.</summary>
    private static void Success(PracticeReply reply)
    {
        if (reply.Status is 403 or 404)
        {
            throw new PracticeUnavailableException();
        }

        if (reply.Status is < 200 or > 299)
        {
            throw PracticeJson.Malformed();
        }
    }

    /// <summary>
    /// Fetches a CSRF token and checks that the service names the header this client expects. The
    /// token must have 16 to 4096 characters and no control characters. The first request of a
    /// sign-in passes allowCookies as true, the one after login as false.
    /// </summary>
    private static async Task<string> CsrfAsync(PracticeHttpsTransport transport, CancellationToken token, bool allowCookies)
    {
        using var reply = await transport.SendAsync("GET", PracticeHttpsTransport.CsrfPath, null, null, allowCookies, token).ConfigureAwait(false);
        Success(reply);
        var map = PracticeJson.Parse(reply.Body);
        var value = PracticeJson.String(map, "token", false);
        if (PracticeJson.String(map, "headerName", false) != VeskSessionPolicy.CsrfHeaderName
            || value.Length is < MinimumTokenLength or > MaximumTokenLength || RoomSnapshot.HasControl(value))
        {
            throw PracticeJson.Malformed();
        }

        return value;
    }

    private double Now() => clock().TotalSeconds;

    // The caller holds gate.
    private bool Current(long generation, PracticeHttpsTransport transport) => !disposed && epoch == generation && ReferenceEquals(wire, transport);

    /// <summary>
    /// The caller holds gate. Work tied to one match needs this stricter test, because Current
    /// stays true when just the match has changed.
    /// </summary>
    private bool CurrentMatch(long generation, PracticeHttpsTransport transport, long match) => Current(generation, transport) && matchEpoch == match;

    /// <summary>
    /// The caller holds gate. A cancelled lifetime counts as not ready even before a reset clears
    /// it, so no work is queued under a dead token.
    /// </summary>
    private bool Ready() => !disposed && authenticated && wire is not null && lifetime is { IsCancellationRequested: false };

    /// <summary>What a reset leaves behind to end outside the lock: the old lifetime, and the old session to log out.</summary>
    private sealed record Retired(PracticeHttpsTransport? Transport, CancellationTokenSource? Lifetime, string? Csrf, string? Room, bool Logout);

    /// <summary>
    /// Cancelling a source can run its registered callbacks on the calling thread, so Retire waits
    /// until gate has been released.
    /// </summary>
    private void Reset(FriendMatchStatus status, string message, bool logout)
    {
        Retired retired;
        lock (gate)
        {
            retired = ResetLocked(status, message, logout);
        }

        Retire(retired);
    }

    // The caller holds gate, and passes the result to Retire once it has let go.
    private Retired ResetLocked(FriendMatchStatus status, string message, bool logout)
    {
        // Must come first, since the lines below clear the fields and logout needs their old
        // values.
        var retired = new Retired(wire, lifetime, csrf, room ?? closingRoom, logout);
        wire = null;
        lifetime = null;
        origin = null;
        csrf = null;
        participant = null;
        // From here on, Current returns false for work begun under the old sign-in.
        epoch++;
        busy = queued = authenticated = authenticating = false;
        ClearMatch();
        state = new FriendMatchState { Message = message, Status = status };
        connection = message;
        ResetSocial();
        return retired;
    }

    // Cancels the old session's requests, then logs it out (leaving its room first) in the background.
    private void Retire(Retired? retired)
    {
        if (retired is null)
        {
            return;
        }

        if (retired.Lifetime is { } old)
        {
            // A source that is already disposed needs no cancelling, so that exception is ignored.
            try
            {
                old.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }

            old.Dispose();
        }

        if (retired.Transport is { } transport)
        {
            // The task now owns the transport and disposes it when done.
            _ = Task.Run(() => LogoutAsync(retired, transport));
        }
    }

    /// <summary>
    /// Ends the old session at the service as far as LogoutTimeout allows. It has a time limit of
    /// its own because the session's lifetime has just been cancelled, and it does not ask Current
    /// because the reset has already put this session out of date.
    /// </summary>
    private async Task LogoutAsync(Retired retired, PracticeHttpsTransport transport)
    {
        using var limit = new CancellationTokenSource(LogoutTimeout);
        var taken = false;
        try
        {
            await serial.WaitAsync(limit.Token).ConfigureAwait(false);
            taken = true;
            // Without a session cookie there is nothing to log out, as when a sign-in fails before
            // its first reply.
            if (!retired.Logout || transport.SessionCookie is null)
            {
                return;
            }

            // Null when the sign-in stopped before its token was published; the cookie alone
            // cannot log out, so a token is fetched first.
            var token = retired.Csrf ?? await CsrfAsync(transport, limit.Token, allowCookies: true).ConfigureAwait(false);
            // The room is left before the logout, because the leave request needs the session that
            // the logout ends.
            if (retired.Room is { } left)
            {
                try
                {
                    // Running out of time is not caught here but by the outer catch, as the logout
                    // shares the same limit.
                    using var leave = await transport.SendAsync("POST", RoomPath(left, "leave"), token, LeaveBody(), false, limit.Token).ConfigureAwait(false);
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    // A room the service cannot leave does not keep the session alive.
                }
            }

            using var logout = await transport.SendAsync("POST", PracticeHttpsTransport.LogoutPath, token, "{}"u8.ToArray(), true, limit.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The session is over here whatever the service makes of it.
        }
        finally
        {
            if (taken)
            {
                serial.Release();
            }

            // Reached after early returns and failures too; the client's fields no longer refer to
            // this transport.
            transport.Dispose();
        }
    }
}
