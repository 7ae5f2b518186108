/*
 * Checks the friends panel of the lobby: its lists, paging, room invitations, friend codes and the
 * detail panel. A scripted client supplies the social state, and the Open helper switches the
 * social feature on, enters the lobby and opens the panel. From there a test presses buttons and
 * reads two things: the text on the page and the last command in the client's call list. When a
 * test changes the state later, it usually raises the revision and steps a frame, or presses a
 * button, before reading the page again. The first test leaves the feature off and expects the
 * panel to stay shut.
 */
using Bivu.Friends;
using Bivu.Internet;

namespace Bivu.Play.Tests;

public sealed class SocialScreenTests
{
    /// <summary>
    /// A well-formed friend code: the seven-character tag and 64 hex digits make 71 characters.
    /// </summary>
    private const string FriendCode = "BIVUF1|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    [Fact]
    public void InThisReleaseTheSocialButtonsAreDisabledAndNothingOpensThePanel()
    {
        var client = new ScriptedSocialClient { IsAuthenticated = true };
        // SocialEnabled is left at its default here, unlike in Open, so this signed-in social
        // client must go unused.
        using var p = new FriendPlayer(c => c.InternetClient = client);
        p.Click("게임 로비");
        Assert.Equal("친구 맺기\n준비 중", p.Rig.Text("Lobby friends"));
        Assert.False(p.Rig.Interactable("Lobby friends"));
        // Calls the controller directly, past the disabled button, to show that the method itself
        // refuses to open the panel.
        p.Controller.OpenSocial("friends");
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.SocialPanelName));
        // Six seconds give a periodic refresh time to show itself, and none may be sent while the
        // feature is off.
        p.Driver.StepSeconds(6);
        Assert.DoesNotContain("refresh", client.Calls);
    }

    [Fact]
    public void WithoutASocialClientThePanelSaysItIsConnectingOverAnEmptyList()
    {
        // This client is signed in but lacks the social interface, so the panel has no social
        // state to poll and must still draw its empty first page.
        var client = new ScriptedInternetClient { IsAuthenticated = true };
        using var p = Open(client);
        Assert.True(p.Driver.IsActive(BivuCompanionPlayController.SocialPanelName));
        Assert.Equal(BivuCompanionPlayController.SocialConnecting, p.Rig.Text("Social feedback"));
        Assert.Equal(BivuCompanionPlayController.EmptyList, p.Rig.Text("Social name 0"));
        Assert.Equal("", p.Rig.Text("Social name 1"));
        Assert.False(p.Driver.IsActive("Social primary 0"));
        Assert.Equal("1 / 1", p.Rig.Text("Social page"));
        Assert.Equal("친구 0명", p.Rig.Text("Social heading"));
    }

    [Fact]
    public void FiveFriendsMakeThreePagesAndThePageNeverRunsPastTheLast()
    {
        // The panel shows two rows a page, so five friends fill 2 + 2 + 1 rows on three pages.
        var client = Social(s => s.Friends = [.. Enumerable.Range(1, 5).Select(i => Entry("친구" + i, "ACCEPTED", "FRIEND"))]);
        using var p = Open(client);
        Assert.Equal("친구 5명", p.Rig.Text("Social heading"));
        Assert.Equal("1 / 3", p.Rig.Text("Social page"));
        Assert.Equal("친구1\n등록한 친구", p.Rig.Text("Social name 0"));
        p.Click("Next friends");
        p.Click("Next friends");
        // This third press comes when page three is already showing and must leave it there.
        p.Click("Next friends");
        Assert.Equal("3 / 3", p.Rig.Text("Social page"));
        Assert.Equal("친구5\n등록한 친구", p.Rig.Text("Social name 0"));
        Assert.False(p.Driver.IsActive("Social primary 1"));
        p.Click("Previous friends");
        // Going back once gives page two, which shows that the extra press was not stored as a
        // hidden fourth page.
        Assert.Equal("2 / 3", p.Rig.Text("Social page"));
    }

    [Fact]
    public void AFriendsRoomInviteNeedsAWaitingRoomWithNobodyToAccept()
    {
        var client = Social(s => s.Friends = [Entry("하나", "ACCEPTED", "FRIEND")]);
        using var p = Open(client);
        Assert.Equal(("방 초대", "관리"), (p.Rig.Text("Social primary 0"), p.Rig.Text("Social secondary 0")));
        // No room exists yet, so the room invite is disabled while managing the friend stays
        // possible.
        Assert.False(p.Rig.Interactable("Social primary 0"));
        Assert.True(p.Rig.Interactable("Social secondary 0"));

        // Hosting with an invitation is the waiting room that an invite needs. The step lets the
        // controller poll it before the panel is opened again from the room.
        client.State = new FriendMatchState { Status = FriendMatchStatus.Hosting, OwnSlot = 0, Revision = 2, Invitation = "BIVU2|" + new string('a', 64) };
        p.Driver.Step();
        p.Click("Close friends");
        p.Click("Room invite friends");
        Assert.True(p.Rig.Interactable("Social primary 0"));
        p.Click("Social primary 0");
        Assert.Contains(client.Calls, c => c.StartsWith("invite ", StringComparison.Ordinal));
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.SocialPanelName));

        // A peer is now waiting to be accepted, so inviting another friend is blocked at the
        // room's own button.
        client.CanAcceptPeer = true;
        client.State.Revision = 3;
        p.Driver.Step();
        Assert.False(p.Rig.Interactable("Room invite friends"));
    }

    [Fact]
    public void RequestRowsOfferWhatEachDirectionAllowsAndABusyStateDisablesThem()
    {
        var incoming = Entry("받음", "PENDING", "INCOMING");
        var client = Social(s =>
        {
            s.Incoming = [incoming];
            s.Outgoing = [Entry("보냄", "PENDING", "OUTGOING")];
            s.Blocked = [Entry("막음", "BLOCKED", "BLOCKED")];
        });
        using var p = Open(client);
        // The one incoming request makes up the news count; the outgoing and blocked entries add
        // nothing to it.
        Assert.Equal("친구 맺기\n새 소식 1", p.Rig.Text("Lobby friends"));
        p.Click("Requests tab");
        Assert.Equal("친구 요청과 차단", p.Rig.Text("Social heading"));
        Assert.Equal(("받음\n받은 친구 요청", "수락", "거절"), (p.Rig.Text("Social name 0"), p.Rig.Text("Social primary 0"), p.Rig.Text("Social secondary 0")));
        Assert.Equal(("보냄\n보낸 친구 요청", "취소"), (p.Rig.Text("Social name 1"), p.Rig.Text("Social primary 1")));
        Assert.False(p.Driver.IsActive("Social secondary 1"));
        p.Click("Social secondary 0");
        // The command carries the entry's id and its revision, which the Entry helper fixes at 4.
        Assert.Equal("friend " + incoming.Id + " 4 decline", client.Calls[^1]);

        // Incoming, outgoing and blocked entries share one list in that order, so the third one
        // falls on the second page.
        p.Click("Next friends");
        Assert.Equal(("막음\n내가 차단한 친구", "해제"), (p.Rig.Text("Social name 0"), p.Rig.Text("Social primary 0")));
        Assert.False(p.Driver.IsActive("Social secondary 0"));
        p.Click("Social primary 0");
        Assert.EndsWith(" unblock", client.Calls[^1]);

        client.Social.Busy = true;
        // Busy changes in place on the client's state, and the revision rises with it as in a real
        // update. Going back then shows the incoming row, whose two buttons were usable before.
        client.Social.Revision++;
        p.Click("Previous friends");
        Assert.False(p.Rig.Interactable("Social primary 0"));
        Assert.False(p.Rig.Interactable("Social secondary 0"));
    }

    [Fact]
    public void AcceptingARoomInvitationClosesThePanelsAndFollowsTheMatch()
    {
        var invite = Entry("초대한 친구", "PENDING", "");
        var client = Social(s => s.RoomIncoming = [invite]);
        using var p = Open(client);
        p.Click("Rooms tab");
        Assert.Equal(("초대한 친구\n받은 방 초대", "참가", "거절"), (p.Rig.Text("Social name 0"), p.Rig.Text("Social primary 0"), p.Rig.Text("Social secondary 0")));
        p.Click("Social primary 0");
        // Accepting sends the invitation's own id and revision, and the panel closes at once so
        // that the match can take the screen.
        Assert.Equal("room " + invite.Id + " 4 accept", client.Calls[^1]);
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.SocialPanelName));
    }

    /// <summary>
    /// The first code is valid. The second has 63 hex digits, so 7 + 63 = 70 characters is one too
    /// few. The third has the right length, 6 + 65 = 71, but a room tag, so the tag must be checked
    /// as well as the length.
    /// </summary>
    [Theory]
    [InlineData(FriendCode, FriendCode, BivuCompanionPlayController.CodeHint)]
    [InlineData("BIVUF1|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", "", BivuCompanionPlayController.CodePasteRefused)] // 70 characters
    [InlineData("BIVU2|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0", "", BivuCompanionPlayController.CodePasteRefused)] // a room code
    public void PastingAFriendCodeTakesOnlySeventyOneCharactersWithItsTag(string clipboard, string field, string message)
    {
        var client = Social(_ => { });
        using var p = Open(client);
        p.Click("Make friends");
        p.Driver.Clipboard.SetText(clipboard);
        p.Click("Paste friend code");
        Assert.Equal(field, p.Rig.Text("Friend request invitation"));
        Assert.Equal(message, p.Rig.Text("Friend code message"));

        // A refresh that changes nothing about the code leaves the line as it is.
        client.Social.Revision++;
        p.Driver.Step();
        Assert.Equal(message, p.Rig.Text("Friend code message"));
    }

    [Fact]
    public void AFriendCodeIsCreatedShownAsQrCopiedAndCancelledAndARefusedRequestSaysSo()
    {
        var client = Social(_ => { });
        using var p = Open(client);
        p.Click("Make friends");
        Assert.False(p.Rig.Interactable("Copy friend code"));
        p.Click("Create friend code");
        Assert.Equal("create code", client.Calls[^1]);

        var own = Entry("", "OPEN", "");
        // The invitation id matches the entry in Invites, which is where the page finds the
        // revision needed to cancel the code.
        client.Social = new PracticeSocialState { Invitation = FriendCode, InvitationId = own.Id, Invites = [own], Revision = 9 };
        p.Driver.Step();
        Assert.Equal(BivuCompanionPlayController.CodeReady, p.Rig.Text("Friend code message"));
        // Decoding the drawn texture proves that the QR image holds the full code, not just that
        // an image exists.
        Assert.Equal(FriendCode, QrReader.Read(p.Controller.SocialQr!.Texture!));
        p.Click("Copy friend code");
        Assert.Equal(FriendCode, p.Driver.Clipboard.GetText());
        p.Click("Cancel friend code");
        // The 4 is the invitation entry's revision, not the 9 of the whole social state.
        Assert.Equal("cancel code " + own.Id + " 4", client.Calls[^1]);

        // The client now refuses commands but still logs them, so the request appears in Calls
        // while the page shows its check message and clears the field.
        client.Answers = false;
        p.Driver.Type("Friend request invitation", "BIVUF1|nope");
        p.Click("Send friend request");
        Assert.Equal("request BIVUF1|nope", client.Calls[^1]);
        Assert.Equal(BivuCompanionPlayController.CodeCheck, p.Rig.Text("Friend code message"));
        Assert.Equal("", p.Rig.Text("Friend request invitation"));
    }

    [Fact]
    public void TheDetailPanelRemovesOrBlocksTheChosenFriend()
    {
        var friend = Entry("둘", "ACCEPTED", "FRIEND");
        var client = Social(s => s.Friends = [friend]);
        using var p = Open(client);
        p.Click("Social secondary 0");
        Assert.Equal("둘\n친구 관계를 관리해요", p.Rig.Text("Friend detail name"));
        p.Click("Block friend");
        Assert.Equal("friend " + friend.Id + " 4 block", client.Calls[^1]);
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.FriendDetailPanelName));
    }

    /// <summary>
    /// Builds a signed-in client and lets the test fill its state before the panel is first drawn.
    /// </summary>
    private static ScriptedSocialClient Social(Action<PracticeSocialState> fill)
    {
        var client = new ScriptedSocialClient { IsAuthenticated = true };
        fill(client.Social);
        return client;
    }

    /// <summary>
    /// Gives each entry a fresh id and the fixed revision 4, so tests can spell out the exact
    /// command they expect.
    /// </summary>
    private static PracticeSocialEntry Entry(string name, string status, string direction) =>
        new() { Id = Guid.NewGuid().ToString(), PeerDisplayName = name, Status = status, Direction = direction, Revision = 4 };

    private static FriendPlayer Open(ScriptedInternetClient client)
    {
        // The client and the social switch are set in the configure callback, before the lobby is
        // entered, so the lobby button is already enabled when it is pressed.
        var p = new FriendPlayer(c =>
        {
            c.InternetClient = client;
            c.SocialEnabled = true;
        });
        p.Click("게임 로비");
        // Compares just the start of the label, because a news count may follow on its second
        // line.
        Assert.StartsWith("친구 맺기", p.Rig.Text("Lobby friends"));
        p.Click("Lobby friends");
        return p;
    }
}
