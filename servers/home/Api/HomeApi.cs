using System.Buffers;
using System.Text;
using System.Text.Json;
using Bivu.Servers.Home.Security;
using Bivu.Servers.Home.Storage;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Bivu.Servers.Home.Api;

/// <summary>The home server's endpoints.</summary>
internal static class HomeApi
{
    public const int MaxLoginBodyBytes = 4096;
    public const int MaxBodyBytes = 16_384;

    public static void MapHomeApi(this IEndpointRouteBuilder routes, HomeServerContext context)
    {
        var log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Bivu.Servers.Home.Login");
        routes.MapGet("/api/csrf", Handle(http => Csrf(http, context)));
        routes.MapPost("/api/login", Handle(http => Login(http, context, log)));
        routes.MapGet("/api/me", Handle(http => Me(http, context)));
        routes.MapPost("/api/logout", Handle(http => Logout(http, context)));
        routes.MapGet("/api/ar/state", Handle(http => State(http, context)));
        routes.MapPost("/api/ar/interactions", Handle(http => Interact(http, context)));
    }

    private static RequestDelegate Handle(Func<HttpContext, Task<IResult>> handler)
        => async http => await (await handler(http)).ExecuteAsync(http);

    private static async Task<IResult> Csrf(HttpContext http, HomeServerContext context)
    {
        var ct = http.RequestAborted;
        var session = await FindSession(http, context);
        if (session is null)
        {
            // No usable session: start an anonymous one; the login will replace it.
            await context.PurgeSometimesAsync(ct);
            var id = SessionIds.New();
            var secret = CsrfTokens.NewSecret();
            var now = context.Now;
            await context.Store.CreateSessionAsync(
                new SessionRecord(SessionIds.Hash(id), null, null, secret, now + (long)context.Options.AnonymousSessionLifetime.TotalMilliseconds),
                null, now, ct);
            SetSessionCookie(http, id);
            return CsrfReply(secret);
        }
        return CsrfReply(session.CsrfSecret);
    }

    private static async Task<IResult> Login(HttpContext http, HomeServerContext context, ILogger log)
    {
        var ct = http.RequestAborted;
        var session = await FindSession(http, context);
        if (session is null || !CsrfMatches(http, session)) return Error(StatusCodes.Status403Forbidden, "forbidden");
        if (!IsMediaType(http, "application/x-www-form-urlencoded")) return Error(StatusCodes.Status415UnsupportedMediaType, "unsupported media type");
        var body = await ReadBody(http, MaxLoginBodyBytes);
        if (body.Status != 0) return Error(body.Status, "bad request");
        string? user, password;
        try
        {
            if (!LoginForm.TryRead(body.Bytes!, out user, out password)) return Error(StatusCodes.Status400BadRequest, "bad request");
        }
        finally
        {
            Array.Clear(body.Bytes!);
        }

        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var account = Membership.UserKey(user);
        if (!context.Throttle.TryBegin(account, address))
        {
            log.LogWarning("Login throttled for a client at {Address}", address);
            http.Response.Headers.RetryAfter = ((int)context.Options.ThrottleWindow.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Error(StatusCodes.Status429TooManyRequests, "too many attempts");
        }

        MemberRecord? member;
        bool mayCheck;
        try
        {
            member = Membership.IsValidUserName(user) && PasswordHashing.IsAcceptablePassword(password)
                ? await context.Store.FindMemberAsync(account, ct) : null;
            // The app waits 5 seconds for a reply; rather a clear "busy" than a time-out.
            mayCheck = await context.PasswordChecks.WaitAsync(TimeSpan.FromSeconds(3), ct);
        }
        catch
        {
            // A database fault or a client gone before the check costs no try.
            context.Throttle.Abandoned(account, address);
            throw;
        }
        if (!mayCheck)
        {
            context.Throttle.Abandoned(account, address);
            return Error(StatusCodes.Status503ServiceUnavailable, "busy");
        }
        bool verified;
        try
        {
            verified = PasswordHashing.Verify(password, member?.PasswordHash, context.DecoyHash);
        }
        finally
        {
            context.PasswordChecks.Release();
        }
        if (!verified || member is null)
        {
            log.LogInformation("Login refused for a client at {Address}", address);
            return Json(StatusCodes.Status401Unauthorized, w => w.WriteBoolean("authenticated", false));
        }
        context.Throttle.Succeeded(account, address);

        // A new id and a new token secret: nothing known before login is worth anything after it.
        var id = SessionIds.New();
        var secret = CsrfTokens.NewSecret();
        var now = context.Now;
        await context.Store.CreateSessionAsync(
            new SessionRecord(SessionIds.Hash(id), member.Id, member.FamilyId, secret, now + (long)context.Options.SessionLifetime.TotalMilliseconds),
            session.IdHash, now, ct);
        SetSessionCookie(http, id);
        log.LogInformation("Member {Member} logged in", member.Id);
        return Json(StatusCodes.Status200OK, w => w.WriteBoolean("authenticated", true));
    }

    private static async Task<IResult> Me(HttpContext http, HomeServerContext context)
    {
        var session = await FindSession(http, context);
        if (session?.MemberId is not { } member) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        var hosting = context.Options.HostingMode;
        var family = session.FamilyId;
        return Json(StatusCodes.Status200OK, w =>
        {
            w.WriteString("id", member);
            w.WriteString("hostingMode", hosting);
            w.WriteString("nodeRole", "vesk");
            if (family is { } f) w.WriteString("familyId", f);
            else w.WriteNull("familyId");
        });
    }

    private static async Task<IResult> Logout(HttpContext http, HomeServerContext context)
    {
        var session = await FindSession(http, context);
        if (session?.MemberId is null) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        if (!CsrfMatches(http, session)) return Error(StatusCodes.Status403Forbidden, "forbidden");
        var body = await ReadBody(http, MaxBodyBytes);
        if (body.Status != 0) return Error(body.Status, "bad request");
        await context.Store.DeleteSessionAsync(session.IdHash, http.RequestAborted);
        return Json(StatusCodes.Status200OK, w => w.WriteBoolean("loggedOut", true));
    }

    private static async Task<IResult> State(HttpContext http, HomeServerContext context)
    {
        var session = await FindSession(http, context);
        if (session?.MemberId is null) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        if (session.FamilyId is not { } family) return Error(StatusCodes.Status403Forbidden, "no family");
        var state = await context.Store.GetStateAsync(family, http.RequestAborted);
        return state is null ? Error(StatusCodes.Status404NotFound, "no state") : StateReply(state);
    }

    private static async Task<IResult> Interact(HttpContext http, HomeServerContext context)
    {
        var session = await FindSession(http, context);
        if (session?.MemberId is not { } member) return Error(StatusCodes.Status401Unauthorized, "unauthorized");
        if (!CsrfMatches(http, session)) return Error(StatusCodes.Status403Forbidden, "forbidden");
        if (session.FamilyId is not { } family) return Error(StatusCodes.Status403Forbidden, "no family");
        if (!IsMediaType(http, "application/json")) return Error(StatusCodes.Status415UnsupportedMediaType, "unsupported media type");
        var body = await ReadBody(http, MaxBodyBytes);
        if (body.Status != 0) return Error(body.Status, "bad request");
        if (!ArJson.TryReadInteraction(body.Bytes, out var request)) return Error(StatusCodes.Status400BadRequest, "bad request");
        // Not tied to the client's connection: once started, an interaction is either stored whole or not at all.
        var result = await context.Store.ApplyInteractionAsync(family, member, request!, context.Now, CancellationToken.None);
        return result.Outcome switch
        {
            InteractionOutcome.Applied or InteractionOutcome.Replayed => StateReply(result.State!),
            InteractionOutcome.Conflict => Error(StatusCodes.Status409Conflict, "stale revision"),
            _ => Error(StatusCodes.Status404NotFound, "no state"),
        };
    }

    private static async Task<SessionRecord?> FindSession(HttpContext http, HomeServerContext context)
    {
        var value = http.Request.Cookies[SessionIds.CookieName];
        if (!SessionIds.IsWellFormed(value)) return null;
        return await context.Store.FindSessionAsync(SessionIds.Hash(value!), context.Now, http.RequestAborted);
    }

    private static bool CsrfMatches(HttpContext http, SessionRecord session)
    {
        var values = http.Request.Headers[CsrfTokens.HeaderName];
        return values.Count == 1 && CsrfTokens.Matches(values[0], session.CsrfSecret);
    }

    private static bool IsMediaType(HttpContext http, string expected)
    {
        var type = http.Request.ContentType;
        if (type is null) return false;
        var semicolon = type.IndexOf(';');
        var bare = (semicolon < 0 ? type : type[..semicolon]).Trim();
        return string.Equals(bare, expected, StringComparison.OrdinalIgnoreCase);
    }

    private static void SetSessionCookie(HttpContext http, string id)
        => http.Response.Headers.SetCookie = SessionIds.SetCookieValue(id);

    private readonly record struct Body(int Status, byte[]? Bytes);

    // Refuses a claimed length over the limit before reading, then stops reading one byte past it.
    private static async Task<Body> ReadBody(HttpContext http, int limit)
    {
        var claimed = http.Request.ContentLength;
        if (claimed > limit) return new Body(StatusCodes.Status413PayloadTooLarge, null);
        var buffer = new byte[limit + 1];
        var total = 0;
        try
        {
            while (total < buffer.Length)
            {
                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(total), http.RequestAborted);
                if (read == 0) break;
                total += read;
            }
        }
        catch (BadHttpRequestException e)
        {
            return new Body(e.StatusCode, null);
        }
        if (total > limit) return new Body(StatusCodes.Status413PayloadTooLarge, null);
        var bytes = buffer[..total];
        Array.Clear(buffer);
        return new Body(0, bytes);
    }

    private static IResult CsrfReply(string secret)
    {
        var token = CsrfTokens.Mask(secret);
        return Json(StatusCodes.Status200OK, w =>
        {
            w.WriteString("headerName", CsrfTokens.HeaderName);
            w.WriteString("token", token);
        });
    }

    // Polls far outnumber changes, and the store hands out the same record until it changes: write it once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ArStateRecord, JsonReply> StateReplies = new();

    private static IResult StateReply(ArStateRecord state)
        => StateReplies.GetValue(state, static s =>
        {
            var buffer = new ArrayBufferWriter<byte>(512);
            ArJson.WriteState(buffer, s);
            return new JsonReply(StatusCodes.Status200OK, buffer.WrittenMemory);
        });

    private static IResult Error(int status, string message)
        => Json(status, w => w.WriteString("error", message));

    private static IResult Json(int status, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return new JsonReply(status, buffer.WrittenMemory);
    }
}
