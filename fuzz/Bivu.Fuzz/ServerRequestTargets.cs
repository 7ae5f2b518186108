using Bivu.Servers.Shared.Http;
using Bivu.Servers.Shared.Security;
using Microsoft.AspNetCore.Http;

namespace Bivu.Fuzz;

// What both servers read from a request before any endpoint: the size-capped body, the content type, the CSRF header, the cookie.
internal static class ServerRequestTargets
{
    private const string Secret = "0f8fad5b-d9cb-469f-a165-70867728950e";

    // Input: two bytes of limit, one of chunk size, one saying whether a length is claimed (and how far off), a content type
    // of up to 64 bytes (its length first), then the body. A shorter input counts as zeros: every run reaches the reader,
    // since a run that reaches none of our code shows afl no coverage.
    public static void Body(ReadOnlySpan<byte> input)
    {
        Span<byte> head = stackalloc byte[5];
        input[..Math.Min(5, input.Length)].CopyTo(head);
        var rest = input.Length > 5 ? input[5..] : [];
        var limit = 1 + ((head[0] << 8) | head[1]) % 4096;
        var chunk = 1 + head[2];
        var claim = head[3];
        var typeLength = Math.Min(head[4] % 65, rest.Length);
        var type = Check.Text(rest[..typeLength]);
        var body = rest[typeLength..].ToArray();

        var http = new DefaultHttpContext();
        http.Request.Body = new Trickle(body, chunk);
        if (claim % 2 == 1) http.Request.ContentLength = Math.Max(0, body.Length + (claim >> 1) - 64);
        http.Request.ContentType = type;
        _ = RequestBody.IsMediaType(http, "application/json");
        var read = RequestBody.ReadAsync(http, limit).GetAwaiter().GetResult();
        if (read.Ok) Check.That(read.Bytes!.AsSpan().SequenceEqual(body) && body.Length <= limit && !(http.Request.ContentLength > limit),
            "a body read is the body sent, within the limit");
        else Check.That(read.Status == StatusCodes.Status413PayloadTooLarge && (body.Length > limit || http.Request.ContentLength > limit),
            "a body is refused only for its size");
    }

    // Input: the text of a CSRF header, then (after a NUL) a cookie value.
    public static void Tokens(ReadOnlySpan<byte> input)
    {
        var text = Check.Text(input);
        var cut = text.IndexOf('\0', StringComparison.Ordinal);
        var token = cut < 0 ? text : text[..cut];
        var cookie = cut < 0 ? "" : text[(cut + 1)..];
        if (CsrfTokens.Matches(token, Secret))
            Check.That(string.Equals(token, Secret, StringComparison.OrdinalIgnoreCase) || token.Length == 96,
                "only the secret itself (a GUID, in either letter case) or a masked form of it matches");
        Check.That(CsrfTokens.Matches(CsrfTokens.Mask(Secret), Secret), "a fresh mask always matches");
        if (SessionIds.IsWellFormed(cookie))
            Check.That(SessionIds.Hash(cookie).Length == 64 && cookie.Length is >= SessionIds.MinLength and <= SessionIds.MaxLength, "a well-formed cookie is looked up by its hash");
    }

    // Hands the body out in small reads, as a slow client would.
    private sealed class Trickle(byte[] bytes, int chunk) : Stream
    {
        private int position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => bytes.Length;

        public override long Position { get => position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = Math.Min(Math.Min(count, chunk), bytes.Length - position);
            Array.Copy(bytes, position, buffer, offset, n);
            position += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = Math.Min(Math.Min(buffer.Length, chunk), bytes.Length - position);
            bytes.AsSpan(position, n).CopyTo(buffer.Span);
            position += n;
            return ValueTask.FromResult(n);
        }

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
