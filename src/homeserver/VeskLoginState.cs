namespace Bivu.HomeServer;

/// <summary>How one login attempt ended.</summary>
public enum VeskLoginState
{
    /// <summary>Nothing has happened yet; never produced by the flow.</summary>
    Idle = 0,

    /// <summary>An attempt is under way; never produced by the flow.</summary>
    SigningIn = 1,

    /// <summary>Every step passed and a session was handed out.</summary>
    Authenticated = 2,

    /// <summary>The member belongs to no family yet.</summary>
    FamilyRequired = 3,

    /// <summary>The server refused the user name or password.</summary>
    InvalidCredentials = 4,

    /// <summary>The server or the local network permission refused access.</summary>
    Forbidden = 5,

    /// <summary>The caller cancelled the attempt.</summary>
    Canceled = 6,

    /// <summary>The origin is not a trusted HTTPS origin.</summary>
    InvalidOrigin = 7,

    /// <summary>Hosting mode, user name or password is not acceptable.</summary>
    InvalidInput = 8,

    /// <summary>Another attempt of the same flow is running.</summary>
    Busy = 9,

    /// <summary>A step answered with a redirect.</summary>
    RedirectBlocked = 10,

    /// <summary>A "Set-Cookie" header broke the cookie rules.</summary>
    CookieRejected = 11,

    /// <summary>The server did not rotate the session cookie or the CSRF token.</summary>
    RotationRejected = 12,

    /// <summary>A reply document or status was not as expected.</summary>
    InvalidResponse = 13,

    /// <summary>Connection, TLS or another transport error.</summary>
    TransportFailed = 14,

    /// <summary>A request or the whole attempt ran out of time.</summary>
    TimedOut = 15,

    /// <summary>A step answered 500 or above.</summary>
    ServerError = 16,

    /// <summary>The attempt was superseded and its result dropped.</summary>
    Stale = 17,

    /// <summary>The server's hosting mode is not the one chosen.</summary>
    HostingMismatch = 18,

    /// <summary>The server refused to check the password because of too many recent tries (HTTP 429).</summary>
    TooManyAttempts = 19,
}
