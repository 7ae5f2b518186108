/*
 * Sends one HTTPS request to the home server and turns its outcome into a reply, a VeskLoginAbort
 * carrying a state, or a cancellation. SendAsync checks the request's shape and origin before any
 * network use, builds the message, waits for the headers alone, and reads a body only when the
 * status calls for one. Cookies and the CSRF token are passed in per call and Set-Cookie values go
 * back as raw text, so the instance keeps no session and the caller carries them from one request
 * to the next.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Bivu.HomeServer;

/// <summary>The strict HTTPS requester of the four login-time requests; every problem is a <see cref="VeskLoginAbort"/>.</summary>
public sealed class VeskLoginWire : IDisposable
{
    internal const int MaximumRequestBytes = 4096;
    internal const int MaximumReplyBytes = 16384;
    internal const int MaximumCookies = 2;
    /// <summary>
    /// Applied twice: as the client's own timeout and as a per-call limit in SendAsync. With
    /// ResponseHeadersRead the client's timeout stops counting once the headers are in, so only the
    /// per-call limit covers a slow body.
    /// </summary>
    internal static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    // A "Retry-After" longer than a day is shown as a day: it only tells the player how long to wait.
    internal const int MaximumRetryAfterSeconds = 86400;
    private const int TooManyRequests = 429;

    private readonly HttpClient client;

    internal VeskLoginWire(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // The handler belongs to this object from here on; the caller must not dispose it or share
        // it beyond this object's lifetime.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = RequestTimeout };
    }

    /// <summary>Disposes the client and its handler.</summary>
    public void Dispose() => client.Dispose();

    /// <inheritdoc />
    public override string ToString() => nameof(VeskLoginWire);

    internal async Task<VeskLoginReply> SendAsync(string origin, string method, string path, string? cookie, string? csrf, byte[]? body, CancellationToken cancellation)
    {
        if (!AcceptedShape(method, path, cookie, csrf, body)
            || !VeskSessionPolicy.TryOrigin(origin, out var normalized)
            || !string.Equals(normalized, origin, StringComparison.Ordinal))
        {
            throw new VeskLoginAbort(VeskLoginState.InvalidOrigin);
        }

        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(RequestTimeout);
            limit.Token.ThrowIfCancellationRequested();
            using var message = Build(origin, method, path, cookie, csrf, body);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            limit.Token.ThrowIfCancellationRequested();
            // Cookies are checked before the status, so too many or overlong ones abort even a
            // redirect or a throttled reply.
            string?[] cookies = Cookies(response);
            int status = (int)response.StatusCode;
            if (status == TooManyRequests)
            {
                // A throttled try: only how long to wait matters, the body is never read.
                return new VeskLoginReply(status, [], cookies, RetryAfter(response));
            }

            // These answers are judged by status alone, so their body stays unread and is returned
            // empty. Other client errors, such as 400 or 404, go on to the body read below.
            if (status is >= 300 and <= 399 or 401 or 403 or >= 500 || response.Content is null)
            {
                return new VeskLoginReply(status, [], cookies);
            }

            var content = response.Content;
            // A Content-Encoding header is refused whatever its value. A missing length passes
            // this test, since null is not greater than the limit, which is why the cap is also
            // handed to the reader; a declared length is at most 16384 here, so the cast to int
            // cannot overflow.
            if (content.Headers.NonValidated.Contains("Content-Encoding") || content.Headers.ContentLength is > MaximumReplyBytes)
            {
                throw new VeskLoginAbort(VeskLoginState.InvalidResponse);
            }

            byte[] bytes = await CappedReply.ReadAsync(content, MaximumReplyBytes, (int?)content.Headers.ContentLength, static () => new VeskLoginAbort(VeskLoginState.InvalidResponse), limit.Token).ConfigureAwait(false);
            limit.Token.ThrowIfCancellationRequested();
            return new VeskLoginReply(status, bytes, cookies);
        }
        catch (VeskLoginAbort)
        {
            // Keeps the state chosen above; without this clause the last catch would turn it into
            // TransportFailed.
            throw;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // Rethrown with the caller's own token, because the caught exception may carry the
            // linked one.
            throw new OperationCanceledException(cancellation);
        }
        catch (OperationCanceledException)
        {
            // The caller did not cancel, so the time limit ran out, either the linked one or the
            // client's.
            throw new VeskLoginAbort(VeskLoginState.TimedOut);
        }
        catch (Exception)
        {
            throw new VeskLoginAbort(VeskLoginState.TransportFailed);
        }
    }

    // A read is a GET of /api/csrf or /api/me with neither body nor CSRF token; a write is a POST of /api/login or /api/logout with all three.
    private static bool AcceptedShape(string method, string path, string? cookie, string? csrf, byte[]? body) => (method, path) switch
    {
        ("GET", "/api/csrf") or ("GET", "/api/me") => body is null && csrf is null,
        ("POST", "/api/login") or ("POST", "/api/logout") => body is not null && body.Length <= MaximumRequestBytes && cookie is not null && csrf is not null,
        _ => false,
    };

    private static HttpRequestMessage Build(string origin, string method, string path, string? cookie, string? csrf, byte[]? body)
    {
        // Plain joining works because the checked origin has no trailing slash and each accepted
        // path starts with one.
        var message = new HttpRequestMessage(new HttpMethod(method), new Uri(origin + path, UriKind.Absolute))
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        var headers = message.Headers;
        headers.TryAddWithoutValidation("Accept", "application/json");
        // Asks for an unencoded body, matching SendAsync, which rejects an encoded one.
        headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        if (cookie is not null)
        {
            headers.TryAddWithoutValidation("Cookie", cookie);
        }

        if (csrf is not null)
        {
            headers.TryAddWithoutValidation(VeskSessionPolicy.CsrfHeaderName, csrf);
        }

        if (body is not null)
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(path == "/api/login" ? "application/x-www-form-urlencoded" : "application/json");
            message.Content = content;
        }

        return message;
    }

    private static string?[] Cookies(HttpResponseMessage response)
    {
        if (!response.Headers.NonValidated.TryGetValues("Set-Cookie", out var values))
        {
            return [];
        }

        // One value too many rejects the whole reply; nothing is cut off or skipped.
        if (values.Count > MaximumCookies)
        {
            throw new VeskLoginAbort(VeskLoginState.CookieRejected);
        }

        var cookies = new string?[values.Count];
        int i = 0;
        foreach (string value in values)
        {
            if (value is null || value.Length > VeskSessionPolicy.MaximumTextLength)
            {
                throw new VeskLoginAbort(VeskLoginState.CookieRejected);
            }

            cookies[i++] = value;
        }

        return cookies;
    }

    /// <summary>The delay of a single "Retry-After" header written as whole seconds; null for none, several, a date or anything else.</summary>
    internal static int? RetryAfter(HttpResponseMessage response)
    {
        if (!response.Headers.NonValidated.TryGetValues("Retry-After", out var values) || values.Count != 1)
        {
            return null;
        }

        string? text = null;
        // The count is exactly one here, so the loop runs once and merely fetches that value.
        foreach (string value in values)
        {
            text = value?.Trim();
        }

        if (text is not { Length: > 0 and <= 12 })
        {
            return null;
        }

        long seconds = 0;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return null;
            }

            // Clamping at each digit keeps the sum small for long input: "120" gives 1, 12, 120,
            // while "999999" reaches 9999, is cut to 86400 at the fifth digit and stays there,
            // because ten times the limit is cut again.
            seconds = Math.Min((seconds * 10) + (c - '0'), MaximumRetryAfterSeconds);
        }

        return (int)seconds;
    }
}
