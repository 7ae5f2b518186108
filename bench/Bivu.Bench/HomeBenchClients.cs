/*
 * Creates HTTP clients that trust the server's own authority and logs them in for the benchmarks.
 * LoginAsync fetches a CSRF token, posts the login with it, then fetches a second token under the
 * session the login returned.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Bivu.Bench;

/// <summary>Loopback clients for the home server benchmarks: keep-alive HTTP/1.1, the server's own authority as the only root.</summary>
internal static class HomeBenchClients
{
    public static HttpClient Create(X509Certificate2 authority, int connections)
    {
        var handler = AuthorityHandler.Create(authority);
        // Caps the parallel connections to one server; further requests wait for a free one.
        handler.MaxConnectionsPerServer = connections;
        handler.PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5);
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>Logs in like the app; returns the session cookie pair and the CSRF token.</summary>
    public static async Task<(string Cookie, string Token)> LoginAsync(HttpClient http, string origin, string user, string password)
    {
        var csrf = await http.GetAsync(origin + "/api/csrf");
        // Keeps only the name=value part before the first semicolon. Single throws unless exactly
        // one cookie is set.
        var cookie = csrf.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        var token = System.Text.Json.JsonDocument.Parse(await csrf.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        using var login = new HttpRequestMessage(HttpMethod.Post, origin + "/api/login")
        {
            Content = new StringContent($"username={user}&password={Uri.EscapeDataString(password)}", Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        login.Headers.Add("Cookie", cookie);
        login.Headers.Add("X-CSRF-TOKEN", token);
        var reply = await http.SendAsync(login);
        reply.EnsureSuccessStatusCode();
        cookie = reply.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        // The login reply sets a new cookie, so the token is fetched again with it; the returned
        // pair then belongs to the same session.
        using var fresh = new HttpRequestMessage(HttpMethod.Get, origin + "/api/csrf");
        fresh.Headers.Add("Cookie", cookie);
        var freshReply = await http.SendAsync(fresh);
        token = System.Text.Json.JsonDocument.Parse(await freshReply.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        return (cookie, token);
    }
}
