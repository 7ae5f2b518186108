/*
 * Runs internet matches from the friends page: the lobby, the waiting room, the room-code overlay
 * and the sign-in overlay. BuildLobby creates these once, with friendsPage already in place;
 * afterwards UpdateInternetUi and UpdateLobby decide from friendState, the client and roomCodeOpen
 * what is visible and usable. Button handlers change the client or a flag and mostly finish with
 * PollFriends to pick up the new state. Creating, joining and opening the code panel all lead to
 * sign-in first when the player is not authenticated. A sign-in runs asynchronously, and its
 * attempt number tells a current result from one the player has abandoned.
 */
using System.Globalization;
using System.Text;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Friends;
using Bivu.Internet;
using Bivu.Rules;

namespace Bivu.Play;

// Internet matches on the friends page: the game lobby and its two-seat waiting room, the room-code panel
// and the practice-service sign-in panel.
public sealed partial class BivuCompanionPlayController
{
    internal const string InternetIdleSignedIn = "인터넷으로 친구와 만나요.\n방을 만들거나 초대 코드로 참가해요.";
    internal const string InternetIdleSignedOut = "서로 다른 장소에서도 친구 대전\n인터넷 서비스에 먼저 연결해요.";
    internal const string InternetCodeRefusedLine = "인터넷 대전 초대 코드를 확인해 주세요.";
    internal const string AcceptingLine = "친구의 참가를 수락하고 있어요.";
    internal const string SignedInFeedback = "인터넷에 연결됐어요. 계정을 바꾸거나 로그아웃할 수 있어요.";
    internal const string SignedOutFeedback = "보호자와 함께 비렌 서비스에 연결해요.\n참여 등록된 시범 계정이 필요해요.";
    internal const string SigningInFeedback = "인터넷 서비스에 연결하고 있어요.";
    internal const string SeatsJoiner = "나  준비 완료\n방장이 시작을 확인하고 있어요";
    internal const string SeatsRequest = "나  준비 완료  ·  친구  참가 요청";
    internal const string SeatsWaiting = "나  준비 완료\n함께 놀 친구를 기다려요";
    /// <summary>
    /// Put before the wrapped peer name, so the label is never empty once a request has been shown;
    /// UpdateInternetUi relies on that to tell a first display from a repeat.
    /// </summary>
    internal const string PeerRequestHead = "참가 요청을 보낸 친구\n";
    internal const string SignInPanelName = "Internet service sign in";
    internal const string RoomCodePanelName = "Room invitation code";

    /// <summary>
    /// Goes up when a sign-in starts and when the panel is closed. A result whose number no longer
    /// matches is dropped.
    /// </summary>
    private int internetSignInAttempt;
    /// <summary>
    /// Non-null while a sign-in is running, which makes it both the means to cancel and the lock
    /// against starting a second one.
    /// </summary>
    private CancellationTokenSource? internetSignInWait;
    /// <summary>
    /// Records that the player wants the code panel open; UpdateLobby combines it with the page
    /// state to show or hide the panel.
    /// </summary>
    private bool roomCodeOpen;
    /// <summary>
    /// The raw name last put in the peer label, so the text is wrapped again only after the name
    /// changes.
    /// </summary>
    private string wrappedPeerFor = "";

    private GameObject? internetPairing;
    private Button? internetService;
    private Text? internetHelp;
    private InputField? internetInvite;
    private Button? internetCopy;
    private Button? internetPaste;
    private Button? internetCreate;
    private Button? internetJoin;
    private BivuInvitationQr? internetQr;
    private GameObject? lobby;
    private Button? lobbyAccount;
    private Button? lobbyNewRoom;
    private Button? lobbyFriends;
    private GameObject? waitingRoom;
    private Text? seatsLine;
    private Button? roomInvite;
    private GameObject? peerConfirm;
    private Text? peerName;
    private Button? peerAccept;
    private GameObject? roomCodePanel;
    private GameObject? signInPanel;
    private Text? signInFeedback;
    private Button? signInPrivacy;
    private InputField? practiceAccount;
    private InputField? practicePassword;
    private Button? signInConnect;

    /// <summary>The practice service's HTTPS origin; the player cannot type one.</summary>
    public string PracticeOrigin { get; set; } = InternetFriendMatchClient.OfficialOrigin;

    internal BivuInvitationQr? InternetQr => internetQr;

    private bool SignedIn => internetClient is { IsAuthenticated: true };

    // The lobby, its waiting room (inside the friends page), the room-code and sign-in panels (over the safe area).
    private void BuildLobby(Transform root)
    {
        // The friends page must already exist, as nothing here handles its absence.
        var p = friendsPage!.RectTransform;
        var l = Panel(p, "Game lobby", 0.02f, 0.14f, 0.98f, 0.74f, Ivory);
        lobby = l.GameObject;
        Label(l, "Lobby heading", "친구와 반짝 대전", 0.05f, 0.82f, 0.95f, 0.98f, 24, TextAnchor.MiddleCenter, true);
        lobbyAccount = Action(l, "Lobby account", 0.05f, 0.6f, 0.95f, 0.8f, OpenInternetLogin, Green);
        lobbyNewRoom = Captioned(l, "New game room", "새 게임방", 0.05f, 0.36f, 0.95f, 0.58f, () => BeginInternetRoom(true), Color.FromBytes(255, 218, 116));
        lobbyFriends = Action(l, "Lobby friends", 0.05f, 0.13f, 0.49f, 0.34f, () => OpenSocial("friends"), Blue);
        Captioned(l, "Enter room code", "초대 코드 입장", 0.51f, 0.13f, 0.95f, 0.34f, OpenRoomCode, Color.FromBytes(204, 188, 255));
        Label(l, "Lobby line", "둘이 준비하면 시작!  같은 능력치의 5턴 전략전", 0.05f, 0.01f, 0.95f, 0.12f, 13, TextAnchor.MiddleCenter, false);

        // Fills the same rectangle as the lobby. UpdateLobby shows one or the other depending on
        // whether a room is active, so the two do not overlap on screen.
        var w = Panel(p, "Two player waiting room", 0.02f, 0.14f, 0.98f, 0.74f, Ivory);
        waitingRoom = w.GameObject;
        Label(w, "Waiting room heading", "함께 놀 대기방", 0.05f, 0.86f, 0.95f, 0.98f, 24, TextAnchor.MiddleCenter, true);
        seatsLine = Label(w, "Seats", SeatsWaiting, 0.05f, 0.66f, 0.95f, 0.85f, 18, TextAnchor.MiddleCenter, true);
        roomInvite = Action(w, "Room invite friends", 0.05f, 0.44f, 0.49f, 0.64f, () => OpenSocial("friends"), Blue);
        Captioned(w, "Show room code", "방 코드 보기", 0.51f, 0.44f, 0.95f, 0.64f, OpenRoomCode, Color.FromBytes(255, 221, 128));
        var c = Panel(w, "Confirm invited peer", 0.03f, 0.005f, 0.97f, 0.42f, Color.White);
        peerConfirm = c.GameObject;
        peerName = Label(c, "Invited peer name", "", 0.04f, 0.5f, 0.96f, 0.97f, 16, TextAnchor.MiddleCenter, true);
        // The font size stays fixed, and long names are handled by the line breaks from
        // WrapPeerName.
        peerName.ResizeTextForBestFit = false;
        peerAccept = Captioned(c, "Accept peer", "이 친구 참가 수락", 0.1f, 0.06f, 0.9f, 0.46f, AcceptInternetPeer, Green);
        peerConfirm.SetActive(false);
        waitingRoom.SetActive(false);

        var r = ModalPanel(root, RoomCodePanelName, 0.03f, 0.14f, 0.97f, 0.9f);
        // ModalPanel returns the card, so its parent is the dimmed layer. Switching that layer
        // hides the card and the touch-blocking shade together; hiding just the card would leave
        // the page covered.
        roomCodePanel = r.Parent!.GameObject;
        var ip = Panel(r, "Internet pairing controls", 0, 0.15f, 1, 1, Ivory);
        internetPairing = ip.GameObject;
        internetHelp = Label(ip, "Internet pairing help", "서로 다른 장소에서도 함께 놀아요.\n참여 등록된 시범 계정으로 연결해요.", 0.04f, 0.85f, 0.96f, 0.99f, 16, TextAnchor.MiddleCenter, false);
        internetService = Action(ip, "Internet service", 0.04f, 0.65f, 0.96f, 0.84f, OpenInternetLogin, Green);
        internetInvite = CodeInput(ip, "Internet invitation", 0.04f, 0.43f, 0.96f, 0.64f, "친구가 준 인터넷 초대 코드", InvitationLimit);
        // Shares its area with the help text and the account button above; UpdateInternetUi hides
        // those two whenever there is a hosting code to show.
        internetQr = BivuInvitationQr.Build(ip, "Internet invitation QR", 0.04f, 0.65f, 0.96f, 0.995f);
        internetCopy = Captioned(ip, "Copy internet invitation", "인터넷 초대 복사", 0.04f, 0.22f, 0.49f, 0.42f, CopyFriendInvitation, Color.White);
        internetPaste = Captioned(ip, "Paste internet invitation", "인터넷 코드 붙여넣기", 0.51f, 0.22f, 0.96f, 0.42f, PasteFriendInvitation, Color.White);
        internetCreate = Captioned(ip, "Create internet room", "인터넷 방 만들기", 0.04f, 0.01f, 0.49f, 0.21f, () => BeginInternetRoom(true), Green);
        internetJoin = Captioned(ip, "Join internet room", "인터넷 코드로 참가", 0.51f, 0.01f, 0.96f, 0.21f, () => BeginInternetRoom(false), Blue);
        Captioned(r, "Close room code", "방 코드 닫기", 0.05f, 0.015f, 0.95f, 0.14f, CloseRoomCodeAndPoll, Color.White);
        roomCodePanel.SetActive(false);

        var s = ModalPanel(root, SignInPanelName, 0.035f, 0.13f, 0.965f, 0.87f);
        signInPanel = s.Parent!.GameObject;
        Label(s, "Sign in heading", "인터넷 서비스 연결", 0.05f, 0.9f, 0.95f, 0.98f, 23, TextAnchor.MiddleCenter, true);
        signInFeedback = Label(s, "Sign in feedback", "", 0.05f, 0.76f, 0.95f, 0.89f, 16, TextAnchor.MiddleCenter, false);
        Label(s, "Official service", "비렌 공식 인터넷 서비스", 0.05f, 0.71f, 0.95f, 0.76f, 14, TextAnchor.MiddleCenter, false);
        signInPrivacy = Action(s, "Practice privacy", 0.05f, 0.6f, 0.95f, 0.7f, () => OpenLink(PrivacyUrl), Color.White);
        Label(s, "Account caption", "인터넷 테스트 계정", 0.05f, 0.53f, 0.95f, 0.58f, 14, TextAnchor.MiddleLeft, true);
        practiceAccount = InternetInput(s, "Practice account", 0.05f, 0.44f, 0.95f, 0.53f, "계정 이름", false, 40);
        Label(s, "Password caption", "비밀번호", 0.05f, 0.36f, 0.95f, 0.41f, 14, TextAnchor.MiddleLeft, true);
        practicePassword = InternetInput(s, "Practice password", 0.05f, 0.27f, 0.95f, 0.36f, "비밀번호", true, 128);
        Captioned(s, "Cancel sign in", "취소", 0.05f, 0.05f, 0.33f, 0.18f, () => CloseInternetLogin(false), Color.White);
        Captioned(s, "Sign out", "로그아웃", 0.36f, 0.05f, 0.64f, 0.18f, () => CloseInternetLogin(true), Color.White);
        signInConnect = Captioned(s, "Sign in", "연결", 0.67f, 0.05f, 0.95f, 0.18f, SignInInternet, Green);
        signInPanel.SetActive(false);

        BuildSocial(root);
    }

    // An overlay: a dimmed layer over the whole safe area that holds the touches, with the ivory card on it.
    // The layer carries the overlay's name; the card is returned to build in.
    private static RectTransform ModalPanel(Transform root, string name, float x0, float y0, float x1, float y1)
    {
        var shade = Panel(root, name, 0, 0, 1, 1, Color.FromBytes(38, 39, 89, 110));
        shade.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        return Panel(shade, name + " card", x0, y0, x1, y1, Ivory);
    }

    /// <summary>
    /// Applies the current match state to the controls. In the other friend mode the internet
    /// widgets are left alone, but UpdateLobby still runs so that it can hide the internet panels.
    /// </summary>
    private void UpdateInternetUi(bool setup)
    {
        SetActive(friendModeBar, setup);
        if (friendInternet)
        {
            var signedIn = SignedIn;
            var status = friendState.Status;
            // The or parts belong to the status pattern, so signedIn is required for all three
            // states. A new room may start from idle or after a cancelled or failed one, not
            // during a running match.
            var canStart = signedIn && status is FriendMatchStatus.Idle or FriendMatchStatus.Cancelled or FriendMatchStatus.Failed;
            SetInteractable(internetJoin, canStart);
            SetInteractable(internetCreate, canStart);
            SetInteractable(internetInvite, canStart);
            SetInteractable(internetPaste, canStart);
            // Empty unless this player is hosting. The one string drives the copy button, the QR
            // code and the visibility of the help and account button, which keeps them consistent.
            var hostingCode = status == FriendMatchStatus.Hosting ? friendState.Invitation : "";
            SetInteractable(internetCopy, hostingCode.Length > 0);
            internetQr?.Show(hostingCode);

            // While the room waits, its QR code takes the place of the help and the account button.
            SetActive(internetHelp?.GameObject, hostingCode.Length == 0);
            SetActive(internetService?.GameObject, hostingCode.Length == 0);

            if (internetService is not null)
            {
                SetText(PlayUi.Caption(internetService), signedIn ? "연결됨 · 계정 설정" : "인터넷 서비스 연결");
            }

            var canAccept = setup && internetClient is { CanAcceptPeer: true };
            SetActive(peerConfirm, canAccept);
            if (canAccept)
            {
                var name = internetClient!.PendingPeerDisplayName ?? "";
                // Skips the wrapping when the name is unchanged. The empty-label test covers a
                // first peer with no name: it equals the initial wrappedPeerFor, and without the
                // test the label would stay blank.
                if (name != wrappedPeerFor || peerName!.Content.Length == 0)
                {
                    wrappedPeerFor = name;
                    SetText(peerName, PeerRequestHead + WrapPeerName(name));
                }

                SetInteractable(peerAccept, true);
            }
        }

        UpdateLobby(setup);
    }

    /// <summary>
    /// Chooses between lobby, waiting room and code panel. Callers pass whether the match is still
    /// being set up; being off the friends page or in the other mode overrides that to false and
    /// hides all three.
    /// </summary>
    private void UpdateLobby(bool setup)
    {
        if (page != FriendsPage || !friendInternet)
        {
            setup = false;
        }

        var status = friendState.Status;
        var inRoom = status is FriendMatchStatus.Hosting or FriendMatchStatus.Connecting;
        SetActive(lobby, setup && !inRoom);
        SetActive(waitingRoom, setup && inRoom);
        // Does not depend on inRoom, because the code panel opens from the lobby to enter a code
        // and from the waiting room to show one.
        SetActive(roomCodePanel, setup && roomCodeOpen);
        if (!setup)
        {
            // Forgetting the wish here keeps the code panel from popping up by itself when the
            // player comes back to setup.
            roomCodeOpen = false;
            CloseSocial();
        }

        var signedIn = SignedIn;
        var social = SocialEnabled;
        if (lobbyAccount is not null)
        {
            SetText(PlayUi.Caption(lobbyAccount), signedIn ? "인터넷 연결됨 · 계정" : "인터넷 서비스 연결");
        }

        SetInteractable(lobbyNewRoom, signedIn);
        if (lobbyFriends is not null)
        {
            SetText(PlayUi.Caption(lobbyFriends), social ? SocialButtonCaption() : "친구 맺기\n준비 중");
            lobbyFriends.Interactable = social;
        }

        if (roomInvite is not null)
        {
            SetText(PlayUi.Caption(roomInvite), social ? "친구 목록 초대" : "친구 목록 초대\n준비 중");
            // Inviting makes sense while hosting with the second seat free; it is off once a peer
            // is waiting to be accepted, and also when there is no client.
            roomInvite.Interactable = social && status == FriendMatchStatus.Hosting && internetClient is { CanAcceptPeer: false };
        }

        if (setup && inRoom)
        {
            // Slot 1 is the joining player, who waits for the host. Otherwise the line tells the
            // host whether a request has arrived.
            SetText(seatsLine, friendState.OwnSlot == 1 ? SeatsJoiner : internetClient is { CanAcceptPeer: true } ? SeatsRequest : SeatsWaiting);
        }
    }

    /// <summary>
    /// Creates a room when host is true, otherwise joins with the typed code. Both paths clear the
    /// last seen revision and resolved count, so values from an earlier match are not compared with
    /// the new room's.
    /// </summary>
    private void BeginInternetRoom(bool host)
    {
        if (!friendInternet || page != FriendsPage)
        {
            return;
        }

        if (!SignedIn)
        {
            OpenInternetLogin();
            return;
        }

        if (host)
        {
            friendLastRevision = -1;
            friendLastResolved = 0;
            friendClient?.Create(FriendPort);
        }
        else
        {
            var text = (internetInvite?.Text ?? "").Trim();
            // The code must have the exact length and the prefix, matched by case, after outer
            // spaces are trimmed. A refused code stays in its field so the player can correct it.
            if (text.Length != InternetCodeLength || !text.StartsWith(InternetPrefix, StringComparison.Ordinal))
            {
                SetText(friendStatus, InternetCodeRefusedLine);
                return;
            }

            friendLastRevision = -1;
            friendLastResolved = 0;
            friendClient?.Join(text);
            // Cleared after the code has been handed to Join, and without raising the field's
            // change event.
            internetInvite?.SetTextWithoutNotify("");
        }

        PollFriends();
    }

    private void AcceptInternetPeer()
    {
        if (friendInternet && internetClient is not null && internetClient.AcceptPeer())
        {
            PollFriends();
            // Written after the poll, so this line is the last one set if the poll also changes
            // the status text.
            SetText(friendStatus, AcceptingLine);
        }
    }

    private void OpenRoomCode()
    {
        if (!SignedIn)
        {
            OpenInternetLogin();
            return;
        }

        // Raises the flag and brings the panel to the front of its siblings; the panel becomes
        // visible when UpdateLobby next reads the flag.
        roomCodeOpen = true;
        roomCodePanel?.Transform.SetAsLastSibling();
        PollFriends();
    }

    private void CloseRoomCodeAndPoll()
    {
        CloseRoomCode();
        PollFriends();
    }

    /// <summary>
    /// Hides the panel at once as well as clearing the flag, so a caller such as OpenInternetLogin
    /// need not wait for a poll.
    /// </summary>
    private void CloseRoomCode()
    {
        roomCodeOpen = false;
        SetActive(roomCodePanel, false);
    }

    /// <summary>
    /// Opens the sign-in overlay, or account settings if already signed in. The other overlays
    /// close first and both fields start empty, so nothing typed earlier reappears.
    /// </summary>
    private void OpenInternetLogin()
    {
        if (!friendInternet || page != FriendsPage || signInPanel is null)
        {
            return;
        }

        CloseRoomCode();
        CloseSocial();
        practiceAccount?.SetTextWithoutNotify("");
        practicePassword?.SetTextWithoutNotify("");
        SetText(signInFeedback, SignedIn ? SignedInFeedback : SignedOutFeedback);
        if (signInPrivacy is not null)
        {
            SetText(PlayUi.Caption(signInPrivacy), PrivacyUrl.Length > 0 ? PrivacyUrl + "\n개인정보 안내" : "개인정보 안내");
        }

        signInPanel.SetActive(true);
        signInPanel.Transform.SetAsLastSibling();
    }

    // "연결": one sign-in at a time; the password lives only for this call and is cleared from its field at once.
    private async void SignInInternet()
    {
        // An async void method gives its caller no task to observe, so failures are handled here
        // instead of escaping from a button press.
        try
        {
            var client = internetClient;
            // Both checks are needed to keep one attempt at a time: IsAuthenticating is the
            // client's view, and internetSignInWait is this page's.
            if (!friendInternet || page != FriendsPage || client is null || client.IsAuthenticating || internetSignInWait is not null)
            {
                return;
            }

            // Outer spaces are trimmed from the account name but not from the password, where they
            // may be part of it.
            var name = (practiceAccount?.Text ?? "").Trim();
            var password = practicePassword?.Text ?? "";
            practiceAccount?.SetTextWithoutNotify("");
            practicePassword?.SetTextWithoutNotify("");
            // Remembered locally so that, after the await, this call can tell whether the panel
            // was closed or another attempt began.
            var attempt = ++internetSignInAttempt;
            internetSignInWait?.Cancel();
            var wait = new CancellationTokenSource();
            internetSignInWait = wait;
            SetInteractable(signInConnect, false);
            SetText(signInFeedback, SigningInFeedback);
            var task = client.AuthenticateAsync(PracticeOrigin, name, password, wait.Token);
            // The arguments have already been passed, so the locals let go of both strings before
            // the wait begins.
            name = password = "";
            var result = await task;
            // The world may have changed during the await. If the object is gone, the attempt is
            // outdated or the player has left, the result must not touch the panel.
            if (IsDestroyed || attempt != internetSignInAttempt || page != FriendsPage || !friendInternet)
            {
                return;
            }

            internetSignInWait = null;
            SetInteractable(signInConnect, true);
            if (result == InternetSignInResult.Authenticated)
            {
                SetActive(signInPanel, false);
                // The -1 values cannot match what was last seen before sign-in, so the poll that
                // follows handles the state as new.
                friendLastRevision = -1;
                friendLastStatus = -1;
                PollFriends();
            }
            else
            {
                SetText(signInFeedback, InternetFriendMatchClient.SignInMessage(result));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A sign-in that throws ends like a failed one; the next "연결" may try again.
            internetSignInWait = null;
            SetInteractable(signInConnect, true);
        }
    }

    /// <summary>
    /// Closes the overlay for both cancel and sign-out. Cancelling with no sign-in running keeps an
    /// existing session; cancelling a running one also signs the client out.
    /// </summary>
    private void CloseInternetLogin(bool signOut)
    {
        // Raised before the cancel, so a result that still arrives finds a different number and is
        // ignored.
        internetSignInAttempt++;
        // Has to be read before the field is set to null below, as the sign-out decision depends
        // on it.
        var running = internetSignInWait is not null;
        internetSignInWait?.Cancel();
        internetSignInWait = null;
        practiceAccount?.SetTextWithoutNotify("");
        practicePassword?.SetTextWithoutNotify("");
        SetActive(signInPanel, false);
        if (running || signOut)
        {
            internetClient?.SignOut();
        }

        SetInteractable(signInConnect, true);
        friendLastRevision = -1;
        friendLastStatus = -1;
    }

    /// <summary>A name broken before its 21st, 41st, … user-perceived character, so no line holds more than 20.</summary>
    internal static string WrapPeerName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        // Room for the name plus its breaks: 45 single-char elements need two breaks, and the
        // capacity is 45 + 2 = 47.
        var wrapped = new StringBuilder(name.Length + name.Length / 20);
        // Walks text elements and not chars, so an accented letter or emoji made of several chars
        // counts once and is not split.
        var elements = StringInfo.GetTextElementEnumerator(name);
        var count = 0;
        while (elements.MoveNext())
        {
            // The break comes before the next element, not after the twentieth, so a name of
            // exactly 20 gets none and one of 40 gets a single break with nothing trailing.
            if (count > 0 && count % 20 == 0)
            {
                wrapped.Append('\n');
            }

            wrapped.Append(elements.GetTextElement());
            count++;
        }

        return wrapped.ToString();
    }
}
