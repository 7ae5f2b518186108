namespace Bivu.Desktop.Tests;

/// <summary>Two game windows on one private screen, each with its own data folder, play a LAN match over 127.0.0.1.</summary>
public sealed class FriendWindowTests
{
    // Centres of the friends page's controls, as fractions of the window from its bottom-left corner.
    private static readonly (float X, float Y) SameWifi = (0.74f, 0.8206f);
    private static readonly (float X, float Y) HostRoom = (0.2744f, 0.2868f);
    private static readonly (float X, float Y) CopyCode = (0.2744f, 0.3912f);
    private static readonly (float X, float Y) PasteCode = (0.7256f, 0.3912f);
    private static readonly (float X, float Y) JoinRoom = (0.7256f, 0.2868f);
    private static readonly (float X, float Y) Spark = (0.1875f, 0.292f);
    private static readonly (float X, float Y) Focus = (0.813f, 0.292f);

    [ClickableWindowFact]
    public void TwoWindowsPlayALanMatchToTheEndEachClickingItsOwnMoves()
    {
        using var screen = new VirtualScreen();
        using var host = new GameWindow(screen.Display, 0, "--scene", "BivuCompanionPlay.friends", "--lan-loopback");
        using var guest = new GameWindow(screen.Display, 460, "--scene", "BivuCompanionPlay.friends", "--lan-loopback");

        host.Click(SameWifi);
        guest.Click(SameWifi);
        host.Click(HostRoom);
        host.WaitFor("friend match: Hosting");
        host.Click(CopyCode);
        guest.Click(PasteCode);
        guest.Click(JoinRoom);
        PlayToTheEnd(host, guest);
    }

    /// <summary>Both click their own moves, three turns: the first player's sparks end the match, read from both windows.</summary>
    internal static void PlayToTheEnd(GameWindow first, GameWindow second)
    {
        first.WaitFor("friend match: Playing, turn 1");
        second.WaitFor("friend match: Playing, turn 1");
        (float, float)[] firstMoves = [Spark, Focus, Spark];
        for (var turn = 1; turn <= 3; turn++)
        {
            first.Click(firstMoves[turn - 1]);
            second.Click(Focus);
            first.WaitFor("resolved " + turn);
            second.WaitFor("resolved " + turn);
        }

        Assert.Contains("friend match: Completed, turn 3, resolved 3, own 6 friend 0, Won", first.WaitFor("Completed"));
        Assert.Contains("friend match: Completed, turn 3, resolved 3, own 0 friend 6, Lost", second.WaitFor("Completed"));
    }
}

