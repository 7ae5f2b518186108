/*
 * Tests the friends page in internet mode against a ScriptedInternetClient, with no server
 * involved. The client notes the calls the page makes, and the tests play the service by answering
 * a sign-in or replacing the client's State, then stepping frames so that the page picks the
 * change up. Expected results are read from named controls and from the client's Calls list.
 * Player opens the page for each test, and its using declaration disposes the play scene and data
 * folder at the end.
 */
using Bivu.Friends;
using Bivu.Internet;
using Bivu.Rules;

namespace Bivu.Play.Tests;

public sealed class InternetFriendPageTests
{
    /// <summary>
    /// Seventy characters: the six of "BIVU2|" and 64 hex digits. The join cases below vary this
    /// length and tag.
    /// </summary>
    private const string Code = "BIVU2|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Follows one page through a refused sign-in, a successful one and a sign-out; each part
    /// relies on the state the one before it left.
    /// </summary>
    [Fact]
    public void SigningInStartsOneAttemptClearsTheFieldsAndShowsFailuresThenOpensTheLobby()
    {
        var client = new ScriptedInternetClient();
        using var p = Player(client);
        Assert.Equal(BivuCompanionPlayController.InternetIdleSignedOut, p.Status);
        Assert.True(p.Driver.IsActive("Game lobby"));
        Assert.False(p.Rig.Interactable("New game room"));
        Assert.Equal("인터넷 서비스 연결", p.Rig.Text("Lobby account"));

        p.Click("Lobby account");
        Assert.True(p.Driver.IsActive(BivuCompanionPlayController.SignInPanelName));
        Assert.Equal(BivuCompanionPlayController.SignedOutFeedback, p.Rig.Text("Sign in feedback"));
        // The blanks around the account must be gone when the client receives it, while the space
        // inside the password stays.
        p.Driver.Type("Practice account", " kim-01 ");
        p.Driver.Type("Practice password", "correct horse");
        p.Click("Sign in");
        // The second press lands while the first attempt is still unanswered, so Calls must hold
        // one entry only.
        p.Click("Sign in");
        Assert.Equal(["sign in"], client.Calls);
        Assert.Equal(("https://127.0.0.1:8444", "kim-01", "correct horse"), client.LastSignIn);
        // Both fields are emptied as soon as the attempt starts, before any answer, so the
        // password does not stay on the page.
        Assert.Equal(("", ""), (p.Rig.Text("Practice account"), p.Rig.Text("Practice password")));
        Assert.Equal(BivuCompanionPlayController.SigningInFeedback, p.Rig.Text("Sign in feedback"));
        Assert.False(p.Rig.Interactable("Sign in"));

        client.Answer(InternetSignInResult.InvalidCredentials);
        // The answer shows on the page only once frames have run.
        p.Driver.Step(2);
        Assert.Equal("계정과 비밀번호가 맞는지 확인해 주세요.", p.Rig.Text("Sign in feedback"));
        Assert.True(p.Rig.Interactable("Sign in"));

        // The fields were cleared and are not typed again; the success comes from the scripted
        // answer, not from an account.
        p.Click("Sign in");
        client.Answer(InternetSignInResult.Authenticated);
        p.Driver.Step(2);
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.SignInPanelName));
        Assert.Equal(BivuCompanionPlayController.InternetIdleSignedIn, p.Status);
        Assert.Equal("인터넷 연결됨 · 계정", p.Rig.Text("Lobby account"));
        Assert.True(p.Rig.Interactable("New game room"));

        p.Click("Lobby account");
        Assert.Equal(BivuCompanionPlayController.SignedInFeedback, p.Rig.Text("Sign in feedback"));
        p.Click("Sign out");
        Assert.Equal("sign out", client.Calls[^1]);
        Assert.Equal(BivuCompanionPlayController.InternetIdleSignedOut, p.Status);
    }

    /// <summary>
    /// Covers an answer that arrives after the player has given up: cancelling signs out, and
    /// nothing that comes later may change the page.
    /// </summary>
    [Fact]
    public void ClosingThePanelDuringASignInSignsOutAndTheLateResultIsIgnored()
    {
        var client = new ScriptedInternetClient();
        using var p = Player(client);
        p.Click("Lobby account");
        p.Driver.Type("Practice account", "kim");
        p.Driver.Type("Practice password", "correct horse");
        p.Click("Sign in");
        p.Click("Cancel sign in");
        Assert.Equal(["sign in", "sign out"], client.Calls);
        client.Answer(InternetSignInResult.InvalidInput);
        p.Driver.Step(2);
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.SignInPanelName));
        // Still the text from before the cancel. Had the late InvalidInput been handled, its own
        // message would stand here.
        Assert.Equal(BivuCompanionPlayController.SigningInFeedback, p.Rig.Text("Sign in feedback"));
    }

    /// <summary>
    /// Walks the host's side from an empty room to the first move, with the test handing over each
    /// state the service would send.
    /// </summary>
    [Fact]
    public void AHostedRoomShowsItsCodeAndQrTheFriendsNameAndAcceptsThemIntoTheMatch()
    {
        var client = new ScriptedInternetClient { IsAuthenticated = true };
        using var p = Player(client);
        p.Click("New game room");
        Assert.Equal("create 18743", client.Calls[^1]);
        Assert.True(p.Driver.IsActive("Two player waiting room"));
        Assert.False(p.Driver.IsActive("Game lobby"));

        // The invitation reaches the page through the state, so the code panel has something to
        // show only after this and a step.
        client.State = new FriendMatchState { Status = FriendMatchStatus.Hosting, Invitation = Code, OwnSlot = 0, Revision = 3, Message = "친구에게 인터넷 초대 코드를 전달해요." };
        p.Driver.Step();
        Assert.Equal(BivuCompanionPlayController.SeatsWaiting, p.Rig.Text("Seats"));
        p.Click("Show room code");
        Assert.True(p.Driver.IsActive(BivuCompanionPlayController.RoomCodePanelName));
        Assert.Equal(Code, p.Rig.Text("Internet invitation"));
        // Decodes the drawn texture, so the picture itself must carry the exact code and not
        // merely exist.
        Assert.Equal(Code, QrReader.Read(p.Controller.InternetQr!.Texture!));
        p.Click("Copy internet invitation");
        Assert.Equal(Code, p.Driver.Clipboard.GetText());
        p.Click("Close room code");
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.RoomCodePanelName));

        // 45 characters, to show how a long name is broken: lines of 20, 20 and 5.
        var name = new string('가', 20) + new string('나', 20) + "다다다다다";
        client.PendingPeerDisplayName = name;
        client.CanAcceptPeer = true;
        client.State.Revision = 4;
        p.Driver.Step();
        Assert.Equal(BivuCompanionPlayController.SeatsRequest, p.Rig.Text("Seats"));
        Assert.Equal(BivuCompanionPlayController.PeerRequestHead + new string('가', 20) + "\n" + new string('나', 20) + "\n다다다다다", p.Rig.Text("Invited peer name"));
        p.Click("Accept peer");
        Assert.Equal("accept", client.Calls[^1]);
        // Shown at once on the press, while the client's state is still Hosting.
        Assert.Equal(BivuCompanionPlayController.AcceptingLine, p.Status);

        // The accepted friend turns into a Playing state, which must close the waiting room and
        // the mode choice and bring up the moves.
        client.CanAcceptPeer = false;
        client.State = new FriendMatchState { Status = FriendMatchStatus.Playing, OwnSlot = 0, Revision = 5, Message = "인터넷으로 연결됐어요. 기술을 선택해요." };
        p.Driver.Step();
        Assert.False(p.Driver.IsActive("Two player waiting room"));
        Assert.False(p.Driver.IsActive("Friend mode"));
        p.Click("Friend focus");
        Assert.Equal("commit Focus", client.Calls[^1]);
        Assert.Equal("집중" + BivuCompanionPlayController.ChosenSuffix, p.Status);
        // One choice per turn: after Focus is sent, Guard can no longer be pressed.
        Assert.False(p.Rig.Interactable("Friend guard"));
    }

    /// <summary>
    /// Length is judged after trimming: the second case is 73 characters as typed and 70 once
    /// trimmed. The last one has the right length, so only its tag can refuse it.
    /// </summary>
    [Theory]
    [InlineData(Code, true)]
    [InlineData("  " + Code + "\n", true)] // surrounding blanks are trimmed
    [InlineData("BIVU2|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde", false)] // 69 characters
    [InlineData(Code + "0", false)] // 71 characters
    [InlineData("BIVU1|0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", false)] // a LAN tag
    public void JoiningNeedsASeventyCharacterRoomCode(string typed, bool joins)
    {
        var client = new ScriptedInternetClient { IsAuthenticated = true };
        using var p = Player(client);
        p.Click("Enter room code");
        p.Driver.Type("Internet invitation", typed);
        p.Click("Join internet room");
        if (joins)
        {
            // The client must get the trimmed code, whichever way it was typed.
            Assert.Equal("join " + Code, client.Calls[^1]);
            Assert.Equal(BivuCompanionPlayController.SeatsJoiner, p.Rig.Text("Seats"));
            Assert.Equal("", p.Rig.Text("Internet invitation"));
        }
        else
        {
            // A refused code is stopped on the page: no join call goes out, and the status line
            // says so.
            Assert.DoesNotContain(client.Calls, c => c.StartsWith("join", StringComparison.Ordinal));
            Assert.Equal(BivuCompanionPlayController.InternetCodeRefusedLine, p.Status);
        }
    }

    /// <summary>
    /// Starts from a client that is not authenticated, so the press must lead to the sign-in panel
    /// rather than to the code panel.
    /// </summary>
    [Fact]
    public void RoomActionsWhileSignedOutOpenTheSignInInstead()
    {
        var client = new ScriptedInternetClient();
        using var p = Player(client);
        p.Click("Enter room code");
        Assert.True(p.Driver.IsActive(BivuCompanionPlayController.SignInPanelName));
        Assert.False(p.Driver.IsActive(BivuCompanionPlayController.RoomCodePanelName));
        Assert.DoesNotContain(client.Calls, c => c.StartsWith("create", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a state, the status line, the score text or null, and whether Spark, Guard
    /// and Focus can be pressed. Values a row leaves out show the state's defaults: the Waiting row
    /// reads turn 1, health 6 and energy 2. In the first row zero energy turns off Spark alone; a
    /// committed move or a finished match turns off all three. Null marks the ended states that go
    /// back to the lobby, where the moves are not looked at.
    /// </summary>
    public static TheoryData<FriendMatchState, string, string?, bool[]> Snapshots => new()
    {
        { new FriendMatchState { Status = FriendMatchStatus.Playing, OwnEnergy = 0, Turn = 3, OwnHp = 4, PeerHp = 2, PeerEnergy = 1, LastResolvedTurn = 2, LastOwnMove = CompanionMove.Spark, LastPeerMove = CompanionMove.Focus, LastPeerDamage = 3, Message = "다음 선택을 해주세요." },
            "다음 선택을 해주세요.", "3 / 5턴\n나  체력 4 / 에너지 0   친구  2 / 1", [false, true, true] },
        { new FriendMatchState { Status = FriendMatchStatus.Waiting, OwnCommitted = true, Message = "친구의 선택을 기다려요." },
            "친구의 선택을 기다려요.", "1 / 5턴\n나  체력 6 / 에너지 2   친구  6 / 2", [false, false, false] },
        { new FriendMatchState { Status = FriendMatchStatus.Completed, Result = CompanionResult.Draw, OwnHp = 1, PeerHp = 1, Turn = 5, LastResolvedTurn = 5, Message = "친구와 인터넷 대전을 마쳤어요. 별과 가족 성장 기록은 그대로예요." },
            "친구와 인터넷 대전을 마쳤어요. 별과 가족 성장 기록은 그대로예요.", "좋은 한 판! 무승부예요\n나 체력 1 : 친구 체력 1", [false, false, false] },
        { new FriendMatchState { Status = FriendMatchStatus.Completed, Result = CompanionResult.Lost, OwnHp = 0, PeerHp = 3, Turn = 2, LastResolvedTurn = 2, Message = "끝" },
            "끝", "좋은 도전이었어요!\n나 체력 0 : 친구 체력 3", [false, false, false] },
        { new FriendMatchState { Status = FriendMatchStatus.Cancelled, Message = "대전방이 끝났어요. 새 방에서 다시 만나요." },
            "대전방이 끝났어요. 새 방에서 다시 만나요.", null, [] },
        { new FriendMatchState { Status = FriendMatchStatus.Failed, Message = "인터넷 대전 서버에 연결하지 못했어요. 다시 연결해 주세요." },
            "인터넷 대전 서버에 연결하지 못했어요. 다시 연결해 주세요.", null, [] },
        { new FriendMatchState { Status = FriendMatchStatus.Disconnected, Message = "연결 시간이 지났어요. 새 대전방에서 다시 만나요." },
            "연결 시간이 지났어요. 새 대전방에서 다시 만나요.", null, [] },
    };

    /// <summary>
    /// Hands each state to a fresh page and allows it a single frame to draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snapshots))]
    public void EachSnapshotDrawsItsStatusScoreAndMoveButtons(FriendMatchState state, string status, string? score, bool[] moves)
    {
        var client = new ScriptedInternetClient { IsAuthenticated = true };
        using var p = Player(client);
        state.Revision = 7;
        client.State = state;
        p.Driver.Step();
        Assert.Equal(status, p.Status);
        // Score and lobby exclude each other: a match, running or completed, shows the score, and
        // a null score means the lobby is back.
        Assert.Equal(score is not null, p.Driver.IsActive("Friend score"));
        Assert.Equal(score is null, p.Driver.IsActive("Game lobby"));
        if (score is not null)
        {
            Assert.Equal(score, p.Score);
            // Same order as the flags in the rows; changing one without the other would compare
            // the wrong buttons.
            string[] buttons = ["Friend spark", "Friend guard", "Friend focus"];
            Assert.Equal(moves, buttons.Select(p.Rig.Interactable).ToArray());
        }
    }

    private static FriendPlayer Player(ScriptedInternetClient client)
    {
        // The client is handed over through the configure callback, so it is in place before the
        // first click on the page.
        var p = new FriendPlayer(c => c.InternetClient = client);
        p.Click("게임 로비");
        // Internet is the mode the page opens in; the same-Wi-Fi tests have to switch away from
        // it.
        Assert.True(p.Controller.FriendInternet);
        return p;
    }
}
