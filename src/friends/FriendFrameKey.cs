using System.Security.Cryptography;

namespace Bivu.Friends;

/// <summary>
/// The keyed hash of one connection: HMAC-SHA-256 set up once from the 64-hex connection secret, so signing and
/// checking each frame costs only the hash of its body, not the key schedule again.
/// </summary>
/// <remarks>Not thread-safe, like the protocol that owns it. Dispose releases the key.</remarks>
public sealed class FriendFrameKey : IDisposable
{
    /// <summary>Length of a tag in bytes.</summary>
    public const int TagBytes = 32;

    private readonly IncrementalHash mac;
    private bool disposed;

    /// <summary>Sets up the keyed hash; the secret must be 64 lowercase hex digits.</summary>
    public FriendFrameKey(string secret)
    {
        Span<byte> key = stackalloc byte[32];
        try
        {
            FriendWire.Unhex(secret, key);
            mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>True once the key has been released.</summary>
    public bool IsDisposed => disposed;

    /// <summary>Releases the key.</summary>
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            mac.Dispose();
        }
    }

    /// <summary>The type name only: this object holds a secret.</summary>
    public override string ToString() => nameof(FriendFrameKey);

    /// <summary>Writes the 32-byte tag of the body.</summary>
    internal void Tag(ReadOnlySpan<byte> body, Span<byte> tag)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        mac.AppendData(body);
        mac.GetHashAndReset(tag);
    }
}
