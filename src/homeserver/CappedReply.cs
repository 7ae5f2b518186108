using System.Security.Cryptography;

namespace Bivu.HomeServer;

/// <summary>Reads an HTTPS reply body with a hard size cap, for the home-server and practice clients alike.</summary>
public static class CappedReply
{
    /// <summary>The most read from the stream at a time.</summary>
    public const int ChunkBytes = 2048;

    /// <summary>
    /// Reads the whole body in pieces of at most <see cref="ChunkBytes"/>; going past <paramref name="maximum"/> throws what
    /// <paramref name="tooLarge"/> makes. The buffer starts at the declared length (a guess, never trusted past the cap) and
    /// every working buffer is wiped, since a reply may carry a session's secrets.
    /// </summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, int maximum, int? declared, Func<Exception> tooLarge, CancellationToken token)
    {
        var chunk = new byte[ChunkBytes];
        var held = new byte[Math.Clamp(declared ?? ChunkBytes, 1, maximum)];
        int length = 0;
        try
        {
            using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                int n = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
                if (n == 0)
                {
                    return held.AsSpan(0, length).ToArray();
                }

                if (length + n > maximum)
                {
                    throw tooLarge();
                }

                if (length + n > held.Length)
                {
                    var grown = new byte[Math.Min(maximum, Math.Max(held.Length * 2, length + n))];
                    held.AsSpan(0, length).CopyTo(grown);
                    CryptographicOperations.ZeroMemory(held);
                    held = grown;
                }

                chunk.AsSpan(0, n).CopyTo(held.AsSpan(length));
                length += n;
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(chunk);
            CryptographicOperations.ZeroMemory(held);
        }
    }
}
