/*
 * Maps the home server's routes and answers them. Anonymous session, login and logout calls go to
 * the shared session code, while the handlers here look up the session first and turn away callers
 * without a member. State reads the family's record from the store, and Interact checks the
 * request step by step before asking the store to apply it. Both send the record through
 * StateReply, which keeps the finished JSON for as long as the record lives.
 */
using System.Buffers;
using System.Text.Json;
using Bivu.Servers.Home.Storage;
using Bivu.Servers.Shared.Http;
using Bivu.Servers.Shared.Sessions;

namespace Bivu.Servers.Home.Api;

/// <summary>The home server's endpoints.</summary>
internal static class HomeApi
{
    /// <summary>
    /// 16 KiB; RequestBody.ReadAsync refuses a longer body, and its status is passed on to the
    /// client.
    /// </summary>
    public const int MaxBodyBytes = 16_384;

    public static void MapHomeApi(this IEndpointRouteBuilder routes, HomeServerContext context)
    {
        var sessions = context.Sessions;
        routes.MapGet("/api/csrf", Replies.Handle(sessions.CsrfAsync));
        routes.MapPost("/api/login", Replies.Handle(sessions.LoginAsync));
        routes.MapGet("/api/me", Replies.Handle(http => Me(http, context)));
        routes.MapPost("/api/logout", Replies.Handle(sessions.LogoutAsync));
        routes.MapGet("/api/ar/state", Replies.Handle(http => State(http, context)));
        routes.MapPost("/api/ar/interactions", Replies.Handle(http => Interact(http, context)));
    }

    private static async Task<IResult> Me(HttpContext http, HomeServerContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        // A session may exist without a member, and then counts as not signed in.
        if (session?.MemberId is not { } member) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        var hosting = context.Options.HostingMode;
        var family = session.FamilyId;
        return Json(StatusCodes.Status200OK, w =>
        {
            w.WriteString("id", member);
            w.WriteString("hostingMode", hosting);
            w.WriteString("nodeRole", "vesk");
            // A member without a family still gets a reply here, with an explicit null, while the
            // state and interaction endpoints answer 403.
            if (family is { } f) w.WriteString("familyId", f);
            else w.WriteNull("familyId");
        });
    }

    private static async Task<IResult> State(HttpContext http, HomeServerContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        if (session?.MemberId is null) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        if (session.FamilyId is not { } family) return Error(StatusCodes.Status403Forbidden, "no family");
        // A read changes nothing, so it may be abandoned when the client disconnects.
        var state = await context.Store.GetStateAsync(family, http.RequestAborted);
        return state is null ? Error(StatusCodes.Status404NotFound, "no state") : StateReply(state);
    }

    private static async Task<IResult> Interact(HttpContext http, HomeServerContext context)
    {
        var session = await context.Sessions.FindAsync(http);
        if (session?.MemberId is not { } member) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        // The checks run from cheap to costly: session, CSRF header, family and content type are
        // settled before any of the body is read.
        if (!SessionGate<SessionRecord, MemberRecord>.CsrfMatches(http, session)) return Error(StatusCodes.Status403Forbidden, "forbidden");
        if (session.FamilyId is not { } family) return Error(StatusCodes.Status403Forbidden, "no family");
        if (!RequestBody.IsMediaType(http, "application/json")) return Error(StatusCodes.Status415UnsupportedMediaType, "unsupported media type");
        var body = await RequestBody.ReadAsync(http, MaxBodyBytes);
        if (!body.Ok) return Error(body.Status, "bad request");
        if (!ArJson.TryReadInteraction(body.Bytes, out var request)) return Error(StatusCodes.Status400BadRequest, "bad request");
        // Not tied to the client's connection: once started, an interaction is either stored whole or not at all.
        var result = await context.Store.ApplyInteractionAsync(family, member, request!, context.Now, CancellationToken.None);
        // A replayed request gets the same kind of reply as an applied one. A conflict carries no
        // state, so the client has to fetch it again to learn the current revision.
        return result.Outcome switch
        {
            InteractionOutcome.Applied or InteractionOutcome.Replayed => StateReply(result.State!),
            InteractionOutcome.Conflict => Error(StatusCodes.Status409Conflict, "stale revision"),
            _ => Error(StatusCodes.Status404NotFound, "no state"),
        };
    }

    // Polls far outnumber changes, and the store hands out the same record until it changes: write it once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ArStateRecord, JsonReply> StateReplies = new();

    /// <summary>
    /// Entries are found by object identity, not by value. A record must therefore not change once
    /// it has been sent, or the old JSON would go on being served; a new state needs a new record
    /// object.
    /// </summary>
    private static IResult StateReply(ArStateRecord state)
        => StateReplies.GetValue(state, static s =>
        {
            var buffer = new ArrayBufferWriter<byte>(512);
            ArJson.WriteState(buffer, s);
            return new JsonReply(StatusCodes.Status200OK, buffer.WrittenMemory);
        });

    private static IResult Error(int status, string message) => Replies.Error(status, message);

    private static IResult Json(int status, Action<Utf8JsonWriter> members) => Replies.Json(status, members);
}
