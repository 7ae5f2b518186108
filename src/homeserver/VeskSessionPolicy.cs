using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;

namespace Bivu.HomeServer;

/// <summary>Decides which home-server origins are trusted and what may be sent to them with the family's session, and judges every reply.</summary>
/// <remarks>Main thread only; keeps its credentials in memory and never logs them.</remarks>
public sealed partial class VeskSessionPolicy
{
    /// <summary>The only CSRF header name the home server uses.</summary>
    public const string CsrfHeaderName = "X-CSRF-TOKEN";

    /// <summary>Largest body of an authenticated POST, in bytes.</summary>
    public const int MaximumBodyBytes = 16384;

    internal const int MaximumTextLength = 4096;
    internal const string StatePath = "/api/ar/state";
    internal const string InteractionsPath = "/api/ar/interactions";
    internal const string LogoutPath = "/api/logout";

    private readonly object owner = new();
    private string? origin;
    private string? cookie;
    private string? csrfHeader;
    private string? csrfToken;

    /// <summary>Increases by one every time the credentials are dropped or replaced.</summary>
    public long Epoch { get; private set; }

    /// <summary>The bound origin in normalised form, or null when none is bound.</summary>
    public string? Origin => origin;

    /// <summary>True while an origin, a session cookie and a CSRF token are all held.</summary>
    public bool HasSession => origin is not null && cookie is not null && csrfToken is not null;

    [GeneratedRegex(@"\AJSESSIONID=[A-Za-z0-9._~-]{16,256}\z", RegexOptions.CultureInvariant)]
    internal static partial Regex SessionCookiePattern();

    /// <summary>Checks a server origin and gives its normal form "https://host[:port]".</summary>
    public static bool TryOrigin(string? value, [NotNullWhen(true)] out string? normalized)
    {
        normalized = null;
        if (Invalid(value) || value.Trim() != value || value.Contains('\\'))
        {
            return false;
        }

        // Query and fragment markers are refused even when empty; the path may only be "/".
        if (value.Contains('?') || value.Contains('#'))
        {
            return false;
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        int authorityStart = value.IndexOf("://", StringComparison.Ordinal);
        if (authorityStart < 0)
        {
            return false;
        }

        authorityStart += 3;
        int slash = value.IndexOf('/', authorityStart);
        int authorityEnd = slash < 0 ? value.Length : slash;
        if (slash >= 0 && slash != value.Length - 1)
        {
            return false; // any path beyond a single "/" (also "//", "/./", "%2F")
        }

        if (value.AsSpan(authorityStart, authorityEnd - authorityStart).Contains('@') || uri.UserInfo.Length != 0)
        {
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host) || uri.AbsolutePath != "/" || uri.Query.Length != 0 || uri.Fragment.Length != 0)
        {
            return false;
        }

        // The normal form must read back as itself: a name that maps to something else (for instance only
        // digits, which parse as an address) would bind an origin that no request could ever match.
        if (!TryAuthority(uri, out var authority)
            || !Uri.TryCreate(authority, UriKind.Absolute, out var reread)
            || !TryAuthority(reread, out var again)
            || !string.Equals(authority, again, StringComparison.Ordinal))
        {
            return false;
        }

        normalized = authority;
        return true;
    }

    /// <summary>"https://host[:port]" of an absolute URI, DNS names in their lower-case ASCII form; false when the host has none.</summary>
    internal static bool TryAuthority(Uri uri, [NotNullWhen(true)] out string? authority)
    {
        authority = null;
        string host;
        try
        {
            // DNS names in their ASCII (punycode) lower-case form so equal inputs give equal text.
            host = uri.HostNameType == UriHostNameType.Dns ? uri.IdnHost.ToLowerInvariant() : uri.Host;
        }
        catch (UriFormatException)
        {
            return false; // characters the international-name rules refuse
        }

        if (host.Length == 0)
        {
            return false;
        }

        authority = uri.IsDefaultPort ? "https://" + host : "https://" + host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Binds the policy to an origin; a different origin ends the session, an unacceptable one unbinds.</summary>
    public bool BindOrigin(string? value)
    {
        if (!TryOrigin(value, out var normalized))
        {
            origin = null;
            Clear();
            return false;
        }

        if (!string.Equals(normalized, origin, StringComparison.Ordinal))
        {
            Clear();
            origin = normalized;
        }

        return true;
    }

    /// <summary>Drops the cookie and CSRF pair and moves the epoch on; the origin stays bound.</summary>
    public void Clear()
    {
        cookie = null;
        csrfHeader = null;
        csrfToken = null;
        Epoch++;
    }

    /// <summary>Installs the credentials of a verified login for the bound origin.</summary>
    public bool Authenticate(string? verifiedOrigin, string? sessionCookie, string? headerName, string? token)
    {
        bool ok = origin is not null
            && TryOrigin(verifiedOrigin, out var normalized)
            && string.Equals(normalized, origin, StringComparison.Ordinal)
            && !Invalid(sessionCookie) && !Invalid(headerName) && !Invalid(token)
            && SessionCookiePattern().IsMatch(sessionCookie)
            && string.Equals(headerName, CsrfHeaderName, StringComparison.Ordinal);
        Clear();
        if (!ok)
        {
            return false;
        }

        cookie = sessionCookie;
        csrfHeader = headerName;
        csrfToken = token;
        return true;
    }

    /// <summary>Prepares one of the three authenticated requests for the current session.</summary>
    public bool TryPrepare(string? method, string? path, byte[]? body, [NotNullWhen(true)] out VeskHttpRequest? request)
    {
        request = null;
        if (!HasSession || !AcceptedShape(method, path, body))
        {
            return false;
        }

        bool post = method == "POST";
        var target = new Uri(new Uri(origin!, UriKind.Absolute), path);
        request = new VeskHttpRequest(
            owner,
            target,
            origin!,
            Epoch,
            method!,
            cookie!,
            post ? csrfHeader : null,
            post ? csrfToken : null,
            post ? (byte[])body!.Clone() : null);
        return true;
    }

    /// <summary>True when the request was prepared by this policy for the live session and is still well formed.</summary>
    public bool IsCurrent(VeskHttpRequest? request) =>
        HasSession
        && request is not null
        && ReferenceEquals(request.Owner, owner)
        && request.Epoch == Epoch
        && string.Equals(request.Origin, origin, StringComparison.Ordinal)
        && request.IsWellFormed();

    /// <summary>Judges a reply: true only for a 2xx answer; redirects, 401, 403 and cookie-setting replies end the session.</summary>
    public bool AcceptResponse(VeskHttpRequest? request, VeskHttpResponse? response)
    {
        if (!IsCurrent(request) || response is null)
        {
            return false;
        }

        if (response.StatusCode is 401 or 403 || response.Redirected || response.HasSetCookie)
        {
            Clear();
            return false;
        }

        return !response.TransportFailed && response.StatusCode is >= 200 and <= 299;
    }

    internal static bool AcceptedShape(string? method, string? path, byte[]? body) => (method, path) switch
    {
        ("GET", StatePath) => body is null,
        ("POST", InteractionsPath) or ("POST", LogoutPath) => body is not null && body.Length <= MaximumBodyBytes,
        _ => false,
    };

    /// <summary>True when the text is absent, empty, longer than 4096 code units or holds a control character.</summary>
    internal static bool Invalid([NotNullWhen(false)] string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > MaximumTextLength)
        {
            return true;
        }

        foreach (char c in value)
        {
            if (IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    internal static bool IsControl(char c) => c <= '\u001F' || (c >= '\u007F' && c <= '\u009F');
}
