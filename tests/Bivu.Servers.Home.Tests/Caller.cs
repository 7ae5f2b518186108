namespace Bivu.Servers.Home.Tests;

/// <summary>Who sends a request in the contract table.</summary>
public enum Caller
{
    /// <summary>No cookie at all.</summary>
    Nobody = 0,
    /// <summary>The cookie from an anonymous "/api/csrf".</summary>
    Anonymous = 1,
    /// <summary>A logged-in member's cookie.</summary>
    Member = 2,
    /// <summary>A well-formed cookie the server never issued.</summary>
    Foreign = 3,
    /// <summary>A member's cookie replayed after logout.</summary>
    LoggedOut = 4,
}
