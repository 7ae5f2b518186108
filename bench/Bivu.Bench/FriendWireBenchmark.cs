using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bivu.Friends;

namespace Bivu.Bench;

// Signing and checking one data frame, as a match does it with its connection's key (set up once per
// connection), against the bare HMAC work it stands on: two one-shot MACs, sign then verify.
// Goal: at or below 1.0x of the baseline, allocating nothing beyond the frame text itself.
[MemoryDiagnoser]
public class FriendWireBenchmark
{
    private const string Room = "00112233445566778899aabbccddeeff";
    private readonly string secret = new('5', 64);
    private byte[] keyBytes = [];
    private byte[] body = [];
    private readonly byte[] tag = new byte[32];
    private FriendFrameKey key = null!;

    [GlobalSetup]
    public void Setup()
    {
        keyBytes = Convert.FromHexString(secret);
        key = new FriendFrameKey(secret);
        var frame = FriendWire.Pack(Room, 1, 42, "PING", 0, "0", key);
        body = Encoding.ASCII.GetBytes(frame[..frame.LastIndexOf('|')]);
    }

    [GlobalCleanup]
    public void Cleanup() => key.Dispose();

    [Benchmark(Baseline = true)]
    public int RawHmacTwice()
    {
        HMACSHA256.HashData(keyBytes, body, tag);
        HMACSHA256.HashData(keyBytes, body, tag);
        return tag[0];
    }

    [Benchmark]
    public bool PackAndUnpack()
    {
        var frame = FriendWire.Pack(Room, 1, 42, "PING", 0, "0", key);
        return FriendWire.Unpack(frame, Room, 1, 42, key, out _, out _, out _);
    }
}
