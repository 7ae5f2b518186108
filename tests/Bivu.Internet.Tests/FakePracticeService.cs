/*
 * Plays the practice server for client tests by answering requests that arrive at a loopback HTTPS
 * server. HandleAsync has Step turn method and path into a step name, then runs the replacement a
 * test put in Steps under that name, or else the built-in answer. Room steps go through RoomReply,
 * which changes the one shared room and sends it back. Tests move that room from outside through
 * Room and Update, and a lock keeps the two sides apart.
 */
using System.Collections.Concurrent;
using Bivu.HomeServer.Tests;

namespace Bivu.Internet.Tests;

/// <summary>A well-behaved practice service on loopback HTTPS whose every step can be replaced by a hostile answer.</summary>
internal sealed class FakePracticeService : IAsyncDisposable
{
    public const string UserName = "mina_01";
    /// <summary>
    /// Has a space, a plus sign and a non-ASCII letter, which form encoding in UTF-8 writes as +,
    /// %2B and %C3%BC, so a slip in escaping changes the password.
    /// </summary>
    public const string Password = "pass word+ü";
    public const string AnonymousCookie = "JSESSIONID=anonymous-0123456789abcdef";
    /// <summary>
    /// Differs from the anonymous cookie because Step tells the CSRF request after sign-in from the
    /// first one by this exact Cookie header.
    /// </summary>
    public const string SessionCookie = "JSESSIONID=session-0123456789abcdef";
    public const string FirstToken = "first-token-0123456789";
    public const string FreshToken = "fresh-token-9876543210";
    public const string Attributes = "; Path=/; Secure; HttpOnly; SameSite=Lax";
    public const string FriendId = "aaaaaaaa-bbbb-4ccc-8ddd-eeeeeeeeeeee";
    public const string InvitationId = "cccccccc-dddd-4eee-8fff-000000000000";
    public const string RoomInvitationId = "dddddddd-eeee-4fff-8000-111111111111";

    private readonly LoopbackHttpsServer server;
    /// <summary>
    /// Guards room, which server handlers and the test may touch at the same time.
    /// </summary>
    private readonly object gate = new();
    private RoomJson room = RoomJson.Hosting();

    public FakePracticeService()
    {
        // Field and property initialisers run before this body, so the room, Steps and the reply
        // texts are ready before a request can reach HandleAsync.
        server = new LoopbackHttpsServer(HandleAsync);
    }

    /// <summary>Replacement answers by step: csrf, login, fresh, session, create, join, read, accept, commit, reveal, leave,
    /// logout, friends, room-invites, friend-invite, social-write, room-invite-accept.</summary>
    public ConcurrentDictionary<string, Func<LoopbackExchange, Task>> Steps { get; } = new();

    public LoopbackHttpsServer Loopback => server;

    /// <summary>The room every room request answers with.</summary>
    public RoomJson Room
    {
        get
        {
            // Hands out a copy, so changing the result has no effect on the service until it is
            // assigned back.
            lock (gate)
            {
                return room.Copy();
            }
        }

        set
        {
            // Stores the revision exactly as given, unlike Update, which moves it on.
            lock (gate)
            {
                room = value.Copy();
            }
        }
    }

    /// <summary>
    /// Sent word for word, so a test can also put a malformed body here.
    /// </summary>
    public string Friends { get; set; } = FriendsBody();

    public string RoomInvites { get; set; } = RoomInvitesBody();

    /// <summary>Changes the room as the service would: the revision moves on.</summary>
    public void Update(Func<RoomJson, RoomJson> change)
    {
        // The change runs under the lock, so a room request sees the room either before or after
        // it, never halfway.
        lock (gate)
        {
            room = change(room.Copy()).Next();
        }
    }

    /// <summary>
    /// The port is read when the client asks for its network, not when the client is built.
    /// </summary>
    public InternetFriendMatchClient Client(TestClock clock) => new(() => PracticeNetwork.To(server.Port()), clock.Now);

    public LoopbackRequest[] To(string path) => server.RequestsTo(path);

    /// <summary>
    /// Only the name is quoted as JSON; the other texts go in as they are and must need no
    /// escaping.
    /// </summary>
    public static string Entry(string id, string status, string direction, string name = "민지", int revision = 1) =>
        $"{{\"id\":\"{id}\",\"revision\":{revision},\"status\":\"{status}\",\"peerDisplayName\":{PracticeJson.Quote(name)},\"direction\":\"{direction}\"}}";

    /// <summary>
    /// With friends left out, the list holds one accepted friend, while the other lists come out as
    /// []. The text in extra lands right after a complete member, so it has to begin with a comma.
    /// </summary>
    public static string FriendsBody(string friends = "", string incoming = "", string outgoing = "", string blocked = "", string invites = "", string extra = "") =>
        "{\"participantId\":\"" + RoomJson.ParticipantId + "\",\"protocol\":\"BIVU_PRACTICE_SOCIAL_1\"" + extra
        + ",\"friends\":[" + (friends == "" ? Entry(FriendId, "ACCEPTED", "FRIEND") : friends) + "],\"incoming\":[" + incoming
        + "],\"outgoing\":[" + outgoing + "],\"blocked\":[" + blocked + "],\"invites\":[" + invites + "]}";

    public static string CodeEntry(string id, string status = "OPEN") =>
        $"{{\"id\":\"{id}\",\"revision\":0,\"status\":\"{status}\",\"expiresAtUtc\":\"2001-01-01T01:00:00Z\"}}";

    public static string RoomInvitationEntry(string id, string roomId = RoomJson.RoomId, string status = "PENDING") =>
        $"{{\"id\":\"{id}\",\"revision\":2,\"status\":\"{status}\",\"expiresAtUtc\":\"2001-01-01T01:00:00Z\",\"roomId\":\"{roomId}\",\"peerDisplayName\":\"준호\"}}";

    public static string RoomInvitesBody(string incoming = "", string outgoing = "") =>
        "{\"participantId\":\"" + RoomJson.ParticipantId + "\",\"protocol\":\"BIVU_PRACTICE_SOCIAL_1\",\"incoming\":[" + incoming + "],\"outgoing\":[" + outgoing + "]}";

    public static string CsrfBody(string token) => "{\"headerName\":\"X-CSRF-TOKEN\",\"token\":\"" + token + "\"}";

    /// <summary>
    /// Carries the same participant id as the social bodies, so the replies agree on who is signed
    /// in.
    /// </summary>
    public const string SessionBody = "{\"enabled\":true,\"familyRewards\":false,\"protocol\":\"BIVU_PRACTICE_1\",\"participantId\":\"" + RoomJson.ParticipantId + "\",\"displayName\":\"미나\"}";

    public ValueTask DisposeAsync() => server.DisposeAsync();

    /// <summary>
    /// Arms are tried from top to bottom: exact paths first, then prefixes, and the catch-all POST
    /// last, since it would otherwise swallow the accept step. A POST to a room is named after its
    /// last segment, so /api/practice/rooms/7/commit gives "commit".
    /// </summary>
    private static string Step(LoopbackRequest request)
    {
        var path = request.Path;
        const string rooms = "/api/practice/rooms/";
        return (request.Method, path) switch
        {
            ("GET", "/api/csrf") => request.Header("Cookie") == SessionCookie ? "fresh" : "csrf",
            ("POST", "/api/login") => "login",
            ("POST", "/api/logout") => "logout",
            ("GET", "/api/practice/session") => "session",
            ("POST", "/api/practice/rooms") => "create",
            ("POST", "/api/practice/join") => "join",
            ("GET", "/api/practice/friends") => "friends",
            ("GET", "/api/practice/room-invites") => "room-invites",
            ("POST", "/api/practice/friend-invites") => "friend-invite",
            ("GET", _) when path.StartsWith(rooms, StringComparison.Ordinal) => "read",
            ("POST", _) when path.StartsWith(rooms, StringComparison.Ordinal) => path[(path.LastIndexOf('/') + 1)..],
            ("POST", _) when path.StartsWith("/api/practice/room-invites/", StringComparison.Ordinal) && path.EndsWith("/accept", StringComparison.Ordinal) => "room-invite-accept",
            ("POST", _) => "social-write",
            _ => "unknown",
        };
    }

    private Task HandleAsync(LoopbackExchange exchange)
    {
        var request = exchange.Request;
        var step = Step(request);
        // A replacement takes over the whole step, so the room stays as it was unless the
        // replacement changes it.
        if (Steps.TryGetValue(step, out var replacement))
        {
            return replacement(exchange);
        }

        switch (step)
        {
            case "csrf":
                return exchange.RespondAsync(200, CsrfBody(FirstToken), "Set-Cookie: " + AnonymousCookie + Attributes);
            case "fresh":
                // Sets no cookie, so the one from the login stays in use with the new token.
                return exchange.RespondAsync(200, CsrfBody(FreshToken));
            case "login":
                // Does not look at the credentials; a test of a refused login has to replace this
                // step.
                return exchange.RespondAsync(200, "{\"authenticated\":true}", "Set-Cookie: " + SessionCookie + Attributes);
            case "logout":
                // Max-Age=0 tells the client to drop the cookie at once.
                return exchange.RespondAsync(200, "{}", "Set-Cookie: " + SessionCookie + Attributes + "; Max-Age=0");
            case "session":
                return exchange.RespondAsync(200, SessionBody);
            case "create":
                // Discards the current room, so whatever a test set up before is gone after a
                // create.
                return RoomReply(exchange, _ => RoomJson.Hosting());
            case "join":
            case "room-invite-accept":
                return RoomReply(exchange, _ => RoomJson.Pending(1));
            case "accept":
                return RoomReply(exchange, r => r.Set("status", "PLAYING").Set("phase", "COMMIT").Set("canAccept", false).Set("pendingPeerDisplayName", "").Next());
            case "commit":
                // Marks only the player's own side and leaves the phase alone; the opponent's move
                // has to come from the test through Room or Update.
                return RoomReply(exchange, r => r.Set("ownCommitted", true).Next());
            case "reveal":
                return RoomReply(exchange, r => r.Set("ownRevealed", true).Next());
            case "leave":
                return RoomReply(exchange, r => r.Set("status", "CANCELLED").Set("phase", "FINISHED").Next());
            case "read":
                // Leaves the revision alone, so repeated reads give the same room until something
                // else changes it.
                return RoomReply(exchange, r => r);
            case "friends":
                return exchange.RespondAsync(200, Friends);
            case "room-invites":
                return exchange.RespondAsync(200, RoomInvites);
            case "friend-invite":
                // Echoes the code the client sent, so code "abc" comes back as "BIVUF1|abc".
                var code = PracticeJson.String(PracticeJson.Parse(request.Body), "code", false);
                return exchange.RespondAsync(200, "{\"participantId\":\"" + RoomJson.ParticipantId + "\",\"invitation\":\"BIVUF1|" + code + "\",\"id\":\"" + InvitationId + "\"}");
            case "social-write":
                return exchange.RespondAsync(200, "{\"participantId\":\"" + RoomJson.ParticipantId + "\"}");
            default:
                return exchange.RespondAsync(404, "{}");
        }
    }

    /// <summary>
    /// Stores the changed room and writes its text under one lock, so the reply shows exactly the
    /// state this request produced. The change works on a copy, and if it throws, the stored room
    /// is untouched.
    /// </summary>
    private Task RoomReply(LoopbackExchange exchange, Func<RoomJson, RoomJson> change)
    {
        string body;
        lock (gate)
        {
            room = change(room.Copy());
            body = room.ToString();
        }

        // Sent after the lock is released, so a slow connection does not hold up other requests or
        // the test.
        return exchange.RespondAsync(200, body);
    }
}
