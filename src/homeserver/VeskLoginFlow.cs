/*
 * Logs in through four requests on one wire: an anonymous CSRF token, the login form, a fresh
 * token for the rotated cookie, and the member's details, from which the session is built. Cookie,
 * Csrf, Status and Session judge the replies and throw VeskLoginAbort, whose state becomes the
 * outcome. The gate lock guards the active attempt, the last outcome, the generation number and
 * the disposed flag. Cancel and Dispose move the generation on, and Current compares it after each
 * awaited reply, so an overtaken attempt ends as Stale and its session is disposed.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Bivu.HomeServer;

/// <summary>Performs one guarded login against the home server and ends every attempt in exactly one <see cref="VeskLoginState"/>.</summary>
public sealed partial class VeskLoginFlow : IDisposable
{
    /// <summary>Hosting mode of a home server box in the family's home.</summary>
    public const string LocalVesk = "LOCAL_VESK";

    /// <summary>Hosting mode of a managed cloud server.</summary>
    public const string ManagedCloud = "MANAGED_CLOUD";

    /// <summary>
    /// Both the default limit and the upper bound for a timeout passed in.
    /// </summary>
    internal static readonly TimeSpan MaximumAttemptTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Throws on malformed text instead of writing replacement characters, so a password is never
    /// altered silently and a damaged token is noticed.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static readonly byte[] EmptyObject = "{}"u8.ToArray();

    private readonly object gate = new();
    /// <summary>
    /// Identity marker placed in each outcome, so that IsCurrent can tell apart two flows whose
    /// generation numbers happen to match.
    /// </summary>
    private readonly object owner = new();
    private readonly VeskLoginWire wire;
    private readonly TimeSpan attemptTimeout;
    private CancellationTokenSource? active;
    private VeskLoginOutcome? lastOutcome;
    /// <summary>
    /// Raised by every admitted login and every Cancel; an attempt whose number no longer equals it
    /// is stale.
    /// </summary>
    private long generation;
    private bool disposed;

    /// <summary>Creates a flow over its own isolated handler with the 15-second attempt limit.</summary>
    public VeskLoginFlow()
        : this(IsolatedVeskHttpTransport.CreateHandler())
    {
    }

    internal VeskLoginFlow(HttpMessageHandler handler)
        : this(handler, MaximumAttemptTimeout)
    {
    }

    internal VeskLoginFlow(HttpMessageHandler handler, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Zero and negative spans are refused, which includes the infinite timeout of -1 ms;
        // exactly 15 seconds is accepted.
        if (timeout <= TimeSpan.Zero || timeout > MaximumAttemptTimeout)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout));
        }

        attemptTimeout = timeout;
        wire = new VeskLoginWire(handler);
    }

    /// <summary>True while an attempt is running.</summary>
    public bool IsBusy
    {
        get
        {
            // Turns false as soon as Cancel runs, even if the cancelled attempt is still
            // unwinding, because Cancel clears the active field itself.
            lock (gate)
            {
                return active is not null;
            }
        }
    }

    /// <summary>Number of the latest attempt or cancel.</summary>
    public long AttemptGeneration
    {
        get
        {
            lock (gate)
            {
                return generation;
            }
        }
    }

    /// <summary>
    /// The \z anchor, unlike $, does not let a trailing line feed through. With this alphabet a
    /// user name also needs no percent-encoding in the form.
    /// </summary>
    [GeneratedRegex(@"\A[a-zA-Z0-9_-]{3,40}\z", RegexOptions.CultureInvariant)]
    private static partial Regex UserNamePattern();

    /// <summary>
    /// 96 base64url characters carry exactly 72 bytes (96 / 4 * 3), so padding is neither needed
    /// nor accepted.
    /// </summary>
    [GeneratedRegex(@"\A[A-Za-z0-9_-]{96}\z", RegexOptions.CultureInvariant)]
    private static partial Regex MaskedTokenPattern();

    /// <summary>Logs in to a home server box ("LOCAL_VESK"); never faults.</summary>
    public Task<VeskLoginOutcome> LoginAsync(string? origin, string? username, string? password, CancellationToken cancellation) =>
        LoginAsync(origin, username, password, LocalVesk, cancellation);

    /// <summary>Logs in expecting the given hosting mode; never faults, every problem is a state.</summary>
    public async Task<VeskLoginOutcome> LoginAsync(string? origin, string? username, string? password, string? expectedHostingMode, CancellationToken cancellation)
    {
        long attempt;
        CancellationTokenSource source;
        // Admission and registration happen under one lock, so two simultaneous calls cannot both
        // become the active attempt.
        lock (gate)
        {
            if (disposed)
            {
                return new VeskLoginOutcome(owner, generation, VeskLoginState.Stale, null);
            }

            // A second call is turned away rather than queued. It leaves the generation alone, so
            // the running attempt is not made stale by it.
            if (active is not null)
            {
                return new VeskLoginOutcome(owner, generation, VeskLoginState.Busy, null);
            }

            // From here on outcomes of earlier attempts are no longer current, and the last one is
            // disposed before a new login starts.
            attempt = ++generation;
            lastOutcome?.Dispose();
            lastOutcome = null;
            // The linked source fires for the caller's token, for the time limit or for Cancel.
            // The limit spans the whole attempt, including the closing logout, not each request.
            source = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            source.CancelAfter(attemptTimeout);
            active = source;
        }

        var token = source.Token;
        string? normalized = null;
        string? cookie = null;
        string? anonymousCookie = null;
        string? initialToken = null;
        string? freshToken = null;
        string? initialSecret = null;
        string? freshSecret = null;
        byte[]? form = null;
        // Set once the server has confirmed the login; together with a false completed flag it
        // means a server session exists that must be given up.
        bool authenticated = false;
        bool completed = false;
        VeskLoginState failure = VeskLoginState.InvalidResponse;
        int? retryAfter = null;
        VeskAuthenticatedSession? session = null;
        try
        {
            try
            {
                // Input is judged before anything is sent, origin first: a bad origin combined
                // with a bad password reports InvalidOrigin.
                if (!VeskSessionPolicy.TryOrigin(origin, out normalized))
                {
                    throw new VeskLoginAbort(VeskLoginState.InvalidOrigin);
                }

                if (expectedHostingMode is not (LocalVesk or ManagedCloud)
                    || string.IsNullOrEmpty(username) || !UserNamePattern().IsMatch(username)
                    || !ValidPassword(password))
                {
                    throw new VeskLoginAbort(VeskLoginState.InvalidInput);
                }

                // Repeated after each await, because Cancel, Dispose or the time limit may have
                // struck while the request was under way.
                Current(attempt, token);

                using (var reply = await wire.SendAsync(normalized, "GET", "/api/csrf", null, null, null, token).ConfigureAwait(false))
                {
                    Current(attempt, token);
                    Status(reply, false);
                    // The first reply must set a cookie: the login is sent under it, and the
                    // rotation check later compares against it.
                    cookie = Cookie(reply.Cookies);
                    initialToken = Csrf(reply.Body, out initialSecret);
                }

                // The password was already checked for unpaired surrogates, so the strict encoder
                // inside Form does not throw here.
                form = Form(username, password!);
                anonymousCookie = cookie;

                using (var reply = await wire.SendAsync(normalized, "POST", "/api/login", cookie, initialToken, form, token).ConfigureAwait(false))
                {
                    Current(attempt, token);
                    Status(reply, true);
                    string rotated = Cookie(reply.Cookies);
                    // The login must replace the anonymous cookie. Keeping the same pair would
                    // carry a session identifier known before the login into the authenticated
                    // session.
                    if (string.Equals(rotated, anonymousCookie, StringComparison.Ordinal))
                    {
                        throw new VeskLoginAbort(VeskLoginState.RotationRejected);
                    }

                    var map = VeskLoginJson.Parse(reply.Body);
                    // The type is compared as well as the text, so a JSON string "true" does not
                    // count as the boolean true.
                    bool confirmed = map.TryGetValue("authenticated", out var flag) && flag.Type == VeskLoginScalar.BooleanType && flag.Value == "true";
                    map.Clear();
                    if (!confirmed)
                    {
                        throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
                    }

                    // Assigned only after rotation and confirmation both passed, so a later logout
                    // is sent with the authenticated cookie and not the anonymous one.
                    cookie = rotated;
                    authenticated = true;
                }

                // Wipes the encoded password as soon as the login reply is accepted; the null then
                // tells the finally block that nothing is left to wipe.
                CryptographicOperations.ZeroMemory(form);
                form = null;
                username = null;
                password = null;
                initialToken = null;
                anonymousCookie = null;

                // The anonymous token is not reused: the session, and the logout on failure, need
                // a token fetched under the new cookie.
                using (var reply = await wire.SendAsync(normalized, "GET", "/api/csrf", cookie, null, null, token).ConfigureAwait(false))
                {
                    Current(attempt, token);
                    Status(reply, false);
                    // A further Set-Cookie would mean that the cookie held here may no longer be
                    // the one in force, so it ends the attempt.
                    NoCookie(reply);
                    freshToken = Csrf(reply.Body, out freshSecret);
                    // Secrets are compared instead of tokens, since two masked tokens can look
                    // different and still hide the same secret under different masks.
                    if (string.Equals(freshSecret, initialSecret, StringComparison.Ordinal))
                    {
                        throw new VeskLoginAbort(VeskLoginState.RotationRejected);
                    }
                }

                initialSecret = null;
                freshSecret = null;

                using (var reply = await wire.SendAsync(normalized, "GET", "/api/me", cookie, null, null, token).ConfigureAwait(false))
                {
                    Current(attempt, token);
                    Status(reply, false);
                    NoCookie(reply);
                    session = Session(reply.Body, expectedHostingMode, normalized, cookie, freshToken);
                    // If this throws, the session already exists but completed is still false, so
                    // the block below disposes it.
                    Current(attempt, token);
                    completed = true;
                }
            }
            catch (VeskLoginAbort abort)
            {
                failure = abort.State;
                retryAfter = abort.RetryAfterSeconds;
            }
            catch (OperationCanceledException)
            {
                // A cancelled token alone does not tell who cancelled, so CancelledState works it
                // out.
                failure = CancelledState(attempt, cancellation);
            }
            catch (Exception)
            {
                failure = VeskLoginState.TransportFailed;
            }

            if (!completed)
            {
                session?.Dispose();
                session = null;
            }

            // A session the server opened but this app will not use is ended at once.
            if (authenticated && !completed && cookie is not null && freshToken is not null && normalized is not null && !source.IsCancellationRequested)
            {
                try
                {
                    // The clone keeps the shared static array from being handed to the wire. The
                    // reply's status is not looked at.
                    using var revoke = await wire.SendAsync(normalized, "POST", "/api/logout", cookie, freshToken, (byte[])EmptyObject.Clone(), token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The revoke is best effort; the outcome is already decided.
                }
            }

            try
            {
                // The logout takes time, so the attempt is checked once more. If the limit expires
                // during it, the outcome is TimedOut, even when an earlier failure such as
                // HostingMismatch had started the logout.
                Current(attempt, token);
            }
            catch (VeskLoginAbort abort)
            {
                session?.Dispose();
                return Outcome(attempt, abort.State, null);
            }
            catch (OperationCanceledException)
            {
                session?.Dispose();
                return Outcome(attempt, CancelledState(attempt, cancellation), null);
            }

            // The wait time accompanies failures only; Outcome makes the final staleness check
            // itself.
            return Outcome(attempt, completed ? VeskLoginState.Authenticated : failure, session, completed ? null : retryAfter);
        }
        finally
        {
            // Still set when the attempt ended after the form was built but before the login reply
            // was accepted.
            if (form is not null)
            {
                CryptographicOperations.ZeroMemory(form);
            }

            lock (gate)
            {
                // After a Cancel a newer attempt may already be registered; clearing without this
                // comparison would make that one look idle and admit a second beside it.
                if (ReferenceEquals(active, source))
                {
                    active = null;
                }
            }

            source.Dispose();
        }
    }

    /// <summary>True when the outcome is this flow's latest and, for a success, still holds its session.</summary>
    public bool IsCurrent(VeskLoginOutcome? outcome)
    {
        if (outcome is null)
        {
            return false;
        }

        lock (gate)
        {
            // All three must hold: the flow is alive, the outcome came from this very flow, and no
            // later attempt or Cancel has moved the number.
            if (disposed || !ReferenceEquals(outcome.Owner, owner) || outcome.AttemptGeneration != generation)
            {
                return false;
            }

            // A failure has no session to lose, so its number alone keeps it current; a success
            // also needs a session whose cookie is still present.
            return outcome.State != VeskLoginState.Authenticated || outcome.Session?.Cookie is not null;
        }
    }

    /// <summary>Makes the running attempt stale and forgets the last outcome.</summary>
    public void Cancel()
    {
        CancellationTokenSource? taken;
        lock (gate)
        {
            // Raised even when no attempt is running, so an outcome handed out earlier stops being
            // current too.
            generation++;
            lastOutcome?.Dispose();
            lastOutcome = null;
            taken = active;
            active = null;
        }

        try
        {
            // Called outside the lock because cancellation callbacks can run synchronously on this
            // thread and should not do so while the gate is held.
            taken?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The attempt finished in the meantime.
        }
    }

    /// <summary>Ends the flow for good; running attempts end stale.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            // Set before Cancel, so no login can be admitted between the two steps. A send that
            // breaks because the wire is gone still ends as Stale, since the closing check looks
            // at this flag.
            disposed = true;
        }

        Cancel();
        wire.Dispose();
    }

    /// <inheritdoc />
    public override string ToString() => nameof(VeskLoginFlow);

    /// <summary>Judges the "Set-Cookie" values of a reply and returns the session cookie pair.</summary>
    internal static string Cookie(string?[]? headers)
    {
        // Exactly one header is accepted; null, none, several, an empty value or one over the
        // length limit are all refused.
        if (headers is not { Length: 1 } || headers[0] is not { Length: > 0 and <= VeskSessionPolicy.MaximumTextLength } value)
        {
            throw new VeskLoginAbort(VeskLoginState.CookieRejected);
        }

        foreach (char c in value)
        {
            // Refuses DEL and everything above it, which leaves ASCII only, as well as the control
            // characters.
            if (c >= '\u007F' || VeskSessionPolicy.IsControl(c))
            {
                throw new VeskLoginAbort(VeskLoginState.CookieRejected);
            }
        }

        string[] pieces = value.Split(';');
        string pair = pieces[0].Trim();
        if (!VeskSessionPolicy.SessionCookiePattern().IsMatch(pair) || pieces.Length < 2)
        {
            throw new VeskLoginAbort(VeskLoginState.CookieRejected);
        }

        // Attribute bits: Secure, HttpOnly, Path, SameSite; each may appear once.
        const int Secure = 1, HttpOnly = 2, Path = 4, SameSite = 8;
        // For "Path=/; Secure; HttpOnly" the bits add up to 4 + 1 + 2 = 7.
        int seen = 0;
        for (int i = 1; i < pieces.Length; i++)
        {
            string piece = pieces[i].Trim();
            int equals = piece.IndexOf('=');
            string name = equals < 0 ? piece : piece[..equals];
            // "Secure" gives null but "Secure=" gives an empty string, so a flag written with an
            // equals sign is refused.
            string? attribute = equals < 0 ? null : piece[(equals + 1)..];
            int bit = 0;
            bool accepted = false;
            if (name.Equals("Secure", StringComparison.OrdinalIgnoreCase))
            {
                bit = Secure;
                accepted = attribute is null;
            }
            else if (name.Equals("HttpOnly", StringComparison.OrdinalIgnoreCase))
            {
                bit = HttpOnly;
                accepted = attribute is null;
            }
            else if (name.Equals("Path", StringComparison.OrdinalIgnoreCase))
            {
                bit = Path;
                accepted = attribute == "/";
            }
            else if (name.Equals("SameSite", StringComparison.OrdinalIgnoreCase))
            {
                bit = SameSite;
                accepted = attribute is not null
                    && (attribute.Equals("Strict", StringComparison.OrdinalIgnoreCase)
                        || attribute.Equals("Lax", StringComparison.OrdinalIgnoreCase)
                        || attribute.Equals("None", StringComparison.OrdinalIgnoreCase));
            }

            // Names outside the four known ones, such as Domain or Max-Age, leave accepted false
            // and reject the whole cookie, as does the empty piece after a trailing semicolon. The
            // bit test catches repeats.
            if (!accepted || (seen & bit) != 0)
            {
                throw new VeskLoginAbort(VeskLoginState.CookieRejected);
            }

            seen |= bit;
        }

        // SameSite is optional, so totals of 7 and 15 pass; anything lacking Secure, HttpOnly or
        // Path does not.
        if ((seen & (Secure | HttpOnly | Path)) != (Secure | HttpOnly | Path))
        {
            throw new VeskLoginAbort(VeskLoginState.CookieRejected);
        }

        return pair;
    }

    /// <summary>Reads a CSRF reply: the header name must be "X-CSRF-TOKEN"; returns the token as received and its secret.</summary>
    internal static string Csrf(byte[]? bytes, out string secret)
    {
        var map = VeskLoginJson.Parse(bytes);
        try
        {
            if (VeskLoginJson.String(map, "headerName") != VeskSessionPolicy.CsrfHeaderName)
            {
                throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
            }

            string token = VeskLoginJson.String(map, "token");
            // The token is returned unchanged for the request header, while the secret serves only
            // for comparing two tokens.
            secret = TokenSecret(token) ?? throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
            return token;
        }
        finally
        {
            map.Clear();
        }
    }

    /// <summary>The lower-case secret of a plain or masked CSRF token, or null when the token has neither form.</summary>
    internal static string? TokenSecret(string token)
    {
        // Lower-casing makes a plain token and a masked one comparable when they hold the same
        // secret.
        if (IsGuidText(token))
        {
            return token.ToLowerInvariant();
        }

        if (token.Length != 96 || !MaskedTokenPattern().IsMatch(token))
        {
            return null;
        }

        // Masked form: base64url of 36 mask bytes followed by the secret's 36 UTF-8 bytes XOR the mask.
        Span<char> standard = stackalloc char[96];
        for (int i = 0; i < 96; i++)
        {
            char c = token[i];
            // Maps the base64url characters to the standard alphabet, the only one the converter
            // reads.
            standard[i] = c == '-' ? '+' : c == '_' ? '/' : c;
        }

        Span<byte> decoded = stackalloc byte[72];
        Span<byte> secret = stackalloc byte[36];
        try
        {
            if (!Convert.TryFromBase64Chars(standard, decoded, out int written) || written != 72)
            {
                return null;
            }

            for (int i = 0; i < 36; i++)
            {
                // XOR with the mask undoes the masking: mask 0x5A and stored 0x6D give 0x37, the
                // digit 7.
                secret[i] = (byte)(decoded[i] ^ decoded[36 + i]);
            }

            string text;
            try
            {
                // Bytes that are not valid UTF-8 raise DecoderFallbackException, an
                // ArgumentException, which the catch turns into null.
                text = StrictUtf8.GetString(secret);
            }
            catch (ArgumentException)
            {
                return null;
            }

            return IsGuidText(text) ? text.ToLowerInvariant() : null;
        }
        finally
        {
            // Runs on every way out, so the stack buffers do not keep the secret after the method
            // returns.
            CryptographicOperations.ZeroMemory(decoded);
            CryptographicOperations.ZeroMemory(secret);
            standard.Clear();
        }
    }

    /// <summary>True for 32 hexadecimal digits in 8-4-4-4-12 groups with hyphens, not all zeros.</summary>
    internal static bool IsGuidText(string? value)
    {
        if (value is not { Length: 36 })
        {
            return false;
        }

        bool nonZero = false;
        for (int i = 0; i < 36; i++)
        {
            char c = value[i];
            // The hyphens of a 36-character GUID stand at these four indexes; every other position
            // must be a hexadecimal digit of either case.
            if (i is 8 or 13 or 18 or 23)
            {
                if (c != '-')
                {
                    return false;
                }

                continue;
            }

            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }

            nonZero |= c != '0';
        }

        return nonZero;
    }

    /// <summary>The form body "username=…&amp;password=…" with RFC 3986 percent-encoding.</summary>
    internal static byte[] Form(string username, string password)
    {
        byte[] user = Encoding.UTF8.GetBytes(username);
        byte[] secret = StrictUtf8.GetBytes(password);
        try
        {
            // Measured first so that the array fits exactly and no discarded buffer holds a
            // password copy. User "ann" and password "a b" give 9 + 3 + 10 + 5 = 27 bytes, the
            // space becoming %20.
            int length = "username=".Length + EncodedLength(user) + "&password=".Length + EncodedLength(secret);
            var form = new byte[length];
            int at = 0;
            at += Encoding.ASCII.GetBytes("username=", form.AsSpan(at));
            at = Encode(user, form, at);
            at += Encoding.ASCII.GetBytes("&password=", form.AsSpan(at));
            Encode(secret, form, at);
            return form;
        }
        finally
        {
            // Only the raw password bytes are wiped here; the returned form also contains the
            // password and is the caller's to clear.
            CryptographicOperations.ZeroMemory(secret);
        }
    }

    /// <summary>
    /// Bytes from 0x80 up are never ASCII letters or digits, so each byte of a multi-byte character
    /// gets escaped.
    /// </summary>
    private static bool Unreserved(byte b) => char.IsAsciiLetterOrDigit((char)b) || b is (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';

    /// <summary>
    /// Must agree with Encode on the size of every byte; a lower count would make Encode run past
    /// the end of the array.
    /// </summary>
    private static int EncodedLength(byte[] bytes)
    {
        int n = 0;
        foreach (byte b in bytes)
        {
            n += Unreserved(b) ? 1 : 3;
        }

        return n;
    }

    /// <summary>
    /// Writes from the given index and returns the next free one, so calls can be chained. The
    /// letter é, bytes C3 A9, becomes %C3%A9.
    /// </summary>
    private static int Encode(byte[] bytes, byte[] into, int at)
    {
        const string Hex = "0123456789ABCDEF";
        foreach (byte b in bytes)
        {
            if (Unreserved(b))
            {
                into[at++] = b;
            }
            else
            {
                into[at++] = (byte)'%';
                into[at++] = (byte)Hex[b >> 4];
                into[at++] = (byte)Hex[b & 0xF];
            }
        }

        return at;
    }

    private static bool ValidPassword(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }

        foreach (char c in value)
        {
            if (VeskSessionPolicy.IsControl(c))
            {
                return false;
            }
        }

        try
        {
            // The limit counts UTF-8 bytes before percent-encoding, not characters: 36 letters é
            // make 72 bytes and pass, 37 make 74 and fail.
            return StrictUtf8.GetByteCount(value) <= 72;
        }
        catch (ArgumentException)
        {
            return false; // an unpaired surrogate cannot be sent
        }
    }

    /// <summary>
    /// Lower-cases identifiers so that the same one always compares equal, whatever case the server
    /// used.
    /// </summary>
    private static string Uuid(string value) =>
        IsGuidText(value) ? value.ToLowerInvariant() : throw new VeskLoginAbort(VeskLoginState.InvalidResponse);

    private static void Status(VeskLoginReply reply, bool login)
    {
        // The arms are tried in order, so 200 must precede the range below 300 and the named 4xx
        // codes must precede the 499 arm. A 204 is thus InvalidResponse, and a 401 blames the
        // credentials only on the login request.
        VeskLoginState? refusal = reply.Status switch
        {
            200 => null,
            < 300 => VeskLoginState.InvalidResponse,
            <= 399 => VeskLoginState.RedirectBlocked,
            401 => login ? VeskLoginState.InvalidCredentials : VeskLoginState.Forbidden,
            403 => VeskLoginState.Forbidden,
            429 => VeskLoginState.TooManyAttempts,
            <= 499 => VeskLoginState.InvalidResponse,
            _ => VeskLoginState.ServerError,
        };
        if (refusal is { } state)
        {
            throw new VeskLoginAbort(state, state == VeskLoginState.TooManyAttempts ? reply.RetryAfterSeconds : null);
        }
    }

    private static void NoCookie(VeskLoginReply reply)
    {
        // The pattern demands an empty array, so a null one is refused as well.
        if (reply.Cookies is not { Length: 0 })
        {
            throw new VeskLoginAbort(VeskLoginState.CookieRejected);
        }
    }

    private static VeskAuthenticatedSession Session(byte[]? bytes, string expectedHostingMode, string origin, string cookie, string token)
    {
        var map = VeskLoginJson.Parse(bytes);
        try
        {
            string member = Uuid(VeskLoginJson.String(map, "id"));
            string hosting = VeskLoginJson.String(map, "hostingMode");
            // A mode that is neither known value makes the reply invalid, whereas a known mode
            // other than the expected one is reported below as HostingMismatch.
            if (hosting is not (LocalVesk or ManagedCloud))
            {
                throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
            }

            if (VeskLoginJson.String(map, "nodeRole") != "vesk")
            {
                throw new VeskLoginAbort(VeskLoginState.Forbidden);
            }

            if (hosting != expectedHostingMode)
            {
                throw new VeskLoginAbort(VeskLoginState.HostingMismatch);
            }

            // A missing familyId is a malformed reply, but an explicit null is a valid answer that
            // ends as FamilyRequired, so the two are told apart before the text is read.
            if (!map.TryGetValue("familyId", out var family))
            {
                throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
            }

            if (family.Type == VeskLoginScalar.NullType)
            {
                throw new VeskLoginAbort(VeskLoginState.FamilyRequired);
            }

            string familyId = Uuid(VeskLoginJson.String(map, "familyId"));
            return new VeskAuthenticatedSession(origin, cookie, token, member, familyId, hosting);
        }
        finally
        {
            map.Clear();
        }
    }

    private void Current(long attempt, CancellationToken token)
    {
        // Staleness is tested before the token: Cancel raises the generation before it cancels, so
        // its attempts report Stale and not a cancellation.
        lock (gate)
        {
            if (disposed || attempt != generation)
            {
                throw new VeskLoginAbort(VeskLoginState.Stale);
            }
        }

        token.ThrowIfCancellationRequested();
    }

    private VeskLoginState CancelledState(long attempt, CancellationToken cancellation)
    {
        lock (gate)
        {
            if (disposed || attempt != generation)
            {
                return VeskLoginState.Stale;
            }
        }

        // With staleness ruled out, only the caller and the time limit remain; if both have fired,
        // the caller's cancellation wins.
        return cancellation.IsCancellationRequested ? VeskLoginState.Canceled : VeskLoginState.TimedOut;
    }

    private VeskLoginOutcome Outcome(long attempt, VeskLoginState state, VeskAuthenticatedSession? session, int? retryAfterSeconds = null)
    {
        lock (gate)
        {
            // The check and the storing of the outcome share one lock, so a Cancel either comes
            // first and has the session disposed here, or comes later and finds the outcome in
            // lastOutcome.
            if (disposed || attempt != generation)
            {
                session?.Dispose();
                return new VeskLoginOutcome(owner, attempt, VeskLoginState.Stale, null);
            }

            var outcome = new VeskLoginOutcome(owner, attempt, state, session, retryAfterSeconds);
            lastOutcome = outcome;
            return outcome;
        }
    }
}
