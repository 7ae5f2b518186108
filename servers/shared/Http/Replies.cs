using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Bivu.Servers.Shared.Http;

/// <summary>Small JSON replies written with an exact length.</summary>
public static class Replies
{
    /// <summary>A flat JSON object with the members the callback writes.</summary>
    public static JsonReply Json(int status, Action<Utf8JsonWriter> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return new JsonReply(status, buffer.WrittenMemory);
    }

    /// <summary>{"error": message} with the status.</summary>
    public static JsonReply Error(int status, string message) => Json(status, w => w.WriteString("error", message));

    /// <summary>A 429 that tells the client how many whole seconds to wait.</summary>
    public static IResult TooMany(HttpContext http, TimeSpan wait, string message)
    {
        ArgumentNullException.ThrowIfNull(http);
        var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status429TooManyRequests, message);
    }

    /// <summary>Wraps a handler that returns a result into a request delegate.</summary>
    public static RequestDelegate Handle(Func<HttpContext, Task<IResult>> handler)
        => async http => await (await handler(http)).ExecuteAsync(http);
}
