namespace Bivu.Servers.Home.Tests;

/// <summary>Which CSRF header a request in the contract table carries.</summary>
public enum CsrfHeader
{
    Missing = 0,
    Own = 1,
    /// <summary>A valid token, but of another session.</summary>
    OtherSession = 2,
    Garbage = 3,
    /// <summary>The session's own secret, unmasked (the other form the app may send).</summary>
    OwnPlain = 4,
    /// <summary>A plain GUID that is not the session's secret.</summary>
    RandomPlain = 5,
}
