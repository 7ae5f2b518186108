/*
 * Connects the practice service's HTTP routes to handlers that check the request, call
 * context.Service and turn its outcome into JSON. The GET handlers under /api/practice look up the
 * session themselves, while the POST handlers there go through ReadWrite, which gives either a
 * checked request or a finished refusal to return. After that a handler takes its typed fields
 * from the body, calls the service, and answers through RoomReply, OwnerReply or Refused. The
 * class keeps no changing state of its own; sessions, service and retention come from the one
 * PracticeContext given at mapping time.
 */
using Bivu.Servers.Practice.Rooms;
using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Shared.Http;
using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Practice.Api;

/// <summary>
/// The practice service's endpoints. Every POST needs a signed-in session and its CSRF token (401 without a session, 403 for a
/// missing or foreign token: both end the client's session); a refused write answers 400, 404, 409 or 429 and keeps it.
/// </summary>
internal static class PracticeApi
{
    /// <summary>The largest request body the client sends.</summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>Kestrel's own ceiling, above every endpoint's limit, so the endpoints answer oversized bodies themselves.</summary>
    public const int MaxKestrelBodyBytes = 16_384;

    /// <summary>
    /// RoomAction lets only these names through, and both of its switches treat "leave" as the
    /// default case. A name added here without its own case in both would therefore run as a leave.
    /// </summary>
    private static readonly string[] RoomActions = ["accept", "commit", "reveal", "leave", "invites"];

    /// <summary>
    /// Call once at startup; the handlers capture the context, so one instance serves all requests.
    /// The {action} segments accept any text here, and the handlers answer 404 for names they do
    /// not know.
    /// </summary>
    public static void MapPracticeApi(this IEndpointRouteBuilder routes, PracticeContext context)
    {
        // The token, login and logout routes go straight to the session object and do not pass
        // through ReadWrite, so the checks listed there do not apply to them.
        var sessions = context.Sessions;
        routes.MapGet("/api/csrf", Replies.Handle(sessions.CsrfAsync));
        routes.MapPost("/api/login", Replies.Handle(sessions.LoginAsync));
        routes.MapPost("/api/logout", Replies.Handle(sessions.LogoutAsync));
        routes.MapGet("/api/practice/session", Replies.Handle(http => SessionInfo(http, context)));
        routes.MapPost("/api/practice/rooms", Replies.Handle(http => CreateRoom(http, context)));
        routes.MapPost("/api/practice/join", Replies.Handle(http => JoinRoom(http, context)));
        routes.MapGet("/api/practice/rooms/{id}", Replies.Handle(http => ReadRoom(http, context)));
        routes.MapPost("/api/practice/rooms/{id}/{action}", Replies.Handle(http => RoomAction(http, context)));
        routes.MapPost("/api/practice/friend-invites", Replies.Handle(http => CreateFriendCode(http, context)));
        routes.MapPost("/api/practice/friend-invites/{id}/cancel", Replies.Handle(http => CancelFriendCode(http, context)));
        routes.MapPost("/api/practice/friend-requests", Replies.Handle(http => RedeemFriendCode(http, context)));
        routes.MapPost("/api/practice/friendships/{id}/{action}", Replies.Handle(http => FriendAction(http, context)));
        routes.MapGet("/api/practice/friends", Replies.Handle(http => Friends(http, context)));
        routes.MapGet("/api/practice/room-invites", Replies.Handle(http => RoomInvites(http, context)));
        routes.MapPost("/api/practice/room-invites/{id}/{action}", Replies.Handle(http => RoomInviteAction(http, context)));
    }

    /// <summary>
    /// Tells the client who is signed in. A visitor who has a session but has not logged in has no
    /// PlayerId and gets the same 401 as one without a session.
    /// </summary>
    private static async Task<IResult> SessionInfo(HttpContext http, PracticeContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        if (session?.PlayerId is not { } me) return Unauthorized();
        // The two booleans are constants, not read from any setting. A missing display name is
        // sent as an empty string, so the member is always present.
        return Ok(new JsonText()
            .Boolean("enabled", true)
            .Boolean("familyRewards", false)
            .String("protocol", PracticeReplies.Protocol)
            .String("participantId", WireText.Id(me))
            .String("displayName", session.DisplayName ?? "")
            .ToUtf8());
    }

    /// <summary>
    /// Creates a room from a body with requestId and code. The room code is supplied by the client
    /// as hex, and text that does not parse as such is answered with 400 before the service is
    /// called.
    /// </summary>
    private static async Task<IResult> CreateRoom(HttpContext http, PracticeContext context)
    {
        // The refusal must be tested before the request is touched, because request is null
        // whenever refused is set. The same holds for every call of ReadWrite.
        var (request, refused) = await ReadWrite(http, context, "requestId", "code");
        if (refused is not null) return refused;
        if (!request.Body.TryHex("code", out var code)) return BadRequest();
        return RoomReply(http, context, request.Me,
            await context.Service.CreateRoomAsync(request.Me, request.Name, request.RequestId, code, CancellationToken.None));
    }

    /// <summary>
    /// Takes the same body and makes the same checks as CreateRoom; only the service call differs.
    /// </summary>
    private static async Task<IResult> JoinRoom(HttpContext http, PracticeContext context)
    {
        var (request, refused) = await ReadWrite(http, context, "requestId", "code");
        if (refused is not null) return refused;
        if (!request.Body.TryHex("code", out var code)) return BadRequest();
        return RoomReply(http, context, request.Me,
            await context.Service.JoinRoomAsync(request.Me, request.Name, request.RequestId, code, CancellationToken.None));
    }

    /// <summary>
    /// Answers 404 both for an id that does not parse and for a room the service does not return,
    /// so the client cannot tell the two apart.
    /// </summary>
    private static async Task<IResult> ReadRoom(HttpContext http, PracticeContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        if (session?.PlayerId is not { } me) return Unauthorized();
        if (!WireText.TryId(http.Request.RouteValues["id"] as string, out var roomId)) return NotFound();
        // A read stores nothing, so it may stop when the client disconnects; the writes pass
        // CancellationToken.None instead.
        var room = await context.Service.ReadRoomAsync(me, roomId, http.RequestAborted);
        return room is null ? NotFound() : Ok(PracticeReplies.Room(room, me, context.Service.Now, context.Retention));
    }

    /// <summary>
    /// Handles the five room actions in one place: check the route, choose the body members, run
    /// the shared write checks, then read the fields and call the service. For example, a commit
    /// with turn 0 passes ReadWrite but fails the range from 1 to MaximumTurns, and ends as 400
    /// without reaching the service.
    /// </summary>
    private static async Task<IResult> RoomAction(HttpContext http, PracticeContext context)
    {
        var action = http.Request.RouteValues["action"] as string;
        // Runs before the session check, so an unknown action or malformed id gives 404 even to a
        // client that is not signed in. IndexOf gives -1 for null and compares case, so "Accept"
        // is not found.
        if (Array.IndexOf(RoomActions, action) < 0 || !WireText.TryId(http.Request.RouteValues["id"] as string, out var roomId)) return NotFound();
        // These names are handed to RequestJson.Parse and must agree with the fields read in the
        // switch below. requestId belongs in every list, because ReadWrite itself reads it.
        string[] members = action switch
        {
            "accept" => ["requestId", "expectedRevision"],
            "commit" => ["requestId", "turn", "commitment"],
            "reveal" => ["requestId", "turn", "move", "nonce"],
            "invites" => ["requestId", "relationId", "expectedFriendRevision", "expectedRoomRevision"],
            _ => ["requestId"],
        };
        var (request, refused) = await ReadWrite(http, context, members);
        if (refused is not null) return refused;
        var (me, id, body, service) = (request.Me, request.RequestId, request.Body, context.Service);
        // Once checked, a write is not tied to the client's connection: it is stored whole or not at all.
        var none = CancellationToken.None;
        switch (action)
        {
            case "accept":
                // The client sends the revision it last saw; the service gets it as the expected
                // one. Negative numbers and numbers beyond int.MaxValue are refused here.
                if (!body.TryInteger("expectedRevision", 0, int.MaxValue, out var expected)) return BadRequest();
                return RoomReply(http, context, me, await service.AcceptAsync(me, id, roomId, expected, none));
            case "commit":
                // Turns count from 1, and the upper limit comes from the game rules, so a change
                // to MaximumTurns takes effect here too.
                if (!body.TryInteger("turn", 1, Rules.CompanionDuelRules.MaximumTurns, out var turn) || !body.TryHex("commitment", out var commitment)) return BadRequest();
                return RoomReply(http, context, me, await service.CommitAsync(me, id, roomId, turn, commitment, none));
            case "reveal":
                if (!body.TryInteger("turn", 1, Rules.CompanionDuelRules.MaximumTurns, out var revealTurn)
                    || !body.TryInteger("move", 0, 2, out var move) || !body.TryHex("nonce", out var nonce)) return BadRequest();
                // The cast to int loses nothing, because TryInteger has already held move to the
                // range 0 to 2.
                return RoomReply(http, context, me, await service.RevealAsync(me, id, roomId, revealTurn, (int)move, nonce, none));
            case "invites":
                // An invitation depends on two things that can change, the friendship and the
                // room, so the client sends an expected revision for each.
                if (!body.TryId("relationId", out var relation) || !body.TryInteger("expectedFriendRevision", 0, int.MaxValue, out var friendRevision)
                    || !body.TryInteger("expectedRoomRevision", 0, int.MaxValue, out var roomRevision)) return BadRequest();
                // Unlike the other four actions, this one is answered with the owner reply and not
                // with the room.
                return OwnerReply(http, me, await service.InviteAsync(me, id, roomId, relation, friendRevision, roomRevision, none));
            default:
                // Only "leave" gets here, since the check against RoomActions has ruled out other
                // names.
                return RoomReply(http, context, me, await service.LeaveAsync(me, id, roomId, none));
        }
    }

    /// <summary>
    /// Registers a friend code chosen by the client. The reply is built from the code in the
    /// request together with the value the service returns.
    /// </summary>
    private static async Task<IResult> CreateFriendCode(HttpContext http, PracticeContext context)
    {
        var (request, refused) = await ReadWrite(http, context, "requestId", "code");
        if (refused is not null) return refused;
        if (!request.Body.TryHex("code", out var code)) return BadRequest();
        var outcome = await context.Service.CreateFriendCodeAsync(request.Me, request.RequestId, code, CancellationToken.None);
        // Tests the refusal and not the value, so the value is used only when the service reports
        // Refusal.None.
        return outcome.Refusal != Refusal.None ? Refused(http, outcome.Refusal, outcome.RetryAfter) : Ok(PracticeReplies.FriendCode(request.Me, code, outcome.Value));
    }

    /// <summary>
    /// Checks the id in the route first, so a malformed one gives 404 before the session or the
    /// body is looked at.
    /// </summary>
    private static async Task<IResult> CancelFriendCode(HttpContext http, PracticeContext context)
    {
        if (!WireText.TryId(http.Request.RouteValues["id"] as string, out var codeId)) return NotFound();
        var (request, refused) = await ReadWrite(http, context, "requestId", "expectedRevision");
        if (refused is not null) return refused;
        if (!request.Body.TryInteger("expectedRevision", 0, int.MaxValue, out var expected)) return BadRequest();
        return OwnerReply(http, request.Me, await context.Service.CancelFriendCodeAsync(request.Me, request.RequestId, codeId, expected, CancellationToken.None));
    }

    /// <summary>
    /// Takes the code from the body, not from the route. Success is confirmed with the owner reply
    /// only, so the client learns nothing here about the resulting friendship.
    /// </summary>
    private static async Task<IResult> RedeemFriendCode(HttpContext http, PracticeContext context)
    {
        var (request, refused) = await ReadWrite(http, context, "requestId", "code");
        if (refused is not null) return refused;
        if (!request.Body.TryHex("code", out var code)) return BadRequest();
        return OwnerReply(http, request.Me, await context.Service.RedeemFriendCodeAsync(request.Me, request.RequestId, code, CancellationToken.None));
    }

    /// <summary>
    /// Serves six friendship actions that share one body shape, so no choice of members is needed
    /// as in RoomAction. The action name goes on to the service as text, which means a new action
    /// has to be known both here and there.
    /// </summary>
    private static async Task<IResult> FriendAction(HttpContext http, PracticeContext context)
    {
        var action = http.Request.RouteValues["action"] as string;
        // A missing action is null, matches none of the names and also gives 404; past this line
        // action is known not to be null.
        if (action is not ("accept" or "decline" or "cancel" or "remove" or "block" or "unblock")
            || !WireText.TryId(http.Request.RouteValues["id"] as string, out var relationId)) return NotFound();
        var (request, refused) = await ReadWrite(http, context, "requestId", "expectedRevision");
        if (refused is not null) return refused;
        if (!request.Body.TryInteger("expectedRevision", 0, int.MaxValue, out var expected)) return BadRequest();
        return OwnerReply(http, request.Me, await context.Service.FriendActionAsync(request.Me, request.RequestId, relationId, expected, action, CancellationToken.None));
    }

    /// <summary>
    /// Accepting and answering take separate service calls and give different replies, though both
    /// are checked in the same way.
    /// </summary>
    private static async Task<IResult> RoomInviteAction(HttpContext http, PracticeContext context)
    {
        var action = http.Request.RouteValues["action"] as string;
        if (action is not ("accept" or "decline" or "cancel") || !WireText.TryId(http.Request.RouteValues["id"] as string, out var inviteId)) return NotFound();
        var (request, refused) = await ReadWrite(http, context, "requestId", "expectedRevision");
        if (refused is not null) return refused;
        if (!request.Body.TryInteger("expectedRevision", 0, int.MaxValue, out var expected)) return BadRequest();
        var service = context.Service;
        // Accepting yields a room, so the reply shows that room and the service also needs the
        // player's display name. Declining and cancelling yield no room to show and get the owner
        // reply.
        if (action == "accept")
            return RoomReply(http, context, request.Me, await service.AcceptInviteAsync(request.Me, request.Name, request.RequestId, inviteId, expected, CancellationToken.None));
        return OwnerReply(http, request.Me, await service.AnswerInviteAsync(request.Me, request.RequestId, inviteId, expected, action, CancellationToken.None));
    }

    /// <summary>
    /// Returns the signed-in player's friend lists; the player comes from the session, so no id is
    /// taken from the request.
    /// </summary>
    private static async Task<IResult> Friends(HttpContext http, PracticeContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        if (session?.PlayerId is not { } me) return Unauthorized();
        return Ok(PracticeReplies.Friends(me, await context.Service.FriendListsAsync(me, http.RequestAborted)));
    }

    /// <summary>
    /// Fetches incoming and outgoing invitations in one service call and sends both in one reply.
    /// </summary>
    private static async Task<IResult> RoomInvites(HttpContext http, PracticeContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        if (session?.PlayerId is not { } me) return Unauthorized();
        var (incoming, outgoing) = await context.Service.RoomInvitesAsync(me, http.RequestAborted);
        return Ok(PracticeReplies.RoomInvites(me, incoming, outgoing));
    }

    /// <summary>
    /// A write that has passed all the checks in ReadWrite. Name is empty, not null, when the
    /// session has no display name.
    /// </summary>
    private sealed record WriteRequest(Guid Me, string Name, Guid RequestId, RequestJson Body);

    /// <summary>The checks every write passes first, in this order: session, token, content type, size, shape, request id.</summary>
    private static async Task<(WriteRequest Request, IResult? Refused)> ReadWrite(HttpContext http, PracticeContext context, params string[] members)
    {
        // Gives either a request with a null refusal, or a refusal with a null request. The
        // session comes first because the token is compared against it.
        var session = await context.Sessions.FindAsync(http);
        if (session?.PlayerId is not { } me) return (null!, Unauthorized());
        // The token, like the media type after it, is checked before the body is read, so a
        // request refused on either costs no read.
        if (!SessionGate<PracticeSession, PlayerRecord>.CsrfMatches(http, session)) return (null!, Replies.Error(StatusCodes.Status403Forbidden, "forbidden"));
        if (!RequestBody.IsMediaType(http, "application/json")) return (null!, Replies.Error(StatusCodes.Status415UnsupportedMediaType, "unsupported media type"));
        var body = await RequestBody.ReadAsync(http, MaxBodyBytes);
        // A body that could not be read within MaxBodyBytes gets the same 400 as one that does not
        // parse.
        if (!body.Ok) return (null!, BadRequest());
        var json = RequestJson.Parse(body.Bytes!, members);
        // Zeroes the raw bytes as soon as they are parsed, also when parsing gave null.
        // RequestJson must therefore have taken what it needs during Parse and not refer to this
        // array later.
        Array.Clear(body.Bytes!);
        if (json is null || !json.TryId("requestId", out var requestId)) return (null!, BadRequest());
        return (new WriteRequest(me, session.DisplayName ?? "", requestId, json), null);
    }

    /// <summary>
    /// Succeeds when the outcome holds a room, whatever its refusal says. The room is written from
    /// the view of the given player, with the service's current time and the retention setting.
    /// </summary>
    private static IResult RoomReply(HttpContext http, PracticeContext context, Guid me, Outcome<RoomRecord> outcome)
        => outcome.Value is { } room ? Ok(PracticeReplies.Room(room, me, context.Service.Now, context.Retention)) : Refused(http, outcome.Refusal, outcome.RetryAfter);

    /// <summary>
    /// Decides by the refusal alone and ignores the value, so it works for any result type whose
    /// content the client does not get back.
    /// </summary>
    private static IResult OwnerReply<T>(HttpContext http, Guid me, Outcome<T> outcome)
        => outcome.Refusal == Refusal.None ? Ok(PracticeReplies.Owner(me)) : Refused(http, outcome.Refusal, outcome.RetryAfter);

    /// <summary>
    /// Turns a service refusal into a status. A value not listed becomes 409, so a new Refusal
    /// member that means something else needs its own arm. Only TooMany uses retryAfter.
    /// </summary>
    private static IResult Refused(HttpContext http, Refusal why, TimeSpan retryAfter) => why switch
    {
        Refusal.TooMany => Replies.TooMany(http, retryAfter, "too many"),
        Refusal.NotFound => NotFound(),
        Refusal.BadRequest => BadRequest(),
        _ => Replies.Error(StatusCodes.Status409Conflict, "conflict"),
    };

    private static JsonReply Ok(byte[] body) => new(StatusCodes.Status200OK, body);

    private static JsonReply Unauthorized() => Replies.Error(StatusCodes.Status401Unauthorized, "unauthorized");

    private static JsonReply NotFound() => Replies.Error(StatusCodes.Status404NotFound, "not found");

    private static JsonReply BadRequest() => Replies.Error(StatusCodes.Status400BadRequest, "bad request");
}
