using System.Text.Json;
using Bivu.Servers.Practice.Storage;
using Bivu.Servers.Practice.Tests.Support;
using Bivu.Servers.Shared.Storage;

namespace Bivu.Servers.Practice.Tests;

/// <summary>
/// The room writes with the database connection failing at each step in turn, before and after it runs. A write that did
/// not commit leaves the room as it was and its request id unspent, so the client's retry goes through; one that did is
/// complete, and its retry is recognised as a replay.
/// </summary>
public sealed class FaultTests : IAsyncLifetime
{
    private readonly TempDir dir = new();
    private FaultyDatabase database = null!;
    private RunningPracticeServer server = null!;
    private PracticeClient mina = null!;
    private PracticeClient junho = null!;

    public async Task InitializeAsync()
    {
        var options = new PracticeServerOptions
        {
            DataDirectory = dir.Path, Port = 0, PasswordIterations = 1000, MaintenanceInterval = TimeSpan.FromHours(1), MaxRoomsPerWindow = 1000,
        };
        server = await PracticeServerHost.StartAsync(options, data =>
        {
            database = new FaultyDatabase(new SqliteDatabase(Path.Combine(data, PracticeStore.FileName), null, "in use"));
            return new PracticeStore(database);
        }, CancellationToken.None);
        foreach (var (user, name) in PracticeServers.Players) Assert.Equal(AddPlayerStatus.Created, await server.AddPlayerAsync(user, name, PracticeServers.Password));
        mina = new PracticeClient(server);
        junho = new PracticeClient(server);
        Assert.True(await mina.SignInAsync("mina"));
        Assert.True(await junho.SignInAsync("junho"));
    }

    public async Task DisposeAsync()
    {
        mina.Dispose();
        junho.Dispose();
        await server.DisposeAsync();
        dir.Dispose();
    }

    [Theory]
    [InlineData("create")]
    [InlineData("join")]
    [InlineData("accept")]
    [InlineData("commit")]
    [InlineData("reveal")]       // the second reveal, which resolves the turn
    public async Task ARoomWriteIsStoredWholeOrNotAtAll(string write)
    {
        await database.Plan.EachFaultAsync(async () =>
        {
            var (room, writer, path, body) = await PrepareAsync(write);
            var before = room is null ? null : Settled((await mina.ReadRoomAsync(room)).Json);
            return (() => writer.PostAsync(path, body), async committed =>
            {
                var after = room is null ? null : Settled((await mina.ReadRoomAsync(room)).Json);
                if (room is null) Assert.Equal(committed ? 1 : 0, await RoomsWithCode(JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!));
                else if (committed) Assert.NotEqual(before, after);
                else Assert.Equal(before, after);
                // The client sends the same request again.
                var again = await writer.PostAsync(path, body);
                Assert.Equal(committed ? 409 : 200, again.Status);
                if (room is not null && !committed) Assert.NotEqual(before, Settled((await mina.ReadRoomAsync(room)).Json));
            });
        });
    }

    /// <summary>A room just before the write, who sends it, where, and the body (with its request id) to send twice.</summary>
    private async Task<(string? Room, PracticeClient Writer, string Path, string Body)> PrepareAsync(string write)
    {
        var id = PracticeClient.NewId();
        var code = PracticeClient.RandomHex();
        if (write == "create") return (null, mina, "/api/practice/rooms", $"{{\"requestId\":\"{id}\",\"code\":\"{code}\"}}");
        if (write is "join" or "accept")
        {
            var room = (await mina.CreateRoomAsync(code)).Str("roomId");
            if (write == "join") return (room, junho, "/api/practice/join", $"{{\"requestId\":\"{id}\",\"code\":\"{code}\"}}");
            var revision = (await junho.JoinAsync(code)).Json.GetProperty("revision").GetInt64();
            return (room, mina, $"/api/practice/rooms/{room}/accept", $"{{\"requestId\":\"{id}\",\"expectedRevision\":{revision}}}");
        }
        var duel = await Duel.StartAsync(mina, junho);
        var nonce = PracticeClient.RandomHex();
        var move = $"/api/practice/rooms/{duel.Room}/";
        if (write == "commit")
            return (duel.Room, mina, move + "commit", $"{{\"requestId\":\"{id}\",\"turn\":1,\"commitment\":\"{PracticeClient.Commitment(duel.Room, 1, 0, 1, nonce)}\"}}");
        var junhoNonce = PracticeClient.RandomHex();
        Assert.Equal(200, (await mina.CommitAsync(duel.Room, 1, PracticeClient.Commitment(duel.Room, 1, 0, 1, nonce))).Status);
        Assert.Equal(200, (await junho.CommitAsync(duel.Room, 1, PracticeClient.Commitment(duel.Room, 1, 1, 2, junhoNonce))).Status);
        Assert.Equal(200, (await junho.RevealAsync(duel.Room, 1, 2, junhoNonce)).Status);
        return (duel.Room, mina, move + "reveal", $"{{\"requestId\":\"{id}\",\"turn\":1,\"move\":1,\"nonce\":\"{nonce}\"}}");
    }

    // Everything of a snapshot but the times, which move with every read.
    private static string Settled(JsonElement room)
        => string.Join(",", room.EnumerateObject().Where(m => !m.Name.EndsWith("Utc", StringComparison.Ordinal)).Select(m => m.Name + "=" + m.Value.GetRawText()));

    private Task<long> RoomsWithCode(string code)
        => SqliteFile.CountAsync(Path.Combine(dir.Path, PracticeStore.FileName), "SELECT COUNT(*) FROM practice_rooms WHERE code_hash = @c",
            ("c", WireText.CodeHash("room", code)));
}
