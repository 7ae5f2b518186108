using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Bivu.Internet;
using Bivu.Internet.Tests;

namespace Bivu.Bench;

/// <summary>The practice readers on a room snapshot and on a full friends list, each beside a bare Utf8JsonReader walk of the same bytes.</summary>
/// <remarks>
/// Each reader and its walk share one byte array, built once. The walk checks the JSON grammar token by token and
/// hands nothing out; the reader also checks UTF-8, keys, caps, duplicates and surrogate pairs and hands out every
/// member with its text decoded.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PracticeJsonBenchmarks
{
    private static readonly byte[] Room = Encoding.UTF8.GetBytes(RoomJson.Playing().Set("peerDisplayName", "민지네 비렌").ToString());
    private static readonly byte[] Friends = Encoding.UTF8.GetBytes(FriendsList(30));

    [Benchmark]
    [BenchmarkCategory("Room")]
    public int RoomReader() => PracticeJson.Parse(Room).Count;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Room")]
    public int RoomWalk() => Walk(Room);

    [Benchmark]
    [BenchmarkCategory("Friends")]
    public int FriendsReader() => PracticeSocialJson.Parse(Friends).Arrays["friends"].Count;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Friends")]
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
