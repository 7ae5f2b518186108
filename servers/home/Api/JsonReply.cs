namespace Bivu.Servers.Home.Api;

/// <summary>A finished JSON body with its status, written with an exact length (never chunked or compressed).</summary>
internal sealed class JsonReply(int status, ReadOnlyMemory<byte> body) : IResult
{
    public int Status => status;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = status;
        response.ContentType = "application/json";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, httpContext.RequestAborted);
    }
}
