/*
 * Sends one request per table row to a shared practice server and checks the status, cookies and
 * body of the reply. Become first brings a new client into the caller's state, then the token is
 * dropped if the row says so, and the body name is turned into bytes and a content type. After the
 * request come checks that hold for every reply, then checks of the content for certain paths that
 * answered 200. The rows share the server and its data, so no row may rely on another having run.
 */
using Bivu.Servers.Practice.Tests.Support;

namespace Bivu.Servers.Practice.Tests;

/// <summary>Who sends a request in the contract table.</summary>
public enum Caller
{
    /// <summary>
    /// Become does nothing for this caller, so the client stays as it was created.
    /// </summary>
    Nobody = 0,
    /// <summary>
    /// Has fetched a token from /api/csrf, which also issued a session cookie, but has not logged
    /// in.
    /// </summary>
    Anonymous = 1,
    Player = 2,
    /// <summary>A well-formed cookie the server never issued.</summary>
    Foreign = 3,
    /// <summary>A player's cookie replayed after logout.</summary>
    LoggedOut = 4,
}

/// <summary>
/// xUnit builds this class anew for each row but hands every instance the same server, so what one
/// row writes is still there for the next.
/// </summary>
public sealed class ContractTests(SharedPracticeServer shared) : IClassFixture<SharedPracticeServer>
{
    /// <summary>
    /// Only the room-as-text body uses this; that request is refused with 415 for its type, so a
    /// fixed code cannot clash with another row's room.
    /// </summary>
    private static readonly string Code = new('a', 64);

    /// <summary>
    /// A row gives the method, path, caller, whether the token is kept, the body name, the expected
    /// status and whether a cookie must be set. The room rows pin the order of the server's checks:
    /// an anonymous caller with a token gets 401, a player without a token 403, a player with a
    /// token but a text/plain body 415, and JSON with a numeric requestId 400. Changing that order
    /// on the server changes which status wins.
    /// </summary>
    [Theory]
    // token: a session cookie only for a caller without a live session
    [InlineData("GET", "/api/csrf", Caller.Nobody, true, "", 200, true)]
    [InlineData("GET", "/api/csrf", Caller.Anonymous, true, "", 200, false)]
    [InlineData("GET", "/api/csrf", Caller.Player, true, "", 200, false)]
    [InlineData("GET", "/api/csrf", Caller.Foreign, true, "", 200, true)]
    [InlineData("GET", "/api/csrf", Caller.LoggedOut, true, "", 200, true)]
    // login
    [InlineData("POST", "/api/login", Caller.Anonymous, true, "login", 200, true)]
    [InlineData("POST", "/api/login", Caller.Anonymous, true, "wrong-password", 401, false)]
    [InlineData("POST", "/api/login", Caller.Anonymous, false, "login", 403, false)]
    [InlineData("POST", "/api/login", Caller.Nobody, false, "login", 403, false)]
    [InlineData("POST", "/api/login", Caller.Anonymous, true, "login-as-json", 415, false)]
    // the practice session
    [InlineData("GET", "/api/practice/session", Caller.Player, true, "", 200, false)]
    [InlineData("GET", "/api/practice/session", Caller.Anonymous, true, "", 401, false)]
    [InlineData("GET", "/api/practice/session", Caller.Foreign, true, "", 401, false)]
    [InlineData("GET", "/api/practice/session", Caller.LoggedOut, true, "", 401, false)]
    // a room write: session first, then the token, then the body
    [InlineData("POST", "/api/practice/rooms", Caller.Player, true, "room", 200, false)]
    [InlineData("POST", "/api/practice/rooms", Caller.Player, false, "room", 403, false)]
    [InlineData("POST", "/api/practice/rooms", Caller.Anonymous, true, "room", 401, false)]
    [InlineData("POST", "/api/practice/rooms", Caller.LoggedOut, true, "room", 401, false)]
    [InlineData("POST", "/api/practice/rooms", Caller.Player, true, "room-as-text", 415, false)]
    [InlineData("POST", "/api/practice/rooms", Caller.Player, true, "{\"requestId\":1}", 400, false)]
    [InlineData("POST", "/api/practice/join", Caller.Player, true, "room", 404, false)]
    [InlineData("POST", "/api/practice/friend-invites", Caller.Player, false, "room", 403, false)]
    [InlineData("POST", "/api/practice/friend-requests", Caller.Player, true, "room", 404, false)]
    // reads and paths: only canonical ids, only the listed actions
    [InlineData("GET", "/api/practice/rooms/00000000-0000-0000-0000-000000000001", Caller.Player, true, "", 404, false)]
    [InlineData("GET", "/api/practice/rooms/ABCDEF00-0000-0000-0000-000000000001", Caller.Player, true, "", 404, false)]
    [InlineData("GET", "/api/practice/rooms/00000000-0000-0000-0000-000000000001", Caller.Anonymous, true, "", 401, false)]
    [InlineData("POST", "/api/practice/rooms/00000000-0000-0000-0000-000000000001/explode", Caller.Player, true, "{}", 404, false)]
    [InlineData("POST", "/api/practice/friendships/00000000-0000-0000-0000-000000000001/accept", Caller.Player, true, "revision", 404, false)]
    [InlineData("POST", "/api/practice/room-invites/00000000-0000-0000-0000-000000000001/block", Caller.Player, true, "revision", 404, false)]
    [InlineData("GET", "/api/practice/friends", Caller.Player, true, "", 200, false)]
    [InlineData("GET", "/api/practice/friends", Caller.Anonymous, true, "", 401, false)]
    [InlineData("GET", "/api/practice/room-invites", Caller.Player, true, "", 200, false)]
    // logout
    [InlineData("POST", "/api/logout", Caller.Player, true, "{}", 200, false)]
    [InlineData("POST", "/api/logout", Caller.Player, false, "{}", 403, false)]
    // nothing else answers, and nothing redirects
    [InlineData("GET", "/api/login", Caller.Player, true, "", 405, false)]
    [InlineData("GET", "/", Caller.Player, true, "", 404, false)]
    public async Task EachRequestGetsItsStatus(string method, string path, Caller caller, bool csrf, string body, int status, bool setsCookie)
    {
        using var client = new PracticeClient(shared.Server);
        await Become(client, caller);
        // Only the token goes; a player's session cookie stays, so the 403 comes from the token
        // check and not from a missing session.
        if (!csrf) client.Token = null;
        // A name stands for a body built here, with a new requestId where it has one; other text,
        // such as {}, is sent unchanged as JSON. The random code in "room" belongs to no existing
        // room or invite, which is why join and friend-requests expect 404 with it.
        var (bytes, type) = body switch
        {
            "" => (null, null),
            "login" => (PracticeClient.Form("sora", PracticeServers.Password), "application/x-www-form-urlencoded"),
            "wrong-password" => (PracticeClient.Form("sora", "not the password"), "application/x-www-form-urlencoded"),
            "login-as-json" => ("{\"username\":\"sora\"}"u8.ToArray(), "application/json"),
            "room" => (System.Text.Encoding.UTF8.GetBytes($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"code\":\"{PracticeClient.RandomHex()}\"}}"), "application/json"),
            "room-as-text" => (System.Text.Encoding.UTF8.GetBytes($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"code\":\"{Code}\"}}"), "text/plain"),
            "revision" => (System.Text.Encoding.UTF8.GetBytes($"{{\"requestId\":\"{PracticeClient.NewId()}\",\"expectedRevision\":1}}"), "application/json"),
            _ => (System.Text.Encoding.UTF8.GetBytes(body), "application/json"),
        };
        var reply = await client.SendAsync(new HttpMethod(method), path, bytes, type);

        Assert.Equal(status, reply.Status);
        // Exactly one cookie or none: a login must set a new one, while a token request on a live
        // session must not.
        Assert.Equal(setsCookie ? 1 : 0, reply.SetCookies.Length);
        foreach (var cookie in reply.SetCookies) CookieRules.AssertAcceptable(cookie);
        // This and the next two checks apply to error replies too: no redirect, no compressed body
        // and a bounded length. Missing content headers count as no encoding.
        Assert.Null(reply.Headers.Location);
        Assert.Empty(reply.ContentHeaders?.ContentEncoding ?? []);
        Assert.True(reply.Body.Length <= 16_384);
        if (status == 200 && path == "/api/practice/rooms") SnapshotCheck.Room(reply, client.Participant);
        // The only row that gets 200 here is sent by Player, so the display name must be mina's.
        if (status == 200 && path == "/api/practice/session")
        {
            var s = reply.Json;
            Assert.True(s.GetProperty("enabled").GetBoolean());
            Assert.False(s.GetProperty("familyRewards").GetBoolean());
            Assert.Equal("BIVU_PRACTICE_1", s.GetProperty("protocol").GetString());
            Assert.True(SnapshotCheck.IsId(s.GetProperty("participantId").GetString()));
            Assert.Equal("미나", s.GetProperty("displayName").GetString());
        }
        if (status == 200 && path == "/api/csrf")
        {
            Assert.Equal("X-CSRF-TOKEN", reply.Str("headerName"));
            Assert.InRange(reply.Str("token").Length, 16, 4096);
        }
        // One check serves both lists; the flag tells it which of them the reply holds.
        if (status == 200 && path == "/api/practice/friends") SnapshotCheck.Lists(reply, client.Participant, friends: true);
        if (status == 200 && path == "/api/practice/room-invites") SnapshotCheck.Lists(reply, client.Participant, friends: false);
    }

    /// <summary>
    /// Brings the client into its row's state through real requests, except for Foreign, whose
    /// cookie is written by hand. A failed sign-in or logout stops the test here, before the row's
    /// own request could give a misleading status.
    /// </summary>
    private static async Task Become(PracticeClient client, Caller caller)
    {
        switch (caller)
        {
            case Caller.Anonymous:
                await client.CsrfAsync();
                break;
            case Caller.Player:
                Assert.True(await client.SignInAsync("mina"));
                break;
            case Caller.Foreign:
                // The server has no session for this value, so /api/csrf must issue a new cookie
                // and the session path must answer 401.
                client.Cookie = "JSESSIONID=" + new string('x', 43);
                break;
            case Caller.LoggedOut:
                Assert.True(await client.SignInAsync("mina"));
                // The logout reply sets no cookie, as the logout row expects, so the old one can
                // be replayed; the 401 rows then prove that the session ended on the server.
                Assert.Equal(200, (await client.PostAsync("/api/logout", "{}")).Status);
                break;
        }
    }
}
