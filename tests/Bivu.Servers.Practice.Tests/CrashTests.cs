/*
 * Kills a real server process in the middle of a match and checks that what it had acknowledged
 * survives. Two players are added, a child process serves turn 1 and both commitments of turn 2,
 * and it is killed while a reveal is under way. The database file is then checked by itself, and a
 * server inside the test process opens the same folder to finish the turn. Cookies, tokens, nonces
 * and the room id are carried across in local variables, so the second half relies on stored
 * sessions, not on new sign-ins.
 */
using System.Security.Cryptography.X509Certificates;
using Bivu.Servers.Practice.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Bivu.Servers.Practice.Tests;

public sealed class CrashTests
{
    [Fact]
    public async Task KillNineMidTurnLosesNoAcknowledgedMove()
    {
        // Shared by the admin call, the child process and the second server. Declared before them,
        // it is disposed after them, once nothing holds the files.
        using var dir = new TempDir();
        var options = PracticeServers.Options(dir.Path);
        foreach (var (user, name) in PracticeServers.Players.Take(2))
            Assert.Equal(AddPlayerStatus.Created, await PracticeServerAdmin.AddPlayerAsync(options, user, name, PracticeServers.Password));

        var authority = (X509Certificate2?)null;
        // Sends no requests: it only carries mina's cookie and token out of the block in which the
        // connected client is disposed.
        using var mina = new PracticeClient("https://127.0.0.1", new HttpClient(), ownsHttp: true);
        PracticeClient? junho = null;
        Duel duel;
        var nonce = PracticeClient.RandomHex();
        var junhoNonce = PracticeClient.RandomHex();
        string acknowledged;
        using (var process = PracticeProcess.Server.Start(dir.Path))
        {
            try
            {
                var origin = await PracticeProcess.Server.ReadOriginAsync(process);
                authority = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Path.Combine(dir.Path, "certs", "authority.crt")));
                using var first = new PracticeClient(origin, authority);
                junho = new PracticeClient(origin, authority);
                Assert.True(await first.SignInAsync("mina"));
                Assert.True(await junho.SignInAsync("junho"));
                duel = await Duel.StartAsync(first, junho);
                await duel.TurnAsync(1, 2, 1);
                SnapshotCheck.Room(await first.CommitAsync(duel.Room, 2, PracticeClient.Commitment(duel.Room, 2, 0, 0, nonce)), first.Participant);
                // The second commitment completes the pair, so this reply must already report the
                // REVEAL phase. It is kept here and asserted after the process is gone.
                acknowledged = SnapshotCheck.Room(await junho.CommitAsync(duel.Room, 2, PracticeClient.Commitment(duel.Room, 2, 1, 2, junhoNonce)), junho.Participant)
                    .GetProperty("phase").GetString()!;
                (mina.Cookie, mina.Token) = (first.Cookie, first.Token);
                // Both commitments acknowledged; the next requests are in flight as the process dies.
                var inFlight = first.RevealAsync(duel.Room, 2, 0, nonce);
                process.Kill(entireProcessTree: true);     // SIGKILL: no shutdown code runs
                // The process must be gone before the file is opened below, or the check would run
                // beside a live writer.
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                try
                {
                    await inFlight;
                }
                catch (HttpRequestException)
                {
                    // Cut off by the kill, or answered just before it: both are allowed.
                }
            }
            finally
            {
                // Reached with a live process only when a step above threw. Disposing a Process
                // object does not end the process, so it would outlive the test.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }
        Assert.Equal("REVEAL", acknowledged);

        // Without pooling, disposing the connection really closes the file before the next server
        // opens it.
        await using (var check = new SqliteConnection($"Data Source={Path.Combine(dir.Path, "practice.db")};Pooling=false"))
        {
            await check.OpenAsync();
            await using var command = check.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", await command.ExecuteScalarAsync());
        }

        // Back up on the same folder: the sessions and both commitments are there, and the match goes on to its end.
        await using var server = await PracticeServers.StartAsync(options, addPlayers: false);
        // No sign-in here: the old cookie and token work only if the session was stored before the
        // kill.
        using var minaAgain = new PracticeClient(server) { Cookie = mina.Cookie, Token = mina.Token };
        using var junhoAgain = new PracticeClient(server) { Cookie = junho!.Cookie, Token = junho.Token };
        Assert.Equal(200, (await minaAgain.GetAsync("/api/practice/session")).Status);
        var state = (await minaAgain.ReadRoomAsync(duel.Room)).Json;
        Assert.Equal((2, "REVEAL", true, true), (state.GetProperty("turn").GetInt32(), state.GetProperty("phase").GetString(),
            state.GetProperty("ownCommitted").GetBoolean(), state.GetProperty("peerCommitted").GetBoolean()));
        var revealed = state.GetProperty("ownRevealed").GetBoolean();            // the in-flight reveal may or may not have landed
        var again = await minaAgain.RevealAsync(duel.Room, 2, 0, nonce);
        // A landed reveal makes this one a duplicate, refused with 409; otherwise it counts as the
        // first and gets 200. Either way mina has revealed afterwards.
        Assert.Equal(revealed ? 409 : 200, again.Status);
        Assert.Equal(200, (await junhoAgain.RevealAsync(duel.Room, 2, 2, junhoNonce)).Status);
        var after = (await junhoAgain.ReadRoomAsync(duel.Room)).Json;
        // Seen by junho: turn 2 is resolved, his focus (2) met mina's spark (0), and that cost him
        // 3.
        Assert.Equal((2, 3, 0), (after.GetProperty("lastResolvedTurn").GetInt32(), after.GetProperty("lastOwnDamage").GetInt32(), after.GetProperty("lastPeerMove").GetInt32()));
        junho.Dispose();
    }
}

/// <summary>The practice server as its own process, the way the command line starts it.</summary>
internal static class PracticeProcess
{
    public static readonly ServerProcess Server = new("Bivu.Servers.Practice.dll", "BIVU_PRACTICE_POSTGRES", "Bivu practice service listening on ");
}
