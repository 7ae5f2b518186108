/*
 * Plays the LAN friend page through its buttons, with a FriendPlayer for each side of a match. The
 * host opens a room, its invitation travels by clipboard to the guest, and both then commit a move
 * per turn. Nothing advances by itself: StepUntil runs the players handed to it until a condition
 * holds, so both sides are passed wherever they must hear from each other. The permission tests
 * put an AskingPlatform into the controller and decide themselves when the system question is
 * answered.
 */
using Bivu.Engine.Services;
using Bivu.Friends;
using Bivu.HomeServer;
using Bivu.Rules;

namespace Bivu.Play.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not run beside others that
/// open friend rooms.
/// </summary>
[Collection(FriendRoomsCollection.Name)]
public sealed class LanFriendPageTests
{
    [Fact]
    public void TwoPlayersWithTheirOwnDataFoldersPlayAMatchToTheEndClickingTheirOwnMoves()
    {
        using var host = new FriendPlayer();
        using var guest = new FriendPlayer();
        host.OnLan();
        guest.OnLan();
        Assert.Equal(BivuCompanionPlayController.LanIdleLine, host.Status);
        // The record is kept as JSON text before the match, so a change to any saved value shows
        // up in the comparison at the end.
        var hostRecord = CompanionProgressJson.Write(host.Rig.Game.Progress);

        host.Click("Host room");
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Hosting, host);
        var invitation = host.State.Invitation;
        Assert.StartsWith("BIVU1|127.0.0.1|", invitation);
        Assert.Equal(invitation, host.Rig.Text("Invitation code"));
        Assert.Equal(invitation, QrReader.Read(host.Controller.LanQr!.Texture!));
        Assert.True(host.Driver.IsActive("Invitation QR"));
        Assert.False(host.Rig.Interactable("Join room"));
        Assert.False(host.Driver.IsActive("Friend spark"));

        host.Click("Copy invitation");
        Assert.Equal(BivuCompanionPlayController.CopiedLine, host.Status);
        // The added spaces and line break imitate a sloppy copy. The paste has to trim them,
        // because the field must then equal the bare invitation.
        guest.Driver.Clipboard.SetText("  " + host.Driver.Clipboard.GetText() + "\n");
        guest.Click("Paste invitation");
        Assert.Equal(invitation, guest.Rig.Text("Invitation code"));
        guest.Click("Join room");
        // Joining empties the field at once, before the connection is made.
        Assert.Equal("", guest.Rig.Text("Invitation code"));
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Playing && guest.State.Status == FriendMatchStatus.Playing, host, guest);
        Assert.False(host.Driver.IsActive("Pairing controls"));
        Assert.False(host.Driver.IsActive("Friend mode"));
        Assert.True(host.Rig.StageCamera.Enabled);
        Assert.Equal("1 / 5턴\n나  체력 6 / 에너지 2   친구  6 / 2", host.Score);
        Assert.Equal(BivuCompanionPlayController.FirstTurnLog, guest.Rig.Text("Friend turn log"));

        // Turn n uses entry n - 1 of both arrays. Both players start with 6 health and the host
        // ends 3 to 0. Turn 5, Spark against Focus, takes the guest's last 3, so the first four
        // turns must cost each side a net 3.
        CompanionMove[] hostMoves = [CompanionMove.Spark, CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark];
        CompanionMove[] guestMoves = [CompanionMove.Focus, CompanionMove.Spark, CompanionMove.Guard, CompanionMove.Spark, CompanionMove.Focus];
        for (var turn = 1; turn <= 5; turn++)
        {
            // The buttons stay off after a choice, so the next click has to wait until neither
            // side has a committed move and the host has reached this turn.
            FriendPlayer.StepUntil(() => host.State is { Status: FriendMatchStatus.Playing, OwnCommitted: false } && guest.State is { Status: FriendMatchStatus.Playing, OwnCommitted: false } && host.State.Turn == turn, host, guest);
            host.Click(MoveButton(hostMoves[turn - 1]));
            Assert.Equal(BivuCompanionPlayController.MoveName(hostMoves[turn - 1]) + BivuCompanionPlayController.ChosenSuffix, host.Status);
            // A choice is final for the turn: the three move buttons go off together, even though
            // the guest has not chosen yet.
            Assert.All(["Friend spark", "Friend guard", "Friend focus"], b => Assert.False(host.Rig.Interactable(b)));
            guest.Click(MoveButton(guestMoves[turn - 1]));
            // The turn resolves after both choices are in, and each side has to report it before
            // the loop goes on.
            FriendPlayer.StepUntil(() => host.State.LastResolvedTurn == turn && guest.State.LastResolvedTurn == turn, host, guest);
        }

        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Completed && guest.State.Status == FriendMatchStatus.Completed, host, guest);
        // The wait above ends on the match state, so one more frame on each side lets the page
        // write its closing texts before they are read.
        host.Driver.Step();
        guest.Driver.Step();
        // Both pages show the same result from their own side: the host reads 3 to 0 and the guest
        // 0 to 3.
        Assert.Equal("멋진 한 판! 이겼어요\n나 체력 3 : 친구 체력 0", host.Score);
        Assert.Equal("좋은 도전이었어요!\n나 체력 0 : 친구 체력 3", guest.Score);
        Assert.Equal("5턴 · 나 반짝 / 친구 집중\n내 피해 0 · 친구 피해 3", host.Rig.Text("Friend turn log"));
        Assert.Equal("친구와 대전을 마쳤어요. 별과 가족 성장 기록은 바뀌지 않아요.", guest.Status);
        Assert.False(host.Rig.Interactable("Friend focus"));

        // Practice only: nothing of the match reaches the progress record or its file.
        Assert.Equal(hostRecord, CompanionProgressJson.Write(host.Rig.Game.Progress));
        Assert.False(host.Settings.HasKey(CompanionProgressJson.StorageKey));
        Assert.False(guest.Settings.HasKey(CompanionProgressJson.StorageKey));
    }

    [Fact]
    public void AFriendLeavingMidMatchEndsItOnBothSidesAndTheLeaverStartsAfresh()
    {
        using var host = new FriendPlayer();
        using var guest = new FriendPlayer();
        host.OnLan();
        guest.OnLan();
        FriendPlayer.Pair(host, guest);
        // The host has already committed a move, so it is waiting for an answer from the guest
        // when the guest leaves.
        host.Click("Friend guard");

        guest.Click("Leave friend match");
        // The leaver is idle straight after the click, while the host learns of it through the
        // connection and needs stepping.
        Assert.Equal(FriendMatchStatus.Idle, guest.State.Status);
        Assert.Equal(BivuCompanionPlayController.LanIdleLine, guest.Status);
        Assert.True(guest.Driver.IsActive("Pairing controls"));
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Cancelled, host, guest);
        host.Driver.Step();
        Assert.Equal("친구가 대전을 나갔어요. 기록이나 별은 바뀌지 않아요.", host.Status);
        // A cancelled match has no winner, so the result stays at Playing although the status is
        // Cancelled.
        Assert.Equal(CompanionResult.Playing, host.State.Result);
        Assert.True(host.Driver.IsActive("Pairing controls"));
        Assert.False(host.Driver.IsActive("Friend spark"));
        Assert.False(host.Rig.StageCamera.Enabled);
    }

    [Fact]
    public void PausingKeepsAHostedRoomButLeavesAMatchInProgress()
    {
        using var host = new FriendPlayer();
        using var guest = new FriendPlayer();
        host.OnLan();
        guest.OnLan();
        host.Click("Host room");
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Hosting, host);
        // A waiting room has to survive a pause, since a host may switch to another app to send
        // the invitation.
        host.Driver.Engine.SetPaused(true);
        host.Driver.Engine.SetPaused(false);
        host.Driver.Step();
        Assert.Equal(FriendMatchStatus.Hosting, host.State.Status);

        host.Click("Copy invitation");
        guest.Driver.Clipboard.SetText(host.Driver.Clipboard.GetText());
        guest.Click("Paste invitation");
        guest.Click("Join room");
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Playing && guest.State.Status == FriendMatchStatus.Playing, host, guest);
        // Once a match runs, the pause itself leaves it. The guest is checked before any resume,
        // and is still stepped below so that the host can hear of it.
        guest.Driver.Engine.SetPaused(true);
        Assert.Equal(FriendMatchStatus.Idle, guest.State.Status);
        FriendPlayer.StepUntil(() => host.State.Status == FriendMatchStatus.Cancelled, host, guest);
    }

    /// <summary>
    /// A refused text leaves the field empty and shows the refusal line. An accepted one is trimmed
    /// and brings back the idle line. The last row passes with x and y as its final parts, because
    /// the paste looks no deeper than the tag and the length; the rest is judged on joining.
    /// </summary>
    [Theory]
    [InlineData("", BivuCompanionPlayController.PasteRefusedLine, "")] // an empty clipboard
    [InlineData("BIVU2|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", BivuCompanionPlayController.PasteRefusedLine, "")] // an internet room code in LAN mode
    [InlineData("bivu1|10.0.0.2|18743|x|y", BivuCompanionPlayController.PasteRefusedLine, "")] // the tag is case-sensitive
    [InlineData("BIVU1|" + Pad221, BivuCompanionPlayController.PasteRefusedLine, "")] // 221 characters
    [InlineData(" BIVU1|10.0.0.2|18743|x|y ", BivuCompanionPlayController.LanIdleLine, "BIVU1|10.0.0.2|18743|x|y")] // the field takes any text with the tag
    public void PasteTakesOnlyALanInvitationIntoTheField(string clipboard, string status, string field)
    {
        using var player = new FriendPlayer();
        player.OnLan();
        player.Driver.Clipboard.SetText(clipboard);
        player.Click("Paste invitation");
        Assert.Equal(status, player.Status);
        Assert.Equal(field, player.Rig.Text("Invitation code"));
    }

    /// <summary>
    /// With the six characters of the tag this makes 221, so that row is refused for its length
    /// although its tag is right.
    /// </summary>
    private const string Pad221 = "01234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234"; // 215 characters after the tag

    [Fact]
    public void AMalformedPastedInvitationShowsAClearLineAndStartsNothing()
    {
        using var player = new FriendPlayer();
        player.OnLan();
        // The parts have the shape of a real invitation, so the paste takes it, but the address is
        // a public one and joining has to refuse it.
        player.Driver.Clipboard.SetText("BIVU1|8.8.8.8|18743|0123456789abcdef0123456789abcdef|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef");
        player.Click("Paste invitation");
        player.Click("Join room");
        Assert.Equal(FriendMatchStatus.Failed, player.State.Status);
        Assert.Equal("초대 코드를 확인해주세요. 같은 Wi-Fi의 대전방 코드가 필요해요.", player.Status);
        // Half a second more shows that the failure stays and that no connection attempt goes on
        // behind it.
        player.Driver.StepSeconds(0.5);
        Assert.Equal(FriendMatchStatus.Failed, player.Controller.FriendClient!.Poll().Status);
        // The bad code is cleared and the join button stays on, so the player can paste another
        // one right away.
        Assert.Equal("", player.Rig.Text("Invitation code"));
        Assert.True(player.Rig.Interactable("Join room"));
    }

    [Fact]
    public void JoiningWithAnEmptyFieldAsksForNoPermission()
    {
        var platform = new AskingPlatform();
        using var player = new FriendPlayer(c => c.LocalNetworkPermission = platform);
        player.OnLan();
        player.Click("Join room");
        Assert.Equal(BivuCompanionPlayController.PasteFirstLine, player.Status);
        // The empty field is caught before the permission is even checked, so the player sees no
        // system question for a join that could not start.
        Assert.Equal((0, 0), (platform.Checks, platform.Requests));
    }

    /// <summary>
    /// Granted alone leads to hosting. Denied and Dismissed end alike, on the line that asks for
    /// the permission, with the client still idle.
    /// </summary>
    [Theory]
    [InlineData(LocalNetworkPermissionResult.Granted, true)]
    [InlineData(LocalNetworkPermissionResult.Denied, false)]
    [InlineData(LocalNetworkPermissionResult.Dismissed, false)]
    public void HostingWaitsForTheLocalNetworkPermissionAnswer(LocalNetworkPermissionResult answer, bool hosts)
    {
        var platform = new AskingPlatform();
        using var player = new FriendPlayer(c => c.LocalNetworkPermission = platform);
        player.OnLan();
        player.Click("Host room");
        Assert.Equal(BivuCompanionPlayController.CheckingPermissionLine, player.Status);
        Assert.True(player.Controller.FriendPermissionWaiting);
        Assert.Equal(1, platform.Requests);
        // While the question is open no room exists yet, so the match state has to stay Idle
        // although the page already shows that it is checking.
        Assert.Equal(FriendMatchStatus.Idle, player.State.Status);

        // Pausing while the question is open leaves the wait alone.
        player.Driver.Engine.SetPaused(true);
        player.Driver.Engine.SetPaused(false);
        Assert.True(player.Controller.FriendPermissionWaiting);

        // Answer runs the stored callback at once; the two frames after it give the controller
        // time to act on the result.
        platform.Answer(answer);
        player.Driver.Step(2);
        Assert.False(player.Controller.FriendPermissionWaiting);
        if (hosts)
        {
            FriendPlayer.StepUntil(() => player.State.Status == FriendMatchStatus.Hosting, player);
        }
        else
        {
            Assert.Equal(BivuCompanionPlayController.PermissionNeededLine, player.Status);
            Assert.Equal(FriendMatchStatus.Idle, player.State.Status);
        }
    }

    [Fact]
    public void LeavingThePageWhileThePermissionQuestionIsOpenMakesItsAnswerHaveNoEffect()
    {
        var platform = new AskingPlatform();
        using var player = new FriendPlayer(c => c.LocalNetworkPermission = platform);
        player.OnLan();
        player.Click("Host room");
        // Moving to another page drops the wait, but the system question itself stays open and its
        // callback can still arrive.
        player.Click("내 비렌");
        Assert.False(player.Controller.FriendPermissionWaiting);
        // Granted is the answer that matters here, because it would open a room if the controller
        // still listened.
        platform.Answer(LocalNetworkPermissionResult.Granted);
        player.Driver.Step(3);
        Assert.Equal(FriendMatchStatus.Idle, player.Controller.FriendClient!.Poll().Status);
        // Coming back shows the plain idle line, so nothing of the abandoned request is left on
        // the page.
        player.Click("게임 로비");
        Assert.Equal(BivuCompanionPlayController.LanIdleLine, player.Status);
    }

    /// <summary>
    /// Gives the object name of a move's button. Focus falls to the default arm, as would any value
    /// added to the enum later.
    /// </summary>
    private static string MoveButton(CompanionMove move) => move switch
    {
        CompanionMove.Spark => "Friend spark",
        CompanionMove.Guard => "Friend guard",
        _ => "Friend focus",
    };

    // A device that needs the permission and waits for the player's answer to the system question.
    private sealed class AskingPlatform : ILocalNetworkPermissionPlatform
    {
        /// <summary>
        /// The callback of the question now open, or null when none is. It is what makes a second
        /// request fail.
        /// </summary>
        private Action<LocalNetworkPermissionResult>? open;
        /// <summary>
        /// Starts false and changes in Answer alone, so Check reports Required until a question has
        /// been granted.
        /// </summary>
        private bool granted;

        public int Checks { get; private set; }

        public int Requests { get; private set; }

        /// <summary>
        /// Counts each call, whatever it returns, and gives the same answer for any hosting mode.
        /// </summary>
        public LocalNetworkPermissionState Check(string? hostingMode)
        {
            Checks++;
            return granted ? LocalNetworkPermissionState.Granted : LocalNetworkPermissionState.Required;
        }

        /// <summary>
        /// The count goes up before the test for an open question, so refused requests are counted
        /// too. Two requests in a row give Requests 2, but the second returns false and its
        /// callback is dropped.
        /// </summary>
        public bool TryRequest(Action<LocalNetworkPermissionResult> completed)
        {
            Requests++;
            if (open is not null)
            {
                return false;
            }

            open = completed;
            return true;
        }

        /// <summary>
        /// Needs an open question, since the stored callback is called without a null check. The
        /// new state is set and the question closed before the callback runs, so a callback that
        /// checks again sees the new answer and one that asks again is accepted.
        /// </summary>
        public void Answer(LocalNetworkPermissionResult result)
        {
            granted = result == LocalNetworkPermissionResult.Granted;
            var answer = open!;
            open = null;
            answer(result);
        }
    }
}
