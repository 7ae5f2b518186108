/*
 * Plays a home server that keeps no record of who is signed in: the default answers depend on the
 * request alone, compared with the constants below. HandleAsync names the step from method and
 * path, hands the exchange to a delegate in Steps if one is set, and otherwise checks cookie,
 * token or body itself. A login walks through csrf, login, fresh and me; the cookie changes from
 * AnonymousCookie to SessionCookie at login, and the token from InitialToken to FreshToken at the
 * second csrf call.
 */
using System.Collections.Concurrent;

namespace Bivu.HomeServer.Tests;

/// <summary>A well-behaved home server on loopback HTTPS whose every step can be replaced by a hostile answer.</summary>
internal sealed class FakeHomeServer : IAsyncDisposable
{
    public const string AnonymousCookie = "JSESSIONID=anonymous-0123456789abcdef";
    public const string SessionCookie = "JSESSIONID=session-0123456789abcdef";
    public const string InitialToken = "0c1d2e3f-4a5b-4c6d-8e7f-901234567890";
    public const string FreshToken = "8f7e6d5c-4b3a-4291-8071-6f5e4d3c2b1a";
    public const string MemberId = "11111111-2222-4333-8444-555555555555";
    public const string FamilyId = "aaaaaaaa-bbbb-4ccc-8ddd-eeeeeeeeeeee";
    public const string UserName = "mina_01";
    /// <summary>
    /// The space, the plus sign and the non-ASCII letter must be percent-encoded in a form body.
    /// HandleAsync expects pass%20word%2B%C3%BC, where ü takes two UTF-8 bytes, so a change here
    /// needs the same change in that literal.
    /// </summary>
    public const string Password = "pass word+ü";
    public const string Attributes = "; Path=/; Secure; HttpOnly; SameSite=Lax";

    private readonly LoopbackHttpsServer server;

    public FakeHomeServer()
    {
        server = new LoopbackHttpsServer(HandleAsync);
    }

    /// <summary>Replacement answers by step: "csrf", "login", "fresh", "me", "logout", "state", "interactions".</summary>
    public ConcurrentDictionary<string, Func<LoopbackExchange, Task>> Steps { get; } = new();

    public string Origin => server.Origin;

    public LoopbackHttpsServer Loopback => server;

    public static string CsrfBody(string token) => "{\"headerName\":\"X-CSRF-TOKEN\",\"token\":\"" + token + "\"}";

    /// <summary>
    /// The defaults describe the member a good login expects. A null family is written as JSON null
    /// without quotes; the other values go in unescaped.
    /// </summary>
    public static string MeBody(string id = MemberId, string hosting = "LOCAL_VESK", string role = "vesk", string? family = FamilyId) =>
        "{\"id\":\"" + id + "\",\"hostingMode\":\"" + hosting + "\",\"nodeRole\":\"" + role + "\",\"familyId\":" + (family is null ? "null" : "\"" + family + "\"") + "}";

    public const string StateBody = "{\"anchorId\":\"6f1c2b1e-7d44-4d3a-9a51-2f7f1c9b0e11\",\"markerId\":\"BIVU_VESK_V1\",\"revision\":3,\"position\":{\"x\":0,\"y\":0,\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"scaleMeters\":0.12,\"animation\":\"IDLE\",\"trackedReference\":\"MARKER\",\"character\":\"BIVU\",\"serverTime\":\"2026-12-23T00:00:00Z\"}";

    public ValueTask DisposeAsync() => server.DisposeAsync();

    private Task HandleAsync(LoopbackExchange exchange)
    {
        var request = exchange.Request;
        string? cookie = request.Header("Cookie");
        // Both token requests use the same method and path, so the presence of a cookie tells them
        // apart: without one it is "csrf", with one "fresh".
        string step = (request.Method, request.Path) switch
        {
            ("GET", "/api/csrf") => cookie is null ? "csrf" : "fresh",
            ("POST", "/api/login") => "login",
            ("GET", "/api/me") => "me",
            ("POST", "/api/logout") => "logout",
            ("GET", "/api/ar/state") => "state",
            ("POST", "/api/ar/interactions") => "interactions",
            _ => "unknown",
        };
        // Looked up on each request, so a delegate may remove itself and let later requests fall
        // through to the default answer. A replacement bypasses the checks below.
        if (Steps.TryGetValue(step, out var replacement))
        {
            return replacement(exchange);
        }

        return step switch
        {
            "csrf" => exchange.RespondAsync(200, CsrfBody(InitialToken), "Content-Type: application/json", "Set-Cookie: " + AnonymousCookie + Attributes),
            "login" => request.Header("Cookie") == AnonymousCookie && request.Header("X-CSRF-TOKEN") == InitialToken
                && request.BodyText == "username=mina_01&password=pass%20word%2B%C3%BC"
                ? exchange.RespondAsync(200, "{\"authenticated\":true}", "Set-Cookie: " + SessionCookie + Attributes)
                : exchange.RespondAsync(401, "{}"),
            "fresh" => cookie == SessionCookie ? exchange.RespondAsync(200, CsrfBody(FreshToken)) : exchange.RespondAsync(403),
            "me" => cookie == SessionCookie ? exchange.RespondAsync(200, MeBody()) : exchange.RespondAsync(401),
            "logout" => exchange.RespondAsync(200, "{}"),
            "state" => cookie == SessionCookie ? exchange.RespondAsync(200, StateBody) : exchange.RespondAsync(401),
            "interactions" => cookie == SessionCookie && request.Header("X-CSRF-TOKEN") == FreshToken ? exchange.RespondAsync(200, StateBody) : exchange.RespondAsync(403),
            _ => exchange.RespondAsync(404),
        };
    }
}
