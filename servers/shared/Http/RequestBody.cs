using Microsoft.AspNetCore.Http;

namespace Bivu.Servers.Shared.Http;

/// <summary>A request body read into memory, or the status that refuses it.</summary>
public readonly record struct RequestBody(int Status, byte[]? Bytes)
{
    /// <summary>True when the body was read within its limit.</summary>
    public bool Ok => Status == 0;

    /// <summary>Refuses a claimed length over the limit before reading, then stops reading one byte past it.</summary>
    public static async Task<RequestBody> ReadAsync(HttpContext http, int limit)
    {
        ArgumentNullException.ThrowIfNull(http);
        var claimed = http.Request.ContentLength;
        if (claimed > limit) return new RequestBody(StatusCodes.Status413PayloadTooLarge, null);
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
            return new RequestBody(e.StatusCode, null);
        }
        if (total > limit)
        {
            Array.Clear(buffer);
            return new RequestBody(StatusCodes.Status413PayloadTooLarge, null);
        }
        var bytes = buffer[..total];
        Array.Clear(buffer);
        return new RequestBody(0, bytes);
    }

    /// <summary>True when the request's content type is <paramref name="expected"/>, parameters ignored.</summary>
    public static bool IsMediaType(HttpContext http, string expected)
    {
        ArgumentNullException.ThrowIfNull(http);
        var type = http.Request.ContentType;
        if (type is null) return false;
        var semicolon = type.IndexOf(';');
        var bare = (semicolon < 0 ? type : type[..semicolon]).Trim();
        return string.Equals(bare, expected, StringComparison.OrdinalIgnoreCase);
    }
}
