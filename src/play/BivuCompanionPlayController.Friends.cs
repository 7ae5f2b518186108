using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Friends;
using Bivu.HomeServer;
using Bivu.Internet;
using Bivu.Rules;

namespace Bivu.Play;

// The friends page ("게임 로비"): LAN and internet matches through one client interface. The page only sends
// commands and draws the snapshot it polls; friend matches never touch the progress record.
public sealed partial class BivuCompanionPlayController
{
    internal const int FriendPort = 18743;
    internal const int InvitationLimit = 220;
    internal const int InternetCodeLength = 70;
    internal const string LanPrefix = "BIVU1|";
    internal const string InternetPrefix = "BIVU2|";

    internal const string FriendsPageName = "Friends duel";
    internal const string LanIdleLine = "친구와 같은 Wi-Fi 대전\n별과 가족 성장에 영향 없는 연습이에요.";
    internal const string PasteFirstLine = "초대 코드를 먼저 붙여 넣어 주세요.";
    internal const string CheckingPermissionLine = "같은 Wi-Fi 연결 권한을 확인해요.";
    internal const string PermissionNeededLine = "로컬 네트워크 권한이 필요해요. AI 대전과 화면 놀이도 할 수 있어요.";
    internal const string CopiedLine = "초대 코드를 복사했어요. 같이 놀 친구에게만 전달해 주세요.";
    internal const string PasteRefusedLine = "비렌 대전방 초대 코드를 복사한 뒤 눌러 주세요.";
    internal const string ChosenSuffix = " 선택! 친구를 기다려요.";
    internal const string FirstTurnLog = "둘 다 선택하면 함께 공개돼요.\n방어는 반짝을 막고, 집중은 충전해요.";
    internal const string LanHelp = "각자 휴대폰으로 같은 Wi-Fi에 연결해요.\n한 명이 방을 만들고 코드를 전달해요.\n방은 3분 동안 기다려요.\n다른 친구가 코드를 붙여 넣고 참가해요.";

    // Neutral buttons on the ivory pages are drawn white: ivory on ivory shows no edge to press.
    private static readonly Color Unchosen = Color.White;
    private static readonly Color Card = Color.FromBytes(242, 240, 255, 215);

    private readonly Button[] friendMoves = new Button[3];
    private readonly FriendMatchState friendNone = new();

    private bool friendInternet = true;
    private ICompanionFriendMatchClient? friendClient;
    private ICompanionFriendMatchClient? lanClient;
    private ICompanionInternetClient? internetClient;
    private FriendMatchState friendState = new();
    private int friendLastRevision = -1;
    private int friendLastStatus = -1;
    private int friendLastResolved;
    private bool friendLastSignedIn;
    private int friendAttempt;
    private CancellationTokenSource? friendPermissionWait;
    private LocalNetworkPermissionGate? friendPermission;
    private FriendMatchStatus reportedStatus;
    private int reportedTurn;
    private bool reportedSignedIn;
    private (int Revision, FriendMatchStatus Status, int Turn, int OwnHp, int PeerHp, int OwnEnergy, int PeerEnergy, int Resolved, CompanionResult Result) friendDrawn;

    private Text? friendStatus;
    private Text? friendScore;
    private Text? friendLog;
    private GameObject? friendModeBar;
    private Button? internetModeButton;
    private Button? lanModeButton;
    private Button? friendLeave;
    private GameObject? lanPairing;
    private InputField? lanInvite;
    private Button? lanCopy;
    private Button? lanPaste;
    private Button? lanHost;
    private Button? lanJoin;
    private Text? lanHelp;
    private BivuInvitationQr? lanQr;

    /// <summary>Makes the same-Wi-Fi client; a fresh one replaces the old after every leave. The device's own Wi-Fi address by default.</summary>
    public Func<ICompanionFriendMatchClient> LanClientFactory { get; set; } = static () => new LanFriendMatchClient();

    /// <summary>The practice-service client of internet matches and the social screen (a new one unless the scene sets one); the shell disposes it.</summary>
    public ICompanionInternetClient? InternetClient { get; set; }

    /// <summary>The platform side of the local network permission a LAN match may need.</summary>
    public ILocalNetworkPermissionPlatform LocalNetworkPermission { get; set; } = new DesktopLocalNetworkPermissionPlatform();

    /// <summary>Reads the clipboard for the paste buttons; the engine's clipboard when unset.</summary>
    internal Func<string>? ReadFriendClipboard { get; set; }

    /// <summary>Writes the clipboard for the copy buttons; the engine's clipboard when unset.</summary>
    internal Action<string>? WriteFriendClipboard { get; set; }

    /// <summary>The port a hosted LAN room listens on; tests that run side by side let the system choose (0).</summary>
    internal int FriendHostPort { get; set; } = FriendPort;

    internal FriendMatchState FriendState => friendState;

    internal bool FriendInternet => friendInternet;

    internal ICompanionFriendMatchClient? FriendClient => friendClient;

    internal bool FriendPermissionWaiting => friendPermissionWait is not null;

    internal BivuInvitationQr? LanQr => lanQr;

    private static bool Playing(FriendMatchStatus s) => s is FriendMatchStatus.Playing or FriendMatchStatus.Waiting;

    private void BuildFriends(Transform root)
    {
        lanClient = LanClientFactory();
        internetClient = InternetClient ??= new InternetFriendMatchClient();
        friendPermission = new LocalNetworkPermissionGate(LocalNetworkPermission);
        friendClient = friendInternet ? internetClient : lanClient;

        var p = Panel(root, FriendsPageName, 0, 0.105f, 1, 0.865f, Color.Clear);
        friendsPage = p.GameObject;
        friendStatus = Label(p, "Friend status", "", 0.05f, 0.88f, 0.95f, 0.99f, 19, TextAnchor.MiddleCenter, true);
        // The score and the turn log sit over the stage picture; a soft ivory card keeps them readable.
        // During a match the score stands above the stage and the turn log under it, both clear of the picture.
        friendScore = Label(Panel(p, "Friend score card", 0.05f, 0.75f, 0.95f, 0.86f, Card), "Friend score", "", 0.03f, 0.05f, 0.97f, 0.95f, 17, TextAnchor.MiddleCenter, false);
        friendLog = Label(Panel(p, "Friend turn log card", 0.05f, 0.287f, 0.95f, 0.368f, Card), "Friend turn log", "", 0.03f, 0.05f, 0.97f, 0.95f, 16, TextAnchor.MiddleCenter, false);

        var bar = Panel(p, "Friend mode", 0.02f, 0.765f, 0.98f, 0.88f, Ivory);
        friendModeBar = bar.GameObject;
        internetModeButton = Captioned(bar, "Internet mode", "인터넷", 0.02f, 0.1f, 0.48f, 0.9f, () => SelectFriendMode(true), Green);
        lanModeButton = Captioned(bar, "Same Wi-Fi mode", "같은 Wi-Fi", 0.52f, 0.1f, 0.98f, 0.9f, () => SelectFriendMode(false), Unchosen);

        friendMoves[(int)CompanionMove.Spark] = Captioned(p, "Friend spark", "반짝\n공격 2 / 에너지 -1", 0.04f, 0.15f, 0.335f, 0.28f, () => ChooseFriendMove(CompanionMove.Spark), Blue);
        friendMoves[(int)CompanionMove.Guard] = Captioned(p, "Friend guard", "방어\n피해 방어 / +1", 0.353f, 0.15f, 0.648f, 0.28f, () => ChooseFriendMove(CompanionMove.Guard), Green);
        friendMoves[(int)CompanionMove.Focus] = Captioned(p, "Friend focus", "집중\n에너지 +2", 0.666f, 0.15f, 0.96f, 0.28f, () => ChooseFriendMove(CompanionMove.Focus), Color.FromBytes(255, 224, 138));
        friendLeave = Captioned(p, "Leave friend match", "연결 끝내기", 0.1f, 0.015f, 0.9f, 0.13f, LeaveFriends, Color.White);

        var pairing = Panel(p, "Pairing controls", 0.02f, 0.14f, 0.98f, 0.74f, Ivory);
        lanPairing = pairing.GameObject;
        lanHelp = Label(pairing, "Pairing help", LanHelp, 0.04f, 0.67f, 0.96f, 0.98f, 17, TextAnchor.MiddleCenter, false);
        lanInvite = CodeInput(pairing, "Invitation code", 0.04f, 0.42f, 0.96f, 0.65f, "친구가 준 초대 코드를 붙여 넣어요", InvitationLimit);
        lanInvite.LineType = InputLineType.MultiLineNewline;
        lanQr = BivuInvitationQr.Build(pairing, "Invitation QR", 0.04f, 0.66f, 0.96f, 0.995f);
        lanCopy = Captioned(pairing, "Copy invitation", "초대 코드 복사", 0.04f, 0.22f, 0.49f, 0.41f, CopyFriendInvitation, Color.White);
        lanPaste = Captioned(pairing, "Paste invitation", "코드 붙여넣기", 0.51f, 0.22f, 0.96f, 0.41f, PasteFriendInvitation, Color.White);
        lanHost = Captioned(pairing, "Host room", "방 만들기", 0.04f, 0.02f, 0.49f, 0.21f, () => BeginFriendConnection(true), Green);
        lanJoin = Captioned(pairing, "Join room", "코드로 참가", 0.51f, 0.02f, 0.96f, 0.21f, () => BeginFriendConnection(false), Blue);
        friendsPage.SetActive(false);
    }

    // The friend client's snapshot, drawn on the friends page every frame and after each action. Off that page
    // there is no match to follow (leaving the page leaves it), so other pages' frames poll nothing and allocate nothing.
    private void PollFriends()
    {
        if (friendsPage is null || page != FriendsPage)
        {
            return;
        }

        ApplyFriendState(friendClient?.Poll() ?? friendNone);
        TickSocial();
    }

    private void ApplyFriendState(FriendMatchState next)
    {
        friendState = next;
        // One line for the terminal whenever the match changes status or resolves a turn.
        if (Report is not null && (next.Status != reportedStatus || next.LastResolvedTurn != reportedTurn))
        {
            reportedStatus = next.Status;
            reportedTurn = next.LastResolvedTurn;
            Report("bivu: friend match: " + next.Status + ", turn " + next.Turn + ", resolved " + next.LastResolvedTurn
                + ", own " + next.OwnHp + " friend " + next.PeerHp + (next.Status == FriendMatchStatus.Completed ? ", " + next.Result : ""));
        }

        if (Report is not null && internetClient is not null && internetClient.IsAuthenticated != reportedSignedIn)
        {
            reportedSignedIn = internetClient.IsAuthenticated;
            Report(reportedSignedIn ? "bivu: internet service: signed in" : "bivu: internet service: signed out");
        }

        if (page != FriendsPage)
        {
            return;
        }

        var status = next.Status;
        var playing = Playing(status);
        var ended = status == FriendMatchStatus.Completed;
        var setup = !playing && !ended;
        SetActive(lanPairing, setup && !friendInternet);
        SetActive(friendScore?.Transform.Parent?.GameObject, !setup);
        SetActive(friendLog?.Transform.Parent?.GameObject, !setup);

        var signedIn = internetClient is { IsAuthenticated: true };
        if (next.Revision != friendLastRevision || (int)status != friendLastStatus || (friendInternet && signedIn != friendLastSignedIn))
        {
            if ((int)status != friendLastStatus && friendLastStatus >= 0)
            {
                FriendStatusSound(next, (FriendMatchStatus)friendLastStatus);
            }

            friendLastRevision = next.Revision;
            friendLastStatus = (int)status;
            friendLastSignedIn = signedIn;
            var line = next.Message;
            if (status == FriendMatchStatus.Idle)
            {
                line = !friendInternet ? LanIdleLine : signedIn ? InternetIdleSignedIn : InternetIdleSignedOut;
            }

            SetText(friendStatus, line);
            var field = friendInternet ? internetInvite : lanInvite;
            if (status == FriendMatchStatus.Hosting)
            {
                field?.SetTextWithoutNotify(next.Invitation);
            }
            else if (!setup)
            {
                field?.SetTextWithoutNotify("");
            }
        }

        var drawn = (next.Revision, status, next.Turn, next.OwnHp, next.PeerHp, next.OwnEnergy, next.PeerEnergy, next.LastResolvedTurn, next.Result);
        if (drawn != friendDrawn)
        {
            friendDrawn = drawn;
            SetText(friendScore, FriendScore(next));
            SetText(friendLog, FriendTurnLog(next));
        }

        if (next.LastResolvedTurn > friendLastResolved)
        {
            friendLastResolved = next.LastResolvedTurn;
            Play(TurnSound(next.LastOwnMove, next.LastPeerMove, next.LastOwnDamage, next.LastPeerDamage));
            React(next.LastPeerDamage > 0 ? "HAPPY" : "WAVE");
            Coach?.PlayServerReaction(next.LastOwnDamage > 0 ? "HAPPY" : "WAVE");
        }

        var canMove = playing && !next.OwnCommitted;
        for (var i = 0; i < friendMoves.Length; i++)
        {
            if (friendMoves[i] is { } button)
            {
                SetActive(button.GameObject, !setup);
                button.Interactable = canMove && (i != (int)CompanionMove.Spark || next.OwnEnergy > 0);
            }
        }

        var hosting = status == FriendMatchStatus.Hosting;
        var connecting = status == FriendMatchStatus.Connecting;
        if (!friendInternet)
        {
            SetInteractable(lanInvite, !hosting && !connecting);
            SetInteractable(lanJoin, !hosting && !connecting);
            SetInteractable(lanPaste, !hosting && !connecting);
            SetInteractable(lanHost, !connecting);
            SetInteractable(lanCopy, hosting);
            var qr = hosting ? next.Invitation : "";
            lanQr?.Show(qr);

            // While the room waits, its QR code takes the help's place above the invitation text.
            SetActive(lanHelp?.GameObject, qr.Length == 0);
        }

        UpdateInternetUi(setup);
    }

    // A friend arriving chimes; the end of a match is a win with confetti or a kind try-again; a match that broke
    // off says so gently. The last turn's own sound comes first, the ending a moment after it.
    private void FriendStatusSound(FriendMatchState next, FriendMatchStatus before)
    {
        switch (next.Status)
        {
            case FriendMatchStatus.Playing when before is FriendMatchStatus.Hosting or FriendMatchStatus.Connecting:
                Play(SoundCue.Right);
                break;
            case FriendMatchStatus.Completed:
                if (next.Result == CompanionResult.Won)
                {
                    celebration?.Confetti();
                }

                celebration?.PlayLater(next.Result == CompanionResult.Won ? SoundCue.Win : SoundCue.TryAgain, 0.25f);
                break;
            case FriendMatchStatus.Disconnected or FriendMatchStatus.Failed:
                Play(SoundCue.Wrong);
                break;
        }
    }

    internal static string FriendScore(FriendMatchState s)
    {
        if (s.Status == FriendMatchStatus.Completed)
        {
            var head = s.Result switch
            {
                CompanionResult.Won => "멋진 한 판! 이겼어요",
                CompanionResult.Draw => "좋은 한 판! 무승부예요",
                _ => "좋은 도전이었어요!",
            };
            return head + "\n나 체력 " + s.OwnHp + " : 친구 체력 " + s.PeerHp;
        }

        return s.Turn + " / 5턴\n나  체력 " + s.OwnHp + " / 에너지 " + s.OwnEnergy + "   친구  " + s.PeerHp + " / " + s.PeerEnergy;
    }

    internal static string FriendTurnLog(FriendMatchState s) => s.LastResolvedTurn <= 0
        ? FirstTurnLog
        : s.LastResolvedTurn + "턴 · 나 " + MoveName(s.LastOwnMove) + " / 친구 " + MoveName(s.LastPeerMove)
          + "\n내 피해 " + s.LastOwnDamage + " · 친구 피해 " + s.LastPeerDamage;

    // A button named by its working caption and shown with its visible one.
    private Button Captioned(Transform parent, string title, string caption, float x0, float y0, float x1, float y1, Action handler, Color colour)
    {
        var button = Action(parent, title, x0, y0, x1, y1, handler, colour);
        PlayUi.Caption(button).Content = caption;
        return button;
    }

    // A field for an invitation text: a long code wraps over several lines at the smallest readable size.
    private InputField CodeInput(Transform parent, string title, float x0, float y0, float x1, float y1, string hint, int limit)
    {
        var field = InternetInput(parent, title, x0, y0, x1, y1, hint, false, limit);
        var text = field.TextComponent!;
        text.FontSize = PlayUi.MinimumTextSize;
        text.ResizeTextMinSize = PlayUi.MinimumTextSize;
        text.ResizeTextMaxSize = PlayUi.MinimumTextSize;
        return field;
    }

    // "방 만들기" and "코드로 참가": asks for the local network permission first, then hosts or joins.
    private async void BeginFriendConnection(bool host)
    {
        try
        {
            if (page != FriendsPage)
            {
                return;
            }

            if (friendInternet)
            {
                BeginInternetRoom(host);
                return;
            }

            var invitation = host ? "" : (lanInvite?.Text ?? "").Trim();
            if (!host && invitation.Length == 0)
            {
                SetText(friendStatus, PasteFirstLine);
                return;
            }

            var attempt = ++friendAttempt;
            friendPermissionWait?.Cancel();
            var wait = new CancellationTokenSource();
            friendPermissionWait = wait;
            SetText(friendStatus, CheckingPermissionLine);
            var gate = friendPermission!;
            var result = await gate.WaitForLoginAsync(VeskLoginFlow.LocalVesk, wait.Token, () => FriendAttemptCurrent(attempt));
            if (friendPermissionWait == wait)
            {
                friendPermissionWait = null;
            }

            if (!FriendAttemptCurrent(attempt))
            {
                return;
            }

            if (result is not (LocalNetworkPermissionResult.NotRequired or LocalNetworkPermissionResult.Granted)
                || !gate.CanContinue(VeskLoginFlow.LocalVesk))
            {
                SetText(friendStatus, PermissionNeededLine);
                return;
            }

            friendLastRevision = -1;
            friendLastResolved = 0;
            if (host)
            {
                friendClient?.Create(FriendHostPort);
            }
            else
            {
                friendClient?.Join(invitation);
                lanInvite?.SetTextWithoutNotify("");
            }

            PollFriends();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The routine ends quietly; the page keeps showing the last snapshot.
        }
    }

    private bool FriendAttemptCurrent(int attempt) =>
        !IsDestroyed && IsActiveAndEnabled && page == FriendsPage && friendAttempt == attempt;

    private void CopyFriendInvitation()
    {
        if (friendState is { Status: FriendMatchStatus.Hosting, Invitation.Length: > 0 })
        {
            WriteClipboard(friendState.Invitation);
            SetText(friendStatus, CopiedLine);
        }
    }

    private void PasteFriendInvitation()
    {
        var field = friendInternet ? internetInvite : lanInvite;
        if (field is null || !field.Interactable)
        {
            return;
        }

        var text = ReadClipboard().Trim();
        if (text.StartsWith(friendInternet ? InternetPrefix : LanPrefix, StringComparison.Ordinal) && text.Length <= InvitationLimit)
        {
            field.SetTextWithoutNotify(text);
        }
        else
        {
            SetText(friendStatus, PasteRefusedLine);
        }
    }

    private void ChooseFriendMove(CompanionMove move)
    {
        if (page != FriendsPage || friendClient is null)
        {
            return;
        }

        var accepted = friendInternet
            ? friendClient.Commit(move)
            : friendPermission!.CanContinue(VeskLoginFlow.LocalVesk) && friendClient.Commit(move);
        if (accepted)
        {
            // Drawn after the poll, so the new snapshot does not hide the choice at once.
            PollFriends();
            SetText(friendStatus, MoveName(move) + ChosenSuffix);
        }
    }

    // "연결 끝내기", leaving the page, pausing, switching mode and destruction.
    private void LeaveFriends()
    {
        if (friendsPage is null)
        {
            return;
        }

        CloseSocial();
        CloseRoomCode();
        CloseInternetLogin(false);
        friendAttempt++;
        friendPermissionWait?.Cancel();
        friendPermissionWait = null;
        friendClient?.Leave();
        lanInvite?.SetTextWithoutNotify("");
        internetInvite?.SetTextWithoutNotify("");
        if (!friendInternet)
        {
            lanClient?.Dispose();
            lanClient = LanClientFactory();
            friendClient = lanClient;
        }

        friendLastRevision = -1;
        PollFriends();
    }

    private void SelectFriendMode(bool internet)
    {
        if (friendInternet == internet && friendClient == (internet ? internetClient : lanClient))
        {
            return;
        }

        LeaveFriends();
        if (friendInternet)
        {
            internetClient?.SignOut();
        }

        friendInternet = internet;
        friendClient = internet ? internetClient : lanClient;
        friendLastRevision = -1;
        friendLastResolved = 0;
        friendLastStatus = -1;
        lanInvite?.SetTextWithoutNotify("");
        internetInvite?.SetTextWithoutNotify("");
        if (internetModeButton is not null && lanModeButton is not null)
        {
            internetModeButton.GameObject.GetComponent<Image>()!.Color = internet ? Green : Unchosen;
            lanModeButton.GameObject.GetComponent<Image>()!.Color = internet ? Unchosen : Green;
        }

        PollFriends();
    }

    // App pause: a running sign-in is closed and signed out; otherwise a match is left, except a hosted room
    // still waiting for its friend and a connection waiting for the permission answer.
    private void PauseFriends()
    {
        if (friendsPage is null)
        {
            return;
        }

        if (internetSignInWait is not null)
        {
            CloseInternetLogin(true);
            return;
        }

        var status = friendClient?.Poll().Status ?? FriendMatchStatus.Idle;
        if (status is not (FriendMatchStatus.Hosting or FriendMatchStatus.Idle) && friendPermissionWait is null)
        {
            LeaveFriends();
        }
    }

    private void DisposeFriends()
    {
        if (friendsPage is null)
        {
            return;
        }

        LeaveFriends();
        CloseInternetLogin(true);
        internetClient?.Dispose();
        lanClient?.Dispose();
        lanQr?.Release();
        internetQr?.Release();
        socialQr?.Release();
    }

    private bool FriendStageVisible() => page != FriendsPage
        || friendState.Status is FriendMatchStatus.Playing or FriendMatchStatus.Waiting or FriendMatchStatus.Completed;

    private string ReadClipboard()
    {
        try
        {
            return (ReadFriendClipboard ?? Engine.Clipboard.GetText)() ?? "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "";
        }
    }

    private void WriteClipboard(string text)
    {
        try
        {
            (WriteFriendClipboard ?? Engine.Clipboard.SetText)(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A clipboard the system refuses leaves the text on screen to copy by hand.
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    private static void SetInteractable(Selectable? control, bool value)
    {
        if (control is not null)
        {
            control.Interactable = value;
        }
    }
}
