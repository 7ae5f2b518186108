using Microsoft.AspNetCore.Http;

namespace Bivu.Servers.Shared.Http;

/// <summary>A finished JSON body with its status, written with an exact length (never chunked or compressed).</summary>
public sealed class JsonReply(int status, ReadOnlyMemory<byte> body) : IResult
{
    public int Status => status;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "application/json";
        // Replies are per-user and must not be stored by anything in between.
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, httpContext.RequestAborted);
    }
}
