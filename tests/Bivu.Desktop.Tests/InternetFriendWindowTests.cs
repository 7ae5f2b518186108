using Bivu.Servers.Practice;

namespace Bivu.Desktop.Tests;

/// <summary>
/// Two game windows with every feature open play an internet match through the reference practice service on
/// 127.0.0.1: they sign in, become friends by a friend code, and one invites the other from the social panel.
/// </summary>
public sealed class InternetFriendWindowTests
{
    // Centres of controls, as fractions of the window from its bottom-left corner.
    private static readonly (float, float) LobbyAccount = (0.5f, 0.5922f);
    private static readonly (float, float) AccountField = (0.5f, 0.4889f);
    private static readonly (float, float) PasswordField = (0.5f, 0.3631f);
    private static readonly (float, float) Connect = (0.788f, 0.2151f);
    private static readonly (float, float) LobbyFriends = (0.27f, 0.3495f);
    private static readonly (float, float) NewGameRoom = (0.5f, 0.472f);
    private static readonly (float, float) RoomInviteFriends = (0.28f, 0.5087f);
    private static readonly (float, float) MakeFriends = (0.27f, 0.7155f);
    private static readonly (float, float) ReloadFriends = (0.73f, 0.7155f);
    private static readonly (float, float) CreateCode = (0.5f, 0.7456f);
    private static readonly (float, float) CopyCode = (0.279f, 0.633f);
    private static readonly (float, float) PasteCode = (0.279f, 0.329f);
    private static readonly (float, float) SendRequest = (0.721f, 0.329f);
    private static readonly (float, float) CloseCode = (0.5f, 0.209f);
    private static readonly (float, float) RequestsTab = (0.5f, 0.8234f);
    private static readonly (float, float) RoomsTab = (0.807f, 0.8234f);
    private static readonly (float, float) RowPrimary = (0.623f, 0.5495f);
    private static readonly (float, float) CloseSocial = (0.826f, 0.188f);

    [ClickableWindowFact]
    public async Task TwoWindowsPlayAnInternetMatchAfterOneInvitesTheOtherFromTheSocialPanel()
    {
        var data = Path.Combine(Path.GetTempPath(), "bivu-practice-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The game signs in only to its official origin, the service's default address on this machine; test runs
            // side by side on one machine take turns with that port.
            using var port = await OfficialPortTurn.TakeAsync();
            await using var service = await PracticeServerHost.StartAsync(new PracticeServerOptions { DataDirectory = data, AuthorityKeyDirectory = Path.Combine(data, "authority-key"), PasswordIterations = 1000 });
            Assert.Equal(Bivu.Internet.InternetFriendMatchClient.OfficialOrigin, service.Origin);
            await service.AddPlayerAsync("mina", "미나", "mina-password");
            await service.AddPlayerAsync("joon", "준", "joon-password");

            using var screen = new VirtualScreen();
            string[] args = ["--scene", "BivuCompanionPlay.friends", "--all-features", "--trust-authority", service.AuthorityCertificatePath];
            using var mina = new GameWindow(screen.Display, 0, args);
            using var joon = new GameWindow(screen.Display, 460, args);
            SignIn(mina, "mina", "mina-password");
            SignIn(joon, "joon", "joon-password");

            // Mina makes a friend code; Joon pastes it and asks; Mina accepts the request.
            mina.Click(LobbyFriends);
            mina.Click(MakeFriends);
            mina.Click(CreateCode);
            mina.WaitFor("friend code shown");
            mina.Click(CopyCode);
            joon.Click(LobbyFriends);
            joon.Click(MakeFriends);
            joon.Click(PasteCode);
            joon.Click(SendRequest);
            joon.WaitFor("requests 0 in 1 out");
            mina.Click(CloseCode);
            mina.Click(ReloadFriends);
            mina.WaitFor("requests 1 in");
            mina.Click(RequestsTab);
            mina.Click(RowPrimary);
            mina.WaitFor(": 1 friends");

            // Mina opens a room and invites her new friend from the social panel; Joon takes the invitation.
            mina.Click(CloseSocial);
            mina.Click(NewGameRoom);
            mina.WaitFor("friend match: Hosting");
            mina.Click(RoomInviteFriends);
            Thread.Sleep(1500); // the panel opens on the friends list the client already holds
            mina.Click(RowPrimary);
            mina.WaitFor("room invitations 0 in 1 out");
            joon.Click(CloseCode);
            joon.Click(ReloadFriends);
            joon.WaitFor("room invitations 1 in");
            joon.Click(RoomsTab);
            joon.Click(RowPrimary);
            FriendWindowTests.PlayToTheEnd(mina, joon);
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static void SignIn(GameWindow window, string user, string password)
    {
        window.Click(LobbyAccount);
        window.Click(AccountField);
        window.Type(user);
        window.Click(PasswordField);
        window.Type(password);
        window.Click(Connect);
        window.WaitFor("internet service: signed in");
    }
}

/// <summary>A machine-wide turn at the practice service's official port, held as an exclusive lock on a file left in the temporary folder (deleting it would let two runs lock two files).</summary>
internal static class OfficialPortTurn
{
    public static async Task<IDisposable> TakeAsync()
    {
        string path = Path.Combine(Path.GetTempPath(), "bivu-official-practice-port.lock");
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(500);
            }
        }
    }
}
