using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Bivu.HomeServer;

/// <summary>Sends prepared session requests over an HTTP client that shares nothing with the rest of the app, and never throws.</summary>
public sealed class IsolatedVeskHttpTransport : IDisposable
{
    /// <summary>Largest reply body read, in bytes.</summary>
    public const int MaximumResponseBytes = 65536;

    internal const int ReadBufferBytes = 4096;
    internal static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(5);

    private readonly HttpClient client;

    /// <summary>Creates a transport over its own isolated handler.</summary>
    public IsolatedVeskHttpTransport()
        : this(CreateHandler())
    {
    }

    internal IsolatedVeskHttpTransport(HttpMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        client = new HttpClient(handler, disposeHandler: true) { Timeout = SendTimeout };
    }

    /// <summary>A handler without cookie store, redirects, proxy, default credentials or decompression; certificates are checked by the platform.</summary>
    /// <remarks>An authority trusted for this process (<see cref="ProcessTrustedAuthorities"/>) is honoured besides the platform's.</remarks>
    internal static SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = false,
            Proxy = null,
            Credentials = null,
            DefaultProxyCredentials = null,
            PreAuthenticate = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        ProcessTrustedAuthorities.Configure(handler);
        return handler;
    }

    /// <summary>Sends one prepared request; every failure is the standard failure response.</summary>
    public async Task<VeskHttpResponse> SendAsync(VeskHttpRequest? snapshot, CancellationToken cancellation)
    {
        if (snapshot is null || cancellation.IsCancellationRequested || !snapshot.IsWellFormed())
        {
            return VeskHttpResponse.Failure();
        }

        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(SendTimeout);
            using var message = Build(snapshot);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            bool setCookie = response.Headers.NonValidated.Contains("Set-Cookie");
            if (status is >= 300 and <= 399 || status is 401 or 403 || setCookie)
            {
                return new VeskHttpResponse(status, null, false, setCookie);
            }

            var content = response.Content;
            if (content is null)
            {
                return new VeskHttpResponse(status, string.Empty, false, false);
            }

            if (content.Headers.NonValidated.Contains("Content-Encoding"))
            {
                return VeskHttpResponse.Failure();
            }

            if (content.Headers.ContentLength is > MaximumResponseBytes)
            {
                return VeskHttpResponse.Failure();
            }

            string? body = await ReadCappedAsync(content, limit.Token).ConfigureAwait(false);
            return body is null ? VeskHttpResponse.Failure() : new VeskHttpResponse(status, body, false, false);
        }
        catch (Exception)
        {
            // Time-out, cancellation, TLS, connection, refused header values or a disposed client: all the same failure.
            return VeskHttpResponse.Failure();
        }
    }

    /// <summary>Disposes the client and its handler; sends in flight end as failures.</summary>
    public void Dispose() => client.Dispose();

    private static HttpRequestMessage Build(VeskHttpRequest snapshot)
    {
        var message = new HttpRequestMessage(new HttpMethod(snapshot.Method), snapshot.Target)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        var headers = message.Headers;
        headers.TryAddWithoutValidation("Accept", "application/json");
        headers.TryAddWithoutValidation("Accept-Encoding", "identity");
        headers.TryAddWithoutValidation("Cookie", snapshot.Cookie);
        if (snapshot.CsrfToken is not null)
        {
            headers.TryAddWithoutValidation(snapshot.CsrfHeader!, snapshot.CsrfToken);
        }

        if (snapshot.Body is not null)
        {
            var content = new ByteArrayContent(snapshot.Body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            message.Content = content;
        }

        return message;
    }

    // Reads at most MaximumResponseBytes; null once the stream would go past the limit.
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var chunk = new byte[ReadBufferBytes];
        var held = new MemoryStream();
        while (true)
        {
            int n = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            if (held.Length + n > MaximumResponseBytes)
            {
                return null;
            }

            held.Write(chunk, 0, n);
        }

        token.ThrowIfCancellationRequested();
        return Encoding.UTF8.GetString(held.GetBuffer(), 0, (int)held.Length);
    }
}
