/*
 * Drives the server's HTTP API over one HttpClient and carries the session state, Cookie and
 * Token, from call to call. Every request goes through SendAsync, which adds that state and turns
 * the response into a Reply. CsrfAsync and LoginAsync update the state from replies, so one of
 * them must run before a call that needs a cookie or token. Tests can also set both properties
 * directly to send something else.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Bivu.Servers.Home.Tests.Support;

/// <summary>Talks to the server the way the app does: no cookie store, no redirects, no decompression, cookie and CSRF header by hand.</summary>
public sealed class HomeClient : IDisposable
{
    private readonly HttpClient http;

    /// <param name="from">Another loopback address to connect from, to act as a second device.</param>
    public HomeClient(RunningHomeServer server, System.Net.IPAddress? from = null) : this(server.Origin, server.AuthorityCertificate, from) { }

    public HomeClient(string origin, X509Certificate2 authority, System.Net.IPAddress? from = null)
    {
        Origin = origin;
        var handler = AuthorityHandler.Create(authority, from);
        http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    public string Origin { get; }

    /// <summary>"JSESSIONID=..." as the app sends it.</summary>
    public string? Cookie { get; set; }

    public string? Token { get; set; }

    /// <summary>
    /// Error statuses come back in the Reply rather than as exceptions, so tests can assert on
    /// them. Without a Token the CSRF header is left out even when csrf is true.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, byte[]? body = null, string? contentType = null,
        bool csrf = false, Action<HttpRequestMessage>? adjust = null)
    {
        using var request = new HttpRequestMessage(method, Origin + path);
        request.Headers.TryAddWithoutValidation("Accept", "application/json");
        request.Headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        // Added without validation so that the values go out as given, whatever the header parser
        // would think of them.
        if (Cookie is not null) request.Headers.TryAddWithoutValidation("Cookie", Cookie);
        if (csrf && Token is not null) request.Headers.TryAddWithoutValidation("X-CSRF-TOKEN", Token);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        // Runs last, so a test can change or remove anything set above.
        adjust?.Invoke(request);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.ToArray() : [];
        return new Reply((int)response.StatusCode, text, cookies, response.Headers, response.Content.Headers);
    }

    /// <summary>GET "/api/csrf"; takes over a new cookie and the token.</summary>
    public async Task<Reply> CsrfAsync()
    {
        var reply = await SendAsync(HttpMethod.Get, "/api/csrf");
        if (reply.Status == 200) Token = reply.Str("token");
        // With no Set-Cookie in the reply, the present cookie stays in use.
        if (reply.SetCookies.Length == 1) Cookie = CookiePair(reply.SetCookies[0]);
        return reply;
    }

    public Task<Reply> PostLoginAsync(string user, string password)
        => SendAsync(HttpMethod.Post, "/api/login", Form(user, password), "application/x-www-form-urlencoded", csrf: true);

    /// <summary>The whole login of the app; true when every step succeeded.</summary>
    public async Task<bool> LoginAsync(string user = TestServers.User, string password = TestServers.Password)
    {
        // The login post needs the cookie and token fetched here.
        if ((await CsrfAsync()).Status != 200) return false;
        var login = await PostLoginAsync(user, password);
        if (login.Status != 200 || login.SetCookies.Length != 1) return false;
        Cookie = CookiePair(login.SetCookies[0]);
        // Login has replaced the cookie, so the token is fetched again under the new session for
        // later posts.
        return (await CsrfAsync()).Status == 200;
    }

    public Task<Reply> StateAsync() => SendAsync(HttpMethod.Get, "/api/ar/state");

    /// <summary>
    /// The texts are put into the JSON unescaped, so they must not contain quotes or backslashes.
    /// Pass a requestId to send the same request twice; otherwise each call gets a new one.
    /// </summary>
    public Task<Reply> InteractAsync(string anchorId, long expectedRevision, string action, Guid? requestId = null)
        => InteractRawAsync(Encoding.UTF8.GetBytes(
            $"{{\"anchorId\":\"{anchorId}\",\"expectedRevision\":{expectedRevision},\"requestId\":\"{(requestId ?? Guid.NewGuid()):D}\",\"action\":\"{action}\"}}"));

    public Task<Reply> InteractRawAsync(byte[] body, string contentType = "application/json")
        => SendAsync(HttpMethod.Post, "/api/ar/interactions", body, contentType, csrf: true);

    /// <summary>
    /// Escaping keeps "&amp;" and "=" in a password from splitting the form; "a new password"
    /// becomes "a%20new%20password".
    /// </summary>
    public static byte[] Form(string user, string password)
        => Encoding.UTF8.GetBytes("username=" + Uri.EscapeDataString(user) + "&password=" + Uri.EscapeDataString(password));

    /// <summary>
    /// Drops the attributes: "JSESSIONID=abc; Path=/; Secure" gives "JSESSIONID=abc".
    /// </summary>
    public static string CookiePair(string setCookie) => setCookie.Split(';')[0].Trim();

    /// <summary>
    /// Disposing the client also disposes the handler it was built with.
    /// </summary>
    public void Dispose() => http.Dispose();
}
