using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Services;
using Bivu.Engine.UI;
using Bivu.Notice;
using Bivu.Rules;
using Bivu.Visual;

namespace Bivu.Play;

/// <summary>
/// The one component of the local play scene: owns the companion game, builds the whole interface in code,
/// switches pages, drives every timer from one late tick and saves the progress record after each change.
/// Lifecycle: start → Initialize; late update → tick; pause → cancel play and save; quit → save;
/// destroy → release the stage texture.
/// </summary>
public sealed partial class BivuCompanionPlayController : Component
{
    /// <summary>Text colour.</summary>
    public static readonly Color Navy = Color.FromBytes(38, 39, 89);

    /// <summary>Backgrounds and neutral buttons.</summary>
    public static readonly Color Ivory = Color.FromBytes(242, 240, 255);

    /// <summary>Blue buttons and chips.</summary>
    public static readonly Color Blue = Color.FromBytes(142, 218, 255);

    /// <summary>Green buttons and chips.</summary>
    public static readonly Color Green = Color.FromBytes(155, 238, 200);

    /// <summary>The display layer the stage camera films.</summary>
    public const int StageLayer = 30;

    internal const string HomePage = "home";
    internal const string BattlePage = "battle";
    internal const string CollectionPage = "collection";
    internal const string FriendsPage = "friends";
    internal const string WorldsPage = "worlds";
    internal const string ChallengePage = "challenge";

    internal const string FirstLog = "AI의 다음 기술을 보고 선택해요. 시간 제한은 없어요.";
    internal const string SaveWarning = "저장 공간을 확인해 주세요 · 이번 기록이 사라질 수 있어요";
    internal const string SaveNormal = "이 기기의 놀이 기록 · 가족 성장과 별개예요";
    internal const string RecordKeptAside = "예전 기록을 읽지 못해 따로 보관하고 새로 시작해요";
    internal const string RecordFromNewerVersion = "새 버전 게임의 기록이라 이번 놀이는 저장하지 않아요";
    internal const string ScreenPlay = "화면 놀이";

    /// <summary>The notice body on a phone with its AR service; a scene on another platform says what is true there.</summary>
    public const string PhoneNoticeText = "주변을 먼저 살펴봐요.\n보호자와 안전한 실내에서 멈춰서 놀아요.\n도로·계단·장애물·다른 사람을 조심해요.\n\n카메라 권한과 Google Play AR 서비스가 필요해요.\nGoogle ARCore에는 Google 약관과\n개인정보처리방침이 적용돼요.\n\n12cm 마커 한 장을 비추면 만날 수 있어요.\nAR이 안 되어도 화면 놀이는 계속할 수 있어요.";

    private CompanionGame? game;
    private bool initialized;
    private bool savingFailed;

    // A stored record this version cannot read is copied aside before anything overwrites it; until a copy exists
    // (heldRecord set) nothing is saved. A newer version's record is never overwritten: play goes on in memory.
    private bool newerRecord;
    private bool recordSetAside;
    private bool heldReported;
    private string? heldRecord;
    private string page = HomePage;
    private Rect lastSafe;
    private string lastLog = FirstLog;
    private int pendingCare = -1;
    private double careRemaining;

    private RectTransform? safeArea;
    private GameObject? stageFrame;
    private RawImage? stageImage;
    private RenderTexture? stageTexture;
    private Text? summary;
    private Text? saveLine;
    private GameObject? titleObject;
    private GameObject? xpTrail;
    private GameObject? homePage;
    private GameObject? duelPage;
    private GameObject? collectionPage;
    private GameObject? friendsPage;
    private GameObject? worldsPage = null;
    private GameObject? challengePage = null;
    private GameObject? notice;
    private BivuCompanionGarden? garden;

    /// <summary>Font for every label; the engine's built-in font when empty.</summary>
    public Font? Font { get; set; }

    /// <summary>Camera that films the companion (layer 30) into the stage texture.</summary>
    public Camera? StageCamera { get; set; }

    /// <summary>The player's companion body.</summary>
    public BivuProceduralVisual? Hero { get; set; }

    /// <summary>The AI coach's body.</summary>
    public BivuProceduralVisual? Coach { get; set; }

    /// <summary>Decoration holder of the stage companion.</summary>
    public BivuCompanionDecoration? HeroDecoration { get; set; }

    /// <summary>Decoration holder of the AR companion.</summary>
    public BivuCompanionDecoration? ArDecoration { get; set; }

    /// <summary>The cookie held up to the stage companion during "간식 놀이".</summary>
    public BivuCompanionSnack? Snack { get; set; }

    /// <summary>The local AR companion controller.</summary>
    public BivuCompanionArController? Ar { get; set; }

    /// <summary>Address of the app's privacy page (a build setting); without an https page the game shows its own statement.</summary>
    public string PrivacyUrl { get; set; } = NoticeLinks.AppPrivacyUrl;

    /// <summary>The body of the AR safety notice.</summary>
    public string NoticeText { get; set; } = PhoneNoticeText;

    /// <summary>Address of the AR service provider's privacy policy; its button is shown only when there is one.</summary>
    public string ArPrivacyUrl { get; set; } = NoticeLinks.GooglePrivacyUrl;

    /// <summary>Address of the AR service provider's terms; its button is shown only when there is one.</summary>
    public string ArTermsUrl { get; set; } = NoticeLinks.GoogleTermsUrl;

    /// <summary>The companion game (null before start-up).</summary>
    public CompanionGame? Game => game;

    internal string Page => page;

    internal bool SavingFailed => savingFailed;

    /// <summary>Where notes for the terminal go (about the stored record, and one line per friend match change); the scene points it at standard error.</summary>
    public Action<string>? Report { get; set; }

    internal int PendingCare => pendingCare;

    internal double CareRemaining => careRemaining;

    internal string LastLog => lastLog;

    internal RenderTexture? StageTexture => stageTexture;

    /// <summary>The Korean name of a duel move.</summary>
    public static string MoveName(CompanionMove move) => move switch
    {
        CompanionMove.Spark => "반짝",
        CompanionMove.Guard => "방어",
        CompanionMove.Focus => "집중",
        _ => "",
    };

    /// <summary>The device's local date as year × 10000 + month × 100 + day.</summary>
    public static int LocalDay()
    {
        var now = DateTime.Now;
        return now.Year * 10000 + now.Month * 100 + now.Day;
    }

    /// <summary>One-time start-up: load, build the game, the interface, the garden and the decoration, show home.</summary>
    public void Initialize()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        game = new CompanionGame(Load(), DayToday());
        foreach (var body in new[] { Hero, Coach })
        {
            if (body is not null)
            {
                body.EnsureVisuals();
                BivuCompanionDecoration.SetLayer(body.Transform, StageLayer);
            }
        }

        BuildUi();
        BuildGarden();
        ApplyDecoration();
        Show(HomePage);
        if (StartPage != HomePage && StartPage is BattlePage or CollectionPage or FriendsPage)
        {
            Show(StartPage);
        }
    }

    /// <summary>A line the scene shows on the AR status line instead of the AR controller's while set (that the webcam could not be opened).</summary>
    public string? ArStatusNote { get; set; }

    /// <summary>The page shown once start-up has shown home ("home", "battle", "collection" or "friends"); the scene may pick another for a screenshot view.</summary>
    public string StartPage { get; set; } = HomePage;

    /// <summary>Turns local AR on as if the player had confirmed the safety notice; nothing happens without an AR controller.</summary>
    public void ConfirmArNotice()
    {
        if (initialized)
        {
            StartArFromNotice();
        }
    }

    /// <summary>Clock source for the local day; tests replace it.</summary>
    internal Func<int> DayToday { get; set; } = LocalDay;

    /// <inheritdoc/>
    protected override void Start() => Initialize();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!initialized)
        {
            return;
        }

        UpdateSafeArea();
        PollFriends();
        TickPlay(Engine.Time.UnscaledDeltaTime);

        // The rhythm round plays its own beat, so the music waits for it to end.
        var beat = page == ChallengePage && game?.Challenge is RhythmRound;
        if (Engine.Sound.MusicHeld != beat)
        {
            Engine.Sound.MusicHeld = beat;
        }

        var arShowing = page == HomePage && Ar is { Requested: true };
        ForgetMarkerLineWhenArEnds();
        var friendStage = FriendStageVisible();
        SetActive(garden?.GameObject, !VolleyballRunning());
        if (page == ChallengePage)
        {
            PlaceBodies(VolleyballRunning());
        }

        // The worlds panel covers the stage, so it is not drawn underneath.
        var stageShown = !arShowing && friendStage && page is not (ChallengePage or WorldsPage);
        if (stageImage is not null && stageImage.Enabled != stageShown)
        {
            stageImage.Enabled = stageShown;
        }

        if (roomBackdrop is not null && roomBackdrop.Enabled != stageShown)
        {
            roomBackdrop.Enabled = stageShown;
        }

        // The AR view has a frame of its own on the page, so the room and the page's texts stay where they are.
        PlaceStage();
        ShowArHelp();
        if (arStatus is not null)
        {
            arStatus.Content = ArStatusNote ?? (Ar is null ? ScreenPlay : Ar.Status);
        }

        if (StageCamera is not null)
        {
            var renders = !arShowing && friendStage && (page != ChallengePage || game?.Challenge is null || VolleyballRunning());
            if (StageCamera.Enabled != renders)
            {
                StageCamera.Enabled = renders;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !initialized)
        {
            return;
        }

        CancelPlay();
        Save();
        PauseFriends();
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit()
    {
        if (initialized)
        {
            Save();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        DisposeFriends();
        ReleaseTarget(StageCamera, ref stageTexture);
        ReleaseTarget(arCamera, ref arTexture);
    }

    private CompanionProgress? Load()
    {
        string text;
        try
        {
            text = Engine.Settings.GetString(CompanionProgressJson.StorageKey, "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An unreadable store is the same as no saved record; the store keeps the damaged file itself.
            return null;
        }

        switch (CompanionProgressJson.Inspect(text, out var record))
        {
            case StoredProgressKind.Readable:
                return record;
            case StoredProgressKind.Newer:
                newerRecord = true;
                Report?.Invoke("bivu: the saved progress was written by a newer version of Bivu; it is left untouched and this play is not saved.");
                return null;
            case StoredProgressKind.Damaged:
                heldRecord = text;
                SetAsideHeldRecord();
                return null;
            default:
                return null;
        }
    }

    // True once the unreadable record has a lasting copy (or there was none to keep).
    private bool SetAsideHeldRecord()
    {
        if (heldRecord is null)
        {
            return true;
        }

        var copy = Engine.Settings.SetAside(CompanionProgressJson.StorageKey);
        if (copy is null)
        {
            savingFailed = true;
            if (!heldReported)
            {
                heldReported = true;
                Report?.Invoke("bivu: the saved progress could not be read, and no copy of it could be kept; it is left as it is and nothing is saved until a copy can be made.");
            }

            return false;
        }

        heldRecord = null;
        recordSetAside = true;
        Report?.Invoke("bivu: the saved progress could not be read; it is kept as " + copy + " and play starts from a new record.");
        return true;
    }

    private void Save()
    {
        if (game is null || newerRecord)
        {
            return;
        }

        try
        {
            if (!SetAsideHeldRecord())
            {
                return;
            }

            Engine.Settings.SetString(CompanionProgressJson.StorageKey, CompanionProgressJson.Write(game.Progress));
            savingFailed = !Engine.Settings.Save();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            savingFailed = true;
        }
    }

    private void Show(string value)
    {
        if (page == FriendsPage && value != FriendsPage)
        {
            LeaveFriends();
        }

        if (page == ChallengePage && value != ChallengePage)
        {
            CancelPlay();
        }

        CancelCare();
        Ar?.StopAr();
        StopPhoto();
        page = value;
        SetActive(homePage, value == HomePage);
        SetActive(duelPage, value == BattlePage);
        SetActive(collectionPage, value == CollectionPage);
        SetActive(friendsPage, value == FriendsPage);
        SetActive(worldsPage, value == WorldsPage);
        SetActive(challengePage, value == ChallengePage);

        var header = value is not (ChallengePage or FriendsPage);
        SetActive(titleObject, header);
        SetActive(summary?.GameObject, header);
        SetActive(saveLine?.GameObject, header);
        SetActive(xpTrail, header);
        SetActive(starChip, header);
        SetActive(soundButton, header);
        SetActive(soundPanel, false);
        celebration?.SettleShakes();

        friendsPage?.RectTransform.SetAnchors(0, 0.105f, 1, value == FriendsPage ? 0.975f : 0.865f);
        PlaceStage();

        SetActive(notice, false);

        // The second body is the AI coach in a duel or a rally, a friend's mint Bivu in a friend match.
        if (Coach is not null && Coach.Coach != (value != FriendsPage))
        {
            Coach.Friend = value == FriendsPage;
            Coach.Coach = value != FriendsPage;
        }

        PlaceBodies(value is BattlePage or FriendsPage);
        SetActive(duelHealth?.GameObject, value == BattlePage);
        PollFriends();
        Refresh();
    }

    // Side by side (the duel, a friend match, a volleyball rally): the companion on the left, smaller, the coach
    // on the right; otherwise the companion alone in the middle.
    private void PlaceBodies(bool sideBySide)
    {
        if (Hero is not null)
        {
            var p = Hero.Transform.LocalPosition;
            var x = sideBySide ? -0.37f : 0;
            if (p.X != x)
            {
                Hero.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
                Hero.Transform.LocalScale = new Vector3(sideBySide ? 0.72f : 1);
            }
        }

        SetActive(Coach?.GameObject, sideBySide);
    }

    private void Refresh()
    {
        if (game is null)
        {
            return;
        }

        if (summary is not null)
        {
            summary.Content = "Lv." + game.Level + "  놀이 숙련     " + game.Progress.proficiencyXp + " / " + game.NextLevelXp + " XP";
        }

        if (saveLine is not null)
        {
            saveLine.Content = savingFailed ? SaveWarning
                : newerRecord ? RecordFromNewerVersion
                : recordSetAside ? RecordKeptAside
                : SaveNormal;
        }

        RefreshCultivation();
        RefreshBattle();
        RefreshRewards(game.Progress);
        RefreshSound();
    }

    private void UpdateSafeArea()
    {
        var screen = Engine.Screen;
        var safe = screen.SafeArea;
        if (safeArea is null || safe == lastSafe || screen.Width == 0 || screen.Height == 0)
        {
            return;
        }

        lastSafe = safe;
        safeArea.SetAnchors(safe.X / screen.Width, safe.Y / screen.Height, safe.XMax / screen.Width, safe.YMax / screen.Height);
        LayColumn(safe);
    }

    private void React(string reaction)
    {
        Hero?.PlayServerReaction(reaction);
        if (Ar is { Tracking: true, Visual: { } arVisual })
        {
            arVisual.PlayServerReaction(reaction);
        }
    }

    private void RequestAr()
    {
        if (Ar is null)
        {
            return;
        }

        if (Ar.Requested)
        {
            Ar.StopAr();
            StopPhoto();
        }
        else
        {
            ShowNotice();
        }
    }

    private void ShowNotice()
    {
        if (notice is null)
        {
            return;
        }

        if (notice.FindDescendant("AR notice text")?.GetComponent<Text>() is { } body)
        {
            body.Content = NoticeText;
        }

        var policy = !string.IsNullOrEmpty(ArPrivacyUrl);
        var terms = !string.IsNullOrEmpty(ArTermsUrl);
        SetActive(notice.FindDescendant("Google 정책"), policy);
        SetActive(notice.FindDescendant("Google 약관"), terms);

        // Alone, the privacy button sits in the middle of the row.
        if (notice.FindDescendant("개인정보") is { } privacy)
        {
            if (policy || terms)
            {
                privacy.RectTransform.SetAnchors(0.04f, 0.17f, 0.32f, 0.27f);
            }
            else
            {
                privacy.RectTransform.SetAnchors(0.3f, 0.17f, 0.7f, 0.27f);
            }
        }
        SetActive(notice, true);
    }

    private void StartArFromNotice()
    {
        SetActive(notice, false);
        Ar?.StartAr();
    }

    private void OpenLink(string url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Engine.UrlOpener.Open(url);
        }
    }

    // In this release the family scene stays closed (the button is never interactable); with the development
    // switch on it opens, after preparing the return button that brings the player back here.
    private void OpenFamily()
    {
        if (!CompanionReleaseCatalog.FamilySharedArEnabled)
        {
            return;
        }

        Save();
        BivuCompanionFamilyReturn.Prepare(Engine, Font);
        Engine.Scenes.LoadScene(BivuCompanionFamilyReturn.FamilyScene);
    }

    private void TickPlay(double t)
    {
        TickCare(t);
        TickChallenge(t);
    }

    // Cancels the running care action and drops the current round unbooked.
    private void CancelPlay()
    {
        CancelCare();
        game?.CancelChallenge();
        challengeScreens?.CancelPlay();
    }

    private bool VolleyballRunning() => game?.Challenge is { Kind: CompanionChallengeKind.Volleyball };

    // The challenge screens' hook; with those pages not built it has no work.
    private void TickChallenge(double t)
    {
        challengeScreens?.TickChallenge(t);
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (go is not null && go.ActiveSelf != value)
        {
            go.SetActive(value);
        }
    }
}
