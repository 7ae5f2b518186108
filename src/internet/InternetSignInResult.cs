namespace Bivu.Internet;

/// <summary>How an internet sign-in ended.</summary>
public enum InternetSignInResult
{
    /// <summary>Signed in.</summary>
    Authenticated = 0,

    /// <summary>The user name or password is not acceptable; nothing was sent.</summary>
    InvalidInput = 1,

    /// <summary>The origin is not the official practice service; nothing was sent.</summary>
    InvalidOrigin = 2,

    /// <summary>The service refused the user name and password.</summary>
    InvalidCredentials = 3,

    /// <summary>The service does not offer practice play to this account.</summary>
    NotAvailable = 4,

    /// <summary>No usable answer: network, time-out or a reply that failed the checks.</summary>
    TransportFailed = 5,

    /// <summary>The caller cancelled.</summary>
    Canceled = 6,

    /// <summary>A newer sign-in, a sign-out or disposal overtook this attempt.</summary>
    Stale = 7,

    /// <summary>The service refused the login for a while after too many tries (HTTP 429 with the wait in seconds).</summary>
    Throttled = 8,
}
