namespace Bivu.Servers.Home.Tests;

/// <summary>Which CSRF header a request in the contract table carries.</summary>
public enum CsrfHeader
{
    Missing = 0,
    Own = 1,
    /// <summary>A valid token, but of another session.</summary>
    OtherSession = 2,
    Garbage = 3,
}
