using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Bivu.Internet;
using Bivu.Internet.Tests;

namespace Bivu.Bench;

/// <summary>The practice readers on a room snapshot and on a full friends list, each beside a bare Utf8JsonReader walk of the same bytes.</summary>
[MemoryDiagnoser]
public class PracticeJsonBenchmarks
{
    private static readonly byte[] Room = Encoding.UTF8.GetBytes(RoomJson.Playing().Set("peerDisplayName", "민지네 비렌").ToString());
    private static readonly byte[] Friends = Encoding.UTF8.GetBytes(FriendsList(30));

    [Benchmark]
    public int RoomReader() => PracticeJson.Parse(Room).Count;

    [Benchmark(Baseline = true)]
    public int RoomWalk() => Walk(Room);

    [Benchmark]
    public int FriendsReader() => PracticeSocialJson.Parse(Friends).Arrays["friends"].Count;

    [Benchmark]
    public int FriendsWalk() => Walk(Friends);

    private static int Walk(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes);
        var tokens = 0;
        while (reader.Read())
        {
            tokens++;
        }

        return tokens;
    }

    private static string FriendsList(int count)
    {
        var entries = Enumerable.Range(0, count).Select(i =>
            $"{{\"id\":\"{Guid.NewGuid():D}\",\"revision\":{i},\"status\":\"ACCEPTED\",\"peerDisplayName\":\"친구 {i}\",\"direction\":\"FRIEND\"}}");
        return "{\"participantId\":\"" + RoomJson.ParticipantId + "\",\"protocol\":\"BIVU_PRACTICE_SOCIAL_1\",\"friends\":[" + string.Join(",", entries)
            + "],\"incoming\":[],\"outgoing\":[],\"blocked\":[],\"invites\":[],\"hasMoreFriends\":false}";
    }
}
