using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Bivu.HomeServer;

namespace Bivu.Internet;

/// <summary>
/// Sends one request to the practice service's official origin: only the fixed list of methods and paths,
/// bodies of at most 4096 bytes, replies of at most 16384 bytes (65536 for the two social lists), its own
/// session cookie under strict rules, no redirects, no decompression, 5 seconds per request.
/// </summary>
/// <remarks>Every refusal is an exception: a format error, a decoding error, a cancellation, or the HTTP client's own.</remarks>
public sealed class PracticeHttpsTransport : IDisposable
{
    /// <summary>Largest request body, in bytes.</summary>
    public const int MaximumRequestBytes = 4096;

    /// <summary>Largest reply body, in bytes, except for the social lists.</summary>
    public const int MaximumReplyBytes = PracticeJson.MaximumBytes;

    /// <summary>Largest reply body of the social lists, in bytes.</summary>
    public const int MaximumListReplyBytes = PracticeSocialJson.MaximumBytes;

    internal const string CsrfPath = "/api/csrf";
    internal const string LoginPath = "/api/login";
    internal const string LogoutPath = "/api/logout";
    internal const string SessionPath = "/api/practice/session";
    internal const string FriendsPath = "/api/practice/friends";
    internal const string RoomInvitesPath = "/api/practice/room-invites";
    internal const string RoomsPath = "/api/practice/rooms";
    internal const string JoinPath = "/api/practice/join";
    internal const string FriendInvitesPath = "/api/practice/friend-invites";
    internal const string FriendRequestsPath = "/api/practice/friend-requests";
    internal const int MaximumCookieValues = 2;
    internal static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private const string PracticePrefix = "/api/practice/";
    private const string RoomPrefix = RoomsPath + "/";
    private const string SessionCookieName = "JSESSIONID";
    private const string OriginRequired = "Trusted HTTPS origin required";

    private static readonly string[] RoomActions = ["accept", "commit", "reveal", "leave", "invites"];
    private static readonly string[] FriendshipActions = ["accept", "decline", "cancel", "remove", "block", "unblock"];
    private static readonly string[] FriendInviteActions = ["cancel"];
    private static readonly string[] RoomInviteActions = ["accept", "decline", "cancel"];

    private readonly HttpClient client;
    private readonly CookieContainer cookies = new(10, 10, 4096);
    private readonly Uri originUri;

    /// <summary>A transport to the official practice service over its own isolated handler.</summary>
    public PracticeHttpsTransport(string origin)
        : this(origin, null)
    {
    }

    /// <summary>A transport over the given handler (for instance one that substitutes the network), or an isolated one.</summary>
    internal PracticeHttpsTransport(string origin, HttpMessageHandler? handler)
    {
        if (!VeskSessionPolicy.TryOrigin(origin, out var normalized)
            || !string.Equals(normalized, origin, StringComparison.Ordinal)
            || !string.Equals(origin, PracticeOrigin.Official, StringComparison.Ordinal))
        {
            throw new ArgumentException(OriginRequired, nameof(origin));
        }

        Origin = origin;
        originUri = new Uri(origin + "/", UriKind.Absolute);
        client = new HttpClient(handler ?? IsolatedVeskHttpTransport.CreateHandler(), disposeHandler: true) { Timeout = RequestTimeout };
    }

    /// <summary>The origin the transport is bound to.</summary>
    internal string Origin { get; }

    /// <summary>The value of the session cookie stored for the origin, or null.</summary>
    public string? SessionCookie => cookies.GetCookies(originUri)[SessionCookieName]?.Value;

    /// <summary>Sends one allowed request and reads its reply within the limits; every refusal throws.</summary>
    public async Task<PracticeReply> SendAsync(string method, string path, string? csrf, byte[]? body, bool allowCookies, CancellationToken cancellation)
    {
        bool post = method == "POST";
        if (!Allowed(method, path)
            || body is { Length: > MaximumRequestBytes }
            || (!post && body is not null)
            || (post && (body is null || string.IsNullOrEmpty(csrf))))
        {
            throw new FormatException("The practice request is not one of the allowed shapes.");
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(RequestTimeout);
        using var message = Build(method, path, csrf, body);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        TakeCookies(response, allowCookies);
        int status = (int)response.StatusCode;
        var content = response.Content;
        if (status is < 200 or > 299 or 204 || content.Headers.ContentLength == 0)
        {
            return new PracticeReply(status, []) { RetryAfterSeconds = status == 429 ? RetryAfter(response) : 0 };
        }

        int maximum = path is FriendsPath or RoomInvitesPath ? MaximumListReplyBytes : MaximumReplyBytes;
        if (content.Headers.NonValidated.Contains("Content-Encoding") || content.Headers.ContentLength > maximum)
        {
            throw new FormatException("The practice reply is compressed or too large.");
        }

        byte[] bytes = await CappedReply.ReadAsync(content, maximum, (int?)content.Headers.ContentLength, static () => new FormatException("The practice reply is too large."), limit.Token).ConfigureAwait(false);
        if (limit.Token.IsCancellationRequested)
        {
            CryptographicOperations.ZeroMemory(bytes);
            limit.Token.ThrowIfCancellationRequested();
        }

        return new PracticeReply(status, bytes);
    }

    /// <summary>Disposes the HTTP client and its handler.</summary>
    public void Dispose() => client.Dispose();

    /// <inheritdoc />
    public override string ToString() => nameof(PracticeHttpsTransport);

    /// <summary>True for the exact methods and paths the practice client uses.</summary>
    internal static bool Allowed(string? method, string? path) => path is not null && method switch
    {
        "GET" => path is CsrfPath or SessionPath or FriendsPath or RoomInvitesPath || RoomPath(path, null),
        "POST" => path is LoginPath or LogoutPath or RoomsPath or JoinPath or FriendInvitesPath or FriendRequestsPath
            || RoomPath(path, RoomActions) || SocialPath(path),
        _ => false,
    };

    /// <summary>Checks one "Set-Cookie" value: the session cookie only, with Path=/, Secure and HttpOnly and without Domain.</summary>
    internal static bool AcceptCookie(string? header)
    {
        if (string.IsNullOrEmpty(header) || header.Length > VeskSessionPolicy.MaximumTextLength || header.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            return false;
        }

        var parts = header.Split(';');
        if (parts.Length < 2 || !VeskSessionPolicy.SessionCookiePattern().IsMatch(parts[0].Trim()))
        {
            return false;
        }

        bool path = false, secure = false, httpOnly = false;
        for (var i = 1; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            var equals = part.IndexOf('=');
            var name = (equals < 0 ? part : part[..equals]).Trim();
            var value = equals < 0 ? string.Empty : part[(equals + 1)..].Trim();
            if (name.Equals("Domain", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            if (name.Equals("Path", StringComparison.OrdinalIgnoreCase))
            {
                if (value != "/")
                {
                    return false;
                }

                path = true;
            }

            secure |= name.Equals("Secure", StringComparison.OrdinalIgnoreCase);
            httpOnly |= name.Equals("HttpOnly", StringComparison.OrdinalIgnoreCase);
        }

        return path && secure && httpOnly;
    }

    // A throttled reply's wait: whole seconds, kept within a day.
    private static int RetryAfter(HttpResponseMessage response) =>
        response.Headers.RetryAfter?.Delta is { } delta && delta > TimeSpan.Zero
            ? (int)Math.Min(Math.Ceiling(delta.TotalSeconds), 86400)
            : 0;

    // "/api/practice/rooms/" + id, then nothing (actions null) or "/" and one of the actions.
    private static bool RoomPath(string path, string[]? actions)
    {
        if (!path.StartsWith(RoomPrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = path.AsSpan(RoomPrefix.Length);
        if (rest.Length < PracticeIds.Length || !PracticeIds.IsCanonical(rest[..PracticeIds.Length]))
        {
            return false;
        }

        rest = rest[PracticeIds.Length..];
        return actions is null ? rest.IsEmpty : rest.Length > 1 && rest[0] == '/' && Contains(actions, rest[1..]);
    }

    // "/api/practice/" + group + "/" + id + "/" + action, for the friendship, friend-code and room-invitation groups.
    private static bool SocialPath(string path)
    {
        if (!path.StartsWith(PracticePrefix, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = path.AsSpan(PracticePrefix.Length);
        var slash = rest.IndexOf('/');
        if (slash < 0)
        {
            return false;
        }

        string[]? actions = rest[..slash] switch
        {
            "friendships" => FriendshipActions,
            "friend-invites" => FriendInviteActions,
            "room-invites" => RoomInviteActions,
            _ => null,
        };
        rest = rest[(slash + 1)..];
        return actions is not null
            && rest.Length > PracticeIds.Length + 1
            && PracticeIds.IsCanonical(rest[..PracticeIds.Length])
            && rest[PracticeIds.Length] == '/'
            && Contains(actions, rest[(PracticeIds.Length + 1)..]);
    }

    private static bool Contains(string[] actions, ReadOnlySpan<char> action)
    {
        foreach (var candidate in actions)
        {
            if (action.SequenceEqual(candidate))
            {
                return true;
            }
        }

        return false;
    }

    private HttpRequestMessage Build(string method, string path, string? csrf, byte[]? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), new Uri(Origin + path, UriKind.Absolute))
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        var headers = message.Headers;
        headers.TryAddWithoutValidation("Accept", "application/json");
        headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        var cookie = cookies.GetCookieHeader(originUri);
        if (cookie.Length != 0)
        {
            headers.TryAddWithoutValidation("Cookie", cookie);
        }

        if (method == "POST")
        {
            headers.TryAddWithoutValidation(VeskSessionPolicy.CsrfHeaderName, csrf);
        }

        if (body is not null)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(path == LoginPath ? "application/x-www-form-urlencoded" : "application/json");
            message.Content = content;
        }

        return message;
    }

    // Examined before anything else of the reply, whatever its status. Cookies accepted before a refused one stay.
    private void TakeCookies(HttpResponseMessage response, bool allowCookies)
    {
        if (!response.Headers.NonValidated.TryGetValues("Set-Cookie", out var values))
        {
            return;
        }

        if (!allowCookies || values.Count > MaximumCookieValues)
        {
            throw new FormatException("The practice reply sets a cookie it may not set.");
        }

        foreach (var value in values)
        {
            if (!AcceptCookie(value))
            {
                throw new FormatException("The practice reply sets a cookie it may not set.");
            }

            try
            {
                cookies.SetCookies(originUri, value);
            }
            catch (CookieException)
            {
                throw new FormatException("The practice reply sets a cookie it may not set.");
            }
        }
    }
}
