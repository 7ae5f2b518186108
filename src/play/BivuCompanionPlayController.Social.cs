/*
 * Builds three overlay panels once, hidden, and redraws them from snapshots polled from the social
 * client. TickSocial asks the service for new lists on a timer and redraws an open panel when the
 * snapshot's revision changes; opening a panel, choosing a tab and turning a page redraw at once
 * through RefreshSocialUi. That method flattens the chosen tab's lists, cuts out a page of two
 * rows and remembers in socialVisible which entry each row shows. SocialRowAction then sends the
 * client the id and revision of that remembered entry. BuildSocial has to run before any redraw,
 * because the row arrays are filled there.
 */
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Friends;
using Bivu.Internet;
using Bivu.Rules;

namespace Bivu.Play;

// The social screen over the lobby: practice-service friends, requests and room invitations in three overlay
// panels. It opens only while the release switch for social play is on.
public sealed partial class BivuCompanionPlayController
{
    internal const string FriendsTab = "friends";
    internal const string RequestsTab = "requests";
    internal const string RoomsTab = "rooms";
    /// <summary>
    /// Counts the whole code including the seven characters of FriendCodePrefix, so 64 characters
    /// follow the prefix. The paste check wants exactly this length, and the input field is built
    /// with the same number.
    /// </summary>
    internal const int FriendCodeLength = 71;
    internal const string FriendCodePrefix = "BIVUF1|";
    internal const string SocialPanelName = "Practice friends";
    internal const string FriendCodePanelName = "Friend invitation code";
    internal const string FriendDetailPanelName = "Manage this friendship";
    internal const string SocialConnecting = "친구 서비스를 연결하고 있어요.";
    internal const string SocialMore = "목록이 더 있어요. 일부 친구부터 표시해요.";
    internal const string EmptyList = "아직 목록이 비었어요.\n친구 초대로 함께해요.";
    internal const string CodeHint = "15분 동안 한 친구에게만 전달해요.";
    internal const string CodeReady = "초대가 준비됐어요! 복사해서 친구에게 전달해요.";
    internal const string CodePasteRefused = "비렌 친구 초대 코드를 복사한 뒤 눌러 주세요.";
    internal const string CodeCheck = "친구 초대 코드를 확인해 주세요.";
    internal const string HostFirst = "대기방을 먼저 만든 뒤 친구를 초대해요.";

    // How often the lobby looks for new friend requests and room invitations while the player is signed in.
    private const double SocialRefreshSeconds = 5;

    private readonly Text[] socialNames = new Text[2];
    private readonly Button[] socialPrimary = new Button[2];
    private readonly Button[] socialSecondary = new Button[2];
    /// <summary>
    /// The entry drawn in each row at the last redraw, null for an empty row. A click acts on what
    /// the player saw, even if a newer snapshot has arrived since.
    /// </summary>
    private readonly PracticeSocialEntry?[] socialVisible = new PracticeSocialEntry?[2];
    /// <summary>
    /// The chosen tab's entries in display order, refilled on every redraw; paging counts over this
    /// list and not over the snapshot's separate arrays.
    /// </summary>
    private readonly List<PracticeSocialEntry> socialList = [];

    private GameObject? socialPanel;
    private GameObject? socialCodePanel;
    private GameObject? socialDetail;
    private Text? socialHeading;
    private Text? socialMessage;
    private Text? socialPageText;
    private Text? friendCodeMessage;
    private Text? socialDetailName;
    private Text? socialCodeHeading;
    private Button? socialCopy;
    private Button? socialCancelInvite;
    private Button? socialCreate;
    private InputField? socialCodeInput;
    private BivuInvitationQr? socialQr;
    private PracticeSocialEntry? socialSelected;
    private string socialTab = FriendsTab;
    private string reportedSocial = "";
    /// <summary>
    /// Counted from zero; the page text shows it plus one.
    /// </summary>
    private int socialPage;
    /// <summary>
    /// Starts at -1 so that a first snapshot numbered 0 still counts as new.
    /// </summary>
    private int socialRevision = -1;
    /// <summary>
    /// Real time at which the next reload is due; zero makes the first eligible tick ask at once.
    /// </summary>
    private double nextSocialRefresh;
    private int socialPending;
    private string socialCaption = "친구 맺기";
    private bool? socialOpen;
    /// <summary>
    /// Whether the code message was last written for a present code; null means not written since
    /// the panel opened, which differs from both true and false and so forces the message to be
    /// set.
    /// </summary>
    private bool? codeDrawn;

    /// <summary>Whether the social screen opens; the release switch decides unless set.</summary>
    public bool SocialEnabled
    {
        get => socialOpen ?? CompanionReleaseCatalog.PracticeSocialEnabled;
        set => socialOpen = value;
    }

    internal string SocialTab => socialTab;

    internal int SocialPage => socialPage;

    internal BivuInvitationQr? SocialQr => socialQr;

    /// <summary>
    /// Null when there is no internet client or it does not offer the social calls, so each use has
    /// to allow for null.
    /// </summary>
    private ICompanionPracticeSocialClient? SocialClient => internetClient as ICompanionPracticeSocialClient;

    private void BuildSocial(Transform root)
    {
        var f = ModalPanel(root, SocialPanelName, 0.02f, 0.12f, 0.98f, 0.95f);
        // ModalPanel hands back the inner frame, while showing, hiding and raising work on its
        // parent, so the parent is the object kept. The other two panels do the same.
        socialPanel = f.Parent!.GameObject;
        socialHeading = Label(f, "Social heading", "친구와 초대", 0.05f, 0.91f, 0.95f, 0.995f, 24, TextAnchor.MiddleCenter, true);
        Captioned(f, "Friends tab", "등록 친구", 0.03f, 0.79f, 0.33f, 0.905f, () => SelectSocialTab(FriendsTab), Blue);
        Captioned(f, "Requests tab", "친구 요청", 0.35f, 0.79f, 0.65f, 0.905f, () => SelectSocialTab(RequestsTab), Green);
        Captioned(f, "Rooms tab", "받은 방 초대", 0.67f, 0.79f, 0.97f, 0.905f, () => SelectSocialTab(RoomsTab), Color.FromBytes(255, 219, 127));
        Captioned(f, "Make friends", "친구 맺기", 0.03f, 0.66f, 0.49f, 0.775f, OpenFriendCode, Blue);
        Captioned(f, "Reload friends", "친구 새로 확인", 0.51f, 0.66f, 0.97f, 0.775f, () => SocialClient?.RefreshSocial(), Color.White);
        socialMessage = Label(f, "Social feedback", "", 0.035f, 0.63f, 0.965f, 0.66f, 11, TextAnchor.MiddleCenter, false);
        for (var i = 0; i < 2; i++)
        {
            // The click handlers need their own copy: a for loop shares one variable among its
            // closures, so a captured i would read 2 at click time and fall outside the
            // two-element arrays.
            var index = i;
            var row = Panel(f, "Social row " + i, 0.025f, i == 0 ? 0.405f : 0.165f, 0.975f, i == 0 ? 0.63f : 0.39f, Color.White);
            socialNames[i] = Label(row, "Social name " + i, "", 0.025f, 0.03f, 0.51f, 0.97f, 15, TextAnchor.MiddleLeft, true);
            socialPrimary[i] = Action(row, "Social primary " + i, 0.52f, 0.2f, 0.75f, 0.8f, () => SocialRowAction(index, true), Green);
            socialSecondary[i] = Action(row, "Social secondary " + i, 0.765f, 0.2f, 0.995f, 0.8f, () => SocialRowAction(index, false), Ivory);
        }

        Captioned(f, "Previous friends", "친구 이전 쪽", 0.03f, 0.025f, 0.25f, 0.14f, () => MoveSocialPage(-1), Color.White);
        socialPageText = Label(f, "Social page", "1 / 1", 0.26f, 0.025f, 0.46f, 0.14f, 15, TextAnchor.MiddleCenter, false);
        Captioned(f, "Next friends", "친구 다음 쪽", 0.47f, 0.025f, 0.69f, 0.14f, () => MoveSocialPage(1), Color.White);
        Captioned(f, "Close friends", "친구 닫기", 0.71f, 0.025f, 0.97f, 0.14f, CloseSocial, Blue);
        socialPanel.SetActive(false);

        var c = ModalPanel(root, FriendCodePanelName, 0.03f, 0.14f, 0.97f, 0.89f);
        socialCodePanel = c.Parent!.GameObject;
        socialCodeHeading = Label(c, "Friend code heading", "서로 친구 맺기", 0.04f, 0.885f, 0.96f, 0.99f, 24, TextAnchor.MiddleCenter, true);
        // Shares its band with the heading and the create button, which are built to the full
        // width of 0.96; RefreshSocialUi pulls their right edge back to 0.62 while there is a code
        // to draw.
        socialQr = BivuInvitationQr.Build(c, "Friend code QR", 0.64f, 0.74f, 0.96f, 0.99f);
        socialCreate = Captioned(c, "Create friend code", "친구 초대 만들기", 0.04f, 0.74f, 0.96f, 0.875f, () => SocialClient?.CreateFriendInvitation(), Green);
        socialCopy = Captioned(c, "Copy friend code", "친구 초대 복사", 0.04f, 0.59f, 0.49f, 0.725f, CopyFriendCode, Blue);
        socialCancelInvite = Captioned(c, "Cancel friend code", "내 친구 초대 취소", 0.51f, 0.59f, 0.96f, 0.725f, CancelOwnFriendInvite, Color.White);
        friendCodeMessage = Label(c, "Friend code message", CodeHint, 0.04f, 0.48f, 0.96f, 0.585f, 15, TextAnchor.MiddleCenter, false);
        socialCodeInput = CodeInput(c, "Friend request invitation", 0.04f, 0.335f, 0.96f, 0.475f, "친구가 보낸 친구 초대 코드", FriendCodeLength);
        Captioned(c, "Paste friend code", "친구 코드 붙여넣기", 0.04f, 0.185f, 0.49f, 0.32f, PasteSocialCode, Color.White);
        Captioned(c, "Send friend request", "친구 요청 보내기", 0.51f, 0.185f, 0.96f, 0.32f, SendFriendRequest, Green);
        Captioned(c, "Close friend code", "친구 코드 닫기", 0.04f, 0.025f, 0.96f, 0.16f, CloseFriendCode, Blue);
        socialCodePanel.SetActive(false);

        var d = ModalPanel(root, FriendDetailPanelName, 0.035f, 0.22f, 0.965f, 0.81f);
        socialDetail = d.Parent!.GameObject;
        socialDetailName = Label(d, "Friend detail name", "", 0.05f, 0.55f, 0.95f, 0.96f, 19, TextAnchor.MiddleCenter, true);
        Captioned(d, "Remove friend", "친구 관계 해제", 0.05f, 0.35f, 0.49f, 0.53f, () => DetailFriendAction("remove"), Color.White);
        Captioned(d, "Block friend", "이 친구 차단", 0.51f, 0.35f, 0.95f, 0.53f, () => DetailFriendAction("block"), Color.FromBytes(255, 192, 176));
        Captioned(d, "Close friend detail", "친구 관리 닫기", 0.05f, 0.08f, 0.95f, 0.3f, () => SetActive(socialDetail, false), Blue);
        socialDetail.SetActive(false);
    }

    /// <summary>Opens the social panel on a tab; nothing while social play is switched off.</summary>
    internal void OpenSocial(string tab)
    {
        // The panel belongs to the lobby's internet mode: on another page, or with friendInternet
        // off, the call does nothing.
        if (!SocialEnabled || socialPanel is null || page != FriendsPage || !friendInternet)
        {
            return;
        }

        // A signed-out player gets the login instead, and the requested tab is not remembered for
        // afterwards.
        if (!SignedIn)
        {
            OpenInternetLogin();
            return;
        }

        CloseRoomCode();
        socialPanel.SetActive(true);
        socialPanel.Transform.SetAsLastSibling();
        // Asks for fresh lists, while the tab below is drawn from whatever the client holds now; a
        // later revision reaches the open panel through TickSocial.
        SocialClient?.RefreshSocial();
        SelectSocialTab(tab);
    }

    private void SelectSocialTab(string tab)
    {
        socialTab = tab;
        socialPage = 0;
        RefreshSocialUi();
    }

    private void MoveSocialPage(int step)
    {
        // Only the lower end is held here; RefreshSocialUi holds the upper one, where the list
        // length is known. With three entries there are two pages, so a step on from page 1 gives
        // 2 and is drawn as 1 again.
        socialPage = Math.Max(0, socialPage + step);
        RefreshSocialUi();
    }

    // While signed in on the lobby, the social lists are reloaded now and then; an open panel follows every new
    // snapshot, and the lobby's friends button counts what waits for an answer.
    private void TickSocial()
    {
        if (!SocialEnabled || page != FriendsPage || !friendInternet || SocialClient is not { } social || !SignedIn)
        {
            return;
        }

        var now = Engine.Time.RealtimeSinceStartup;
        // The time is checked first, so the client is not asked before the reload is due. The
        // timer moves on only when RefreshSocial returns true; after a refusal the next tick tries
        // again instead of waiting five seconds.
        if (now >= nextSocialRefresh && social.RefreshSocial())
        {
            nextSocialRefresh = now + SocialRefreshSeconds;
        }

        var state = social.PollSocial();
        if (state.Revision == socialRevision)
        {
            return;
        }

        // Recorded even while the panels are closed. Nothing is missed by that, since opening a
        // panel polls and draws for itself.
        socialRevision = state.Revision;
        // Counts only incoming entries still marked PENDING, since outgoing ones wait for the
        // other side. Two friend requests and one room invitation make 3, which goes on the second
        // line of the button caption.
        var pending = 0;
        foreach (var entry in state.Incoming)
        {
            pending += entry.Status == "PENDING" ? 1 : 0;
        }

        foreach (var entry in state.RoomIncoming)
        {
            pending += entry.Status == "PENDING" ? 1 : 0;
        }

        if (pending != socialPending)
        {
            socialPending = pending;
            socialCaption = pending > 0 ? "친구 맺기\n새 소식 " + pending : "친구 맺기";
        }

        if (socialPanel is { ActiveSelf: true } || socialCodePanel is { ActiveSelf: true })
        {
            RefreshSocialUi(state);
        }

        ReportSocial(state);
    }

    // One line for the terminal whenever what the social lists hold changes, as the match has its own.
    private void ReportSocial(PracticeSocialState state)
    {
        if (Report is null)
        {
            return;
        }

        var line = "bivu: friends: " + state.Friends.Length + " friends, requests " + state.Incoming.Length + " in " + state.Outgoing.Length
            + " out, room invitations " + state.RoomIncoming.Length + " in " + state.RoomOutgoing.Length + " out"
            + (state.Invitation.Length > 0 ? ", friend code shown" : "");
        // The line holds counts and whether a code exists, so a new revision that leaves these
        // unchanged prints nothing. The friend code itself is not written out.
        if (line != reportedSocial)
        {
            reportedSocial = line;
            Report(line);
        }
    }

    private string SocialButtonCaption() => socialCaption;

    private void RefreshSocialUi() => RefreshSocialUi(SocialClient?.PollSocial());

    private void RefreshSocialUi(PracticeSocialState? polled)
    {
        // Without a social client there is no snapshot, so the lists come from a fresh state whose
        // message says the service is being connected.
        var state = polled ?? new PracticeSocialState { Message = SocialConnecting };
        socialList.Clear();
        switch (socialTab)
        {
            case FriendsTab:
                socialList.AddRange(state.Friends);
                break;
            case RequestsTab:
                // Incoming requests go first, so those the player can answer come before sent
                // requests and blocked friends.
                socialList.AddRange(state.Incoming);
                socialList.AddRange(state.Outgoing);
                socialList.AddRange(state.Blocked);
                break;
            default:
                foreach (var entry in state.RoomIncoming)
                {
                    // Direction is set here from the list the entry came from, because the row
                    // captions and SocialRowAction tell received from sent by it. It is written on
                    // the copy, which leaves the snapshot's own entry alone.
                    var copy = entry.Copy();
                    copy.Direction = "INCOMING";
                    socialList.Add(copy);
                }

                foreach (var entry in state.RoomOutgoing)
                {
                    var copy = entry.Copy();
                    copy.Direction = "OUTGOING";
                    socialList.Add(copy);
                }

                break;
        }

        // Two rows to a page, rounded up, and at least one page: 0 entries give 1 page, 3 give 2,
        // 5 give 3.
        var pages = Math.Max(1, (socialList.Count + 1) / 2);
        // A list that shrank, or a step past the end, falls back to the last page.
        socialPage = Math.Min(socialPage, pages - 1);
        SetText(socialPageText, socialPage + 1 + " / " + pages);
        SetText(socialHeading, socialTab switch
        {
            FriendsTab => "친구 " + socialList.Count + "명",
            RequestsTab => "친구 요청과 차단",
            _ => "게임방 초대",
        });
        // When a list was cut short, this notice takes the place of the service's message. The
        // rooms tab has no such notice and shows the service's message.
        var more = socialTab == FriendsTab ? state.HasMoreFriends
            : socialTab == RequestsTab && (state.HasMoreIncoming || state.HasMoreOutgoing || state.HasMoreBlocked);
        SetText(socialMessage, more ? SocialMore : state.Message);

        // Inviting a friend to a room needs a match in the Hosting state and a client that reports
        // CanAcceptPeer as false; a missing client fails the pattern and leaves the invite button
        // disabled.
        var hostingFree = friendState.Status == FriendMatchStatus.Hosting && internetClient is { CanAcceptPeer: false };
        for (var i = 0; i < 2; i++)
        {
            // Page 0 shows entries 0 and 1, page 1 shows 2 and 3; an index past the end leaves the
            // row blank.
            var at = 2 * socialPage + i;
            var entry = at < socialList.Count ? socialList[at] : null;
            socialVisible[i] = entry;
            SetActive(socialPrimary[i].GameObject, entry is not null);
            SetActive(socialSecondary[i].GameObject, entry is not null);
            if (entry is null)
            {
                // The page was limited above, so the first row is blank only when the whole list
                // is empty. A blank second row may just be the end of an odd-length list and gets
                // no text.
                SetText(socialNames[i], i == 0 ? EmptyList : "");
                continue;
            }

            var incoming = entry.Direction == "INCOMING";
            var kind = socialTab switch
            {
                FriendsTab => "등록한 친구",
                RoomsTab => incoming ? "받은 방 초대" : "보낸 방 초대",
                _ => incoming ? "받은 친구 요청" : entry.Direction == "BLOCKED" ? "내가 차단한 친구" : "보낸 친구 요청",
            };
            SetText(socialNames[i], entry.PeerDisplayName + "\n" + kind);
            // An entry in some other status stays listed, but its buttons are disabled.
            var actionable = entry.Status is "PENDING" or "ACCEPTED" or "BLOCKED";
            socialSecondary[i].Interactable = actionable && !state.Busy;
            socialPrimary[i].Interactable = actionable && !state.Busy && (socialTab != FriendsTab || hostingFree);
            SetText(PlayUi.Caption(socialPrimary[i]), socialTab switch
            {
                FriendsTab => "방 초대",
                RoomsTab => incoming ? "참가" : "취소",
                _ => incoming ? "수락" : entry.Direction == "BLOCKED" ? "해제" : "취소",
            });
            SetText(PlayUi.Caption(socialSecondary[i]), socialTab == FriendsTab ? "관리" : "거절");
            // Sent and blocked entries have a single action, cancel or unblock, which sits on the
            // primary button, so there is nothing to decline.
            if (socialTab != FriendsTab && !incoming)
            {
                SetActive(socialSecondary[i].GameObject, false);
            }
        }

        var hasCode = state.Invitation.Length > 0;
        SetInteractable(socialCopy, hasCode && !state.Busy);
        SetInteractable(socialCancelInvite, hasCode && !state.Busy);
        // The line follows the code's coming and going, so a refresh does not hide a paste or request refusal.
        if (!state.Busy && hasCode != codeDrawn)
        {
            // Left alone while the client is busy, so the message changes only once the outcome is
            // known.
            codeDrawn = hasCode;
            SetText(friendCodeMessage, hasCode ? CodeReady : CodeHint);
        }

        socialQr?.Show(state.Invitation);
        var right = hasCode ? 0.62f : 0.96f;
        socialCreate?.GameObject.RectTransform.SetAnchors(0.04f, 0.74f, right, 0.875f);
        socialCodeHeading?.RectTransform.SetAnchors(0.04f, 0.885f, right, 0.99f);
    }

    /// <summary>
    /// The same two buttons mean different things on each tab, so the action is chosen from the
    /// tab, the entry's direction and which button was pressed. The entry's revision goes along
    /// with its id in every request.
    /// </summary>
    private void SocialRowAction(int index, bool primary)
    {
        if (socialVisible[index] is not { } entry || SocialClient is not { } social)
        {
            return;
        }

        var incoming = entry.Direction == "INCOMING";
        switch (socialTab)
        {
            case FriendsTab when primary:
                if (social.InviteFriendToRoom(entry.Id, entry.Revision))
                {
                    CloseSocial();
                }
                else
                {
                    // Returns without the redraw at the end of the method, which would replace
                    // this hint with the snapshot's message.
                    SetText(socialMessage, HostFirst);
                }

                return;
            case FriendsTab:
                socialSelected = entry;
                SetText(socialDetailName, entry.PeerDisplayName + "\n친구 관계를 관리해요");
                SetActive(socialDetail, true);
                socialDetail?.Transform.SetAsLastSibling();
                return;
            case RequestsTab:
                // Only received requests use both buttons. For the rest the choice of button does
                // not matter: a blocked entry is unblocked, a sent one is cancelled.
                var action = incoming ? (primary ? "accept" : "decline") : entry.Direction == "BLOCKED" ? "unblock" : "cancel";
                social.FriendAction(entry.Id, entry.Revision, action);
                break;
            default:
                var roomAction = incoming ? (primary ? "accept" : "decline") : "cancel";
                // Only an accept that the client took leaves the overlay and polls the match at
                // once. A decline, a cancel or a refused accept stays on the panel and redraws it.
                if (social.RoomInvitationAction(entry.Id, entry.Revision, roomAction) && roomAction == "accept")
                {
                    CloseSocial();
                    CloseRoomCode();
                    friendLastRevision = -1;
                    PollFriends();
                    return;
                }

                break;
        }

        RefreshSocialUi();
    }

    /// <summary>
    /// Acts on the friend stored when the detail panel was opened, with the revision held then. The
    /// panel closes whatever the client answers.
    /// </summary>
    private void DetailFriendAction(string action)
    {
        if (socialSelected is { } entry)
        {
            SocialClient?.FriendAction(entry.Id, entry.Revision, action);
        }

        SetActive(socialDetail, false);
    }

    private void OpenFriendCode()
    {
        // Makes the redraw below write the code message afresh, clearing a refusal left from the
        // last time the panel was open.
        codeDrawn = null;
        socialCodeInput?.SetTextWithoutNotify("");
        SetActive(socialCodePanel, true);
        socialCodePanel?.Transform.SetAsLastSibling();
        RefreshSocialUi();
    }

    private void CloseFriendCode()
    {
        socialCodeInput?.SetTextWithoutNotify("");
        SetActive(socialCodePanel, false);
    }

    private void CopyFriendCode()
    {
        // Polls again rather than using the drawn state, and leaves the clipboard untouched when
        // no invitation exists.
        if (SocialClient?.PollSocial() is { Invitation.Length: > 0 } state)
        {
            WriteClipboard(state.Invitation);
        }
    }

    private void PasteSocialCode()
    {
        var text = ReadClipboard().Trim();
        // Checks only length and prefix, after trimming surrounding blanks; whether the code is
        // valid is left to RequestFriend. Refused text leaves the input field as it was.
        if (text.Length == FriendCodeLength && text.StartsWith(FriendCodePrefix, StringComparison.Ordinal))
        {
            socialCodeInput?.SetTextWithoutNotify(text);
        }
        else
        {
            SetText(friendCodeMessage, CodePasteRefused);
        }
    }

    private void SendFriendRequest()
    {
        var text = (socialCodeInput?.Text ?? "").Trim();
        // Emptied before the request is made, so a refused code has to be entered again.
        socialCodeInput?.SetTextWithoutNotify("");
        if (SocialClient is not { } social || !social.RequestFriend(text))
        {
            SetText(friendCodeMessage, CodeCheck);
        }
    }

    private void CancelOwnFriendInvite()
    {
        if (SocialClient is not { } social)
        {
            return;
        }

        var state = social.PollSocial();
        // Cancelling needs the invitation's revision, which is taken from the entry in Invites
        // whose id matches InvitationId. With no match nothing is sent.
        foreach (var entry in state.Invites)
        {
            if (entry.Id == state.InvitationId)
            {
                social.CancelFriendInvitation(entry.Id, entry.Revision);
                return;
            }
        }
    }

    /// <summary>
    /// Hides the three panels together and empties the typed code. The tab and page keep their
    /// values, which OpenSocial sets anew.
    /// </summary>
    private void CloseSocial()
    {
        SetActive(socialPanel, false);
        SetActive(socialCodePanel, false);
        SetActive(socialDetail, false);
        socialCodeInput?.SetTextWithoutNotify("");
    }
}
