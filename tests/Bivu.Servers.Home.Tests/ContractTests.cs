/*
 * Checks the HTTP contract of the home server as a table: each row names a request, who sends it
 * and with which CSRF token, and the status and cookie that must come back. CheckAsync plays one
 * row: Become puts a new client into the caller's session state, the token is swapped for the kind
 * the row asks for, Body builds the payload, and the reply is then held against the row and
 * against rules common to all rows. The rows share one server, so a row must not count on the
 * revision that another left behind.
 */
using System.Text;
using Bivu.Servers.Home.Tests.Support;

namespace Bivu.Servers.Home.Tests;

/// <summary>
/// xUnit makes one SharedServer for the class and runs the rows one after another. That order
/// matters: a "current" row reads the revision and then sends it, and another row moving it in
/// between would turn the expected 200 into 409.
/// </summary>
public sealed class ContractTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private RunningHomeServer Server => shared.Server;

    /// <summary>Method, path, caller, CSRF header, body, status and whether a cookie is set: for both stores alike.</summary>
    public static readonly TheoryData<string, string, Caller, CsrfHeader, string, int, bool> Rows = new()
    {
        // anonymous token
        { "GET", "/api/csrf", Caller.Nobody, CsrfHeader.Missing, "", 200, true },
        { "GET", "/api/csrf", Caller.Anonymous, CsrfHeader.Missing, "", 200, false },
        { "GET", "/api/csrf", Caller.Member, CsrfHeader.Missing, "", 200, false },
        { "GET", "/api/csrf", Caller.Foreign, CsrfHeader.Missing, "", 200, true },     // unknown id: a new anonymous session
        { "GET", "/api/csrf", Caller.LoggedOut, CsrfHeader.Missing, "", 200, true },
        // login
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Own, "login", 200, true },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Own, "wrong-password", 401, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Own, "unknown-user", 401, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Missing, "login", 403, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.OtherSession, "login", 403, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Garbage, "login", 403, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.OwnPlain, "login", 200, true },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.RandomPlain, "login", 403, false },
        { "POST", "/api/login", Caller.Nobody, CsrfHeader.Missing, "login", 403, false },
        { "POST", "/api/login", Caller.Foreign, CsrfHeader.Garbage, "login", 403, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Own, "login-as-json", 415, false },
        { "POST", "/api/login", Caller.Anonymous, CsrfHeader.Own, "login-without-password", 400, false },
        // identity
        { "GET", "/api/me", Caller.Member, CsrfHeader.Missing, "", 200, false },
        { "GET", "/api/me", Caller.Anonymous, CsrfHeader.Missing, "", 401, false },
        { "GET", "/api/me", Caller.Foreign, CsrfHeader.Missing, "", 401, false },
        { "GET", "/api/me", Caller.LoggedOut, CsrfHeader.Missing, "", 401, false },
        // logout
        { "POST", "/api/logout", Caller.Member, CsrfHeader.Own, "{}", 200, false },
        { "POST", "/api/logout", Caller.Member, CsrfHeader.Missing, "{}", 403, false },
        { "POST", "/api/logout", Caller.Member, CsrfHeader.OtherSession, "{}", 403, false },
        { "POST", "/api/logout", Caller.Anonymous, CsrfHeader.Own, "{}", 401, false },
        // state
        { "GET", "/api/ar/state", Caller.Member, CsrfHeader.Missing, "", 200, false },
        { "GET", "/api/ar/state", Caller.Nobody, CsrfHeader.Missing, "", 401, false },
        { "GET", "/api/ar/state", Caller.Anonymous, CsrfHeader.Missing, "", 401, false },
        { "GET", "/api/ar/state", Caller.LoggedOut, CsrfHeader.Missing, "", 401, false },
        // interactions
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.Own, "current", 200, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.Own, "outdated", 409, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.Missing, "current", 403, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.OtherSession, "current", 403, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.Garbage, "current", 403, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.OwnPlain, "current", 200, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.RandomPlain, "current", 403, false },
        { "POST", "/api/ar/interactions", Caller.Member, CsrfHeader.Own, "not-json", 400, false },
        { "POST", "/api/ar/interactions", Caller.Anonymous, CsrfHeader.Own, "current", 401, false },
        { "POST", "/api/ar/interactions", Caller.Foreign, CsrfHeader.Garbage, "current", 401, false },
        { "POST", "/api/ar/interactions", Caller.LoggedOut, CsrfHeader.Own, "current", 401, false },
        // nothing else answers, and nothing redirects
        { "GET", "/api/login", Caller.Member, CsrfHeader.Missing, "", 405, false },
        { "GET", "/", Caller.Member, CsrfHeader.Missing, "", 404, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public Task EachRequestGetsItsStatus(string method, string path, Caller caller, CsrfHeader csrf, string body, int status, bool setsCookie)
        => CheckAsync(Server, method, path, caller, csrf, body, status, setsCookie);

    /// <summary>
    /// Takes the server as a parameter and uses nothing of the fixture, so the same row can be
    /// checked against any running home server.
    /// </summary>
    internal static async Task CheckAsync(RunningHomeServer server, string method, string path, Caller caller, CsrfHeader csrf, string body, int status, bool setsCookie)
    {
        using var client = new HomeClient(server);
        using var other = new HomeClient(server);
        // A second client with an anonymous session of its own supplies the OtherSession token:
        // genuine, but not issued for the session under test.
        await other.CsrfAsync();
        // Must come before the token is chosen, because signing in or fetching a token is what
        // gives the client the one that Own and OwnPlain start from.
        await Become(client, caller);
        // Missing falls to the last arm and becomes null, which also leaves the header out below.
        // OwnPlain needs a caller that already holds a token, so it fits Anonymous and Member but
        // not Nobody or Foreign.
        client.Token = csrf switch
        {
            CsrfHeader.Own => client.Token,
            CsrfHeader.OtherSession => other.Token,
            CsrfHeader.Garbage => new string('A', 96),
            CsrfHeader.OwnPlain => TokenForms.Secret(client.Token!),
            CsrfHeader.RandomPlain => Guid.NewGuid().ToString("D"),
            _ => null,
        };
        // Built after the caller is in place, since "current" and "outdated" read the state
        // through this client's session.
        var (bytes, type) = await Body(client, body);
        var reply = await client.SendAsync(new HttpMethod(method), path, bytes, type, csrf: client.Token is not null);

        Assert.Equal(status, reply.Status);
        // Counts cookies rather than looking for one, so a reply that sets two fails as well.
        Assert.Equal(setsCookie ? 1 : 0, reply.SetCookies.Length);
        // These rules hold for refusals as much as for successes: no redirect, no compressed body,
        // and a bounded size of 16,384 for login and token replies and 65,536 for the rest. A
        // reply without content headers counts as uncompressed.
        Assert.Null(reply.Headers.Location);
        Assert.Empty(reply.ContentHeaders?.ContentEncoding ?? []);
        Assert.True(reply.Body.Length <= (path == "/api/login" || path == "/api/csrf" ? 16_384 : 65_536));
        if (status == 200 && path == "/api/ar/state" || status == 200 && path == "/api/ar/interactions")
            ArStateCheck.AssertValid(reply.Json);
    }

    /// <summary>
    /// Nobody has no case: the client stays as constructed, with no request made. The asserts stop
    /// a row whose setup failed, which would otherwise test the wrong caller.
    /// </summary>
    private static async Task Become(HomeClient client, Caller caller)
    {
        switch (caller)
        {
            case Caller.Anonymous:
                await client.CsrfAsync();
                break;
            case Caller.Member:
                Assert.True(await client.LoginAsync());
                break;
            case Caller.Foreign:
                // An id this server never issued. No request is sent here, so the client gets no
                // token from the server either.
                client.Cookie = "JSESSIONID=" + new string('x', 43);
                break;
            case Caller.LoggedOut:
                Assert.True(await client.LoginAsync());
                // The logout has to succeed, or the row would go on with a session that is still
                // alive.
                Assert.Equal(200, (await client.SendAsync(HttpMethod.Post, "/api/logout", "{}"u8.ToArray(), "application/json", csrf: true)).Status);
                break;
        }
    }

    /// <summary>
    /// Turns a row's body word into bytes and a content type. A word without a case is sent
    /// literally as JSON, which is how "{}" works; a misspelled word would therefore be sent as the
    /// body instead of raising an error.
    /// </summary>
    private static async Task<(byte[]? Bytes, string? Type)> Body(HomeClient client, string kind)
    {
        const string form = "application/x-www-form-urlencoded";
        switch (kind)
        {
            case "": return (null, null);
            case "login": return (HomeClient.Form(TestServers.User, TestServers.Password), form);
            case "wrong-password": return (HomeClient.Form(TestServers.User, "not the password"), form);
            case "unknown-user": return (HomeClient.Form("nobody-here", TestServers.Password), form);
            case "login-as-json": return ("{\"username\":\"mina\"}"u8.ToArray(), "application/json");
            case "login-without-password": return ("username=mina"u8.ToArray(), form);
            case "not-json": return ("{\"anchorId\":"u8.ToArray(), "application/json");
            case "current" or "outdated":
                var read = await client.StateAsync();
                // A caller who is not signed in cannot read the state. A random anchor and
                // revision 0 keep the body well formed, so the 401 or 403 comes from the caller or
                // the token and not from the JSON.
                var anchor = read.Status == 200 ? read.Str("anchorId") : Guid.NewGuid().ToString("D");
                var revision = read.Status == 200 ? read.Json.GetProperty("revision").GetInt64() : 0;
                // Moves the server one step past the revision just read. If that was 7, the PET
                // makes it 8 while the body below still says 7, hence the 409.
                if (kind == "outdated")
                    Assert.Equal(200, (await client.InteractAsync(anchor, revision, "PET")).Status);
                // The request id is new each time, so the server cannot take the request for a
                // retry of an earlier one.
                var json = $"{{\"anchorId\":\"{anchor}\",\"expectedRevision\":{revision},"
                    + $"\"requestId\":\"{Guid.NewGuid():D}\",\"action\":\"WAVE\"}}";
                return (Encoding.UTF8.GetBytes(json), "application/json");
            default: return (Encoding.UTF8.GetBytes(kind), "application/json");
        }
    }
}
