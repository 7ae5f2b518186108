/*
 * Holds one login's values until MemorySessionBridge.Finish has handed them to its session policy;
 * they must be read before disposal, since afterwards every property is null.
 */
namespace Bivu.HomeServer;

/// <summary>Credentials and identity from one successful login; wiped on dispose and never shown as text.</summary>
public sealed class VeskAuthenticatedSession : IDisposable
{
    internal VeskAuthenticatedSession(string origin, string cookie, string csrf, string member, string family, string hostingMode)
    {
        Origin = origin;
        Cookie = cookie;
        // Taken from the policy's constant, not from the caller, so only the token varies between
        // logins.
        CsrfHeader = VeskSessionPolicy.CsrfHeaderName;
        CsrfToken = csrf;
        MemberId = member;
        FamilyId = family;
        HostingMode = hostingMode;
    }

    internal string? Origin { get; private set; }

    internal string? Cookie { get; private set; }

    internal string? CsrfHeader { get; private set; }

    internal string? CsrfToken { get; private set; }

    internal string? MemberId { get; private set; }

    internal string? FamilyId { get; private set; }

    /// <summary>
    /// Finish checks this against the permission gate before installing the session; any mode but
    /// ManagedCloud or LocalVesk ends as Forbidden.
    /// </summary>
    internal string? HostingMode { get; private set; }

    /// <summary>Forgets every value.</summary>
    public void Dispose()
    {
        // Plain null assignments, so a repeated Dispose does no harm.
        Origin = null;
        Cookie = null;
        CsrfHeader = null;
        CsrfToken = null;
        MemberId = null;
        FamilyId = null;
        HostingMode = null;
    }

    /// <inheritdoc />
    public override string ToString() => nameof(VeskAuthenticatedSession);
}
