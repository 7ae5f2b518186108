using System.Collections;
using System.Globalization;
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Play;
using Bivu.Rules;

namespace Bivu.Scenes;

/// <summary>
/// Visits every page a player can reach, the way a player reaches it (clicks on the real buttons), and keeps
/// each one as a screenshot, a screenshot with the texts hidden (what lies under them) and a list of its texts
/// and pictures: `bivu play --page-shots DIR`. Then the family scene and the device check's notice. The program
/// closes when the tour is done.
/// </summary>
public sealed class PageTourScene : ISceneDefinition
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "BivuPageTour";

    /// <inheritdoc/>
    public string Name => SceneName;

    /// <inheritdoc/>
    public void Build(Scene scene, SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var parts = CompanionPlayScene.Compose(context);

        // The friends pages play with a friend of the tour's own: no network, every state on cue.
        var friend = new TourFriend();
        parts.Controller.InternetClient = friend;
        var tourObject = context.Engine.CreateObject("Page tour");
        context.Engine.Scenes.DontDestroyOnLoad(tourObject);
        var tour = tourObject.AddComponent<PageTour>();
        tour.Shell = parts.Controller;
        tour.Friend = friend;
        tour.Folder = context.Options.PageShotsFolder;
        tour.Context = context;
    }
}

/// <summary>Walks the pages one after another and keeps each; see <see cref="PageTourScene"/>.</summary>
public sealed class PageTour : Component
{
    // Frames a page is left alone before it is kept, so layout, fades and tracking have settled.
    private const int SettleFrames = 6;

    private readonly List<string> kept = new();
    private int number;

    /// <summary>The play scene's shell, reached for round set-ups no button gives directly.</summary>
    public BivuCompanionPlayController? Shell { get; set; }

    /// <summary>The friend the friends pages play with.</summary>
    public TourFriend? Friend { get; set; }

    /// <summary>Where the pictures and lists go; null keeps nothing (the tour still runs).</summary>
    public string? Folder { get; set; }

    /// <summary>The program, told when the tour is over.</summary>
    public SceneContext? Context { get; set; }

    /// <summary>The names of the pages kept so far, in order.</summary>
    public IReadOnlyList<string> Kept => kept;

    /// <summary>True once every page has been visited.</summary>
    public bool Done { get; private set; }

    /// <summary>The last page's list of texts and pictures (also without a folder, for tests).</summary>
    public PageLayoutReport? LastReport { get; private set; }

    /// <inheritdoc/>
    protected override void Start() => StartRoutine(Walk());

    private IEnumerator Walk()
    {
        yield return Wait(SettleFrames);
        var shell = Shell!;
        var screens = shell.ChallengeScreens!;

        yield return Keep("home");

        // The first greeting of a record earns a star: its announcement is kept while it shows.
        yield return Click("Greet");
        for (var i = 0; i < 600 && Celebration() is { AnnouncementCard.ActiveSelf: false }; i++)
        {
            yield return null;
        }

        yield return KeepAnnouncement();
        yield return Click("Sound");
        yield return Keep("sound-settings");
        yield return Click("Sound close");
        yield return Click("AR");
        yield return Keep("ar-notice");
        yield return Click("개인정보");
        yield return Keep("privacy-statement");
        for (var more = 2; Engine.FindObject("다음")?.GetComponent<Button>() is { Interactable: true }; more++)
        {
            yield return Click("다음");
            yield return Keep("privacy-statement-" + more);
        }

        yield return Click("닫기");
        yield return Click("안내 확인 · AR 시작");
        yield return Wait(SettleFrames);
        yield return Keep("ar-on");
        yield return Click("AR photo");
        yield return Keep("ar-photo-question");
        yield return Click("찍지 않을래요");
        if (Folder is not null)
        {
            // A picture is only saved where the run keeps its files.
            yield return Click("AR photo");
            yield return Click("동의하고 찍기");
            yield return Keep("ar-photo-saved");
        }

        yield return Click("AR");

        yield return Click("AI 코치");
        yield return Keep("duel");
        yield return Click("Start duel");
        yield return Click("Focus");
        yield return Keep("duel-running");

        yield return Click("내 방");
        yield return Keep("room");

        yield return Click("내 비렌");
        yield return Click("Worlds");
        yield return Keep("worlds");
        screens.OpenAll = true;
        yield return Keep("worlds-all-open");

        yield return Click("내 비렌");
        yield return Click("Star catch");
        yield return Keep("star-catch");

        yield return Click("내 비렌");
        yield return Click("Memory pairs");
        yield return MatchOnePair();
        yield return Keep("memory-pairs");

        foreach (var (world, name) in new[] { (0, "adventure"), (1, "volleyball"), (2, "spirit-search"), (4, "pattern-puzzle"), (5, "rhythm"), (6, "workshop") })
        {
            yield return Click("내 비렌");
            screens.OpenWorld(world);
            if (world == 6)
            {
                yield return Click("World tile 4");
            }

            yield return Keep(name);
        }

        // Three right bridges finish an adventure: the result panel with its retry button.
        yield return Click("내 비렌");
        screens.OpenWorld(0);
        for (var step = 0; step < 3 && shell.Game!.Challenge is AdventureRound { Completed: false } adventure; step++)
        {
            yield return Click("World choice " + adventure.Clue);
        }

        yield return Keep("round-result");
        yield return Click("내 비렌에게");
        yield return Friends();

        // The device check first: the family scene's way back stays on screen until the play scene returns.
        Engine.Scenes.LoadScene(MarkerCheckScene.SceneName);
        yield return Wait(SettleFrames);
        yield return Keep("device-check-notice");
        if (Engine.DevelopmentBuild)
        {
            yield return Click("안내 확인 · 점검 시작\nSTART CHECK");
            yield return Wait(SettleFrames);
            yield return Keep("device-check");
        }

        Engine.Scenes.LoadScene(FamilyScene.SceneName);
        yield return Wait(SettleFrames);
        yield return Keep("family");

        Done = true;
        if (Folder is not null)
        {
            File.WriteAllLines(Path.Combine(Folder, "pages.txt"), kept);
        }

        Context?.Exit?.Invoke(0);
    }

    // The friends pages: the lobby, signing in, a room, the social list, a friend arriving, a turn, the same-Wi-Fi pairing.
    private IEnumerator Friends()
    {
        var shell = Shell!;
        shell.SocialEnabled = true;
        yield return Click("게임 로비");
        yield return Keep("friends-lobby");
        yield return Click("Lobby account");
        yield return Keep("friends-sign-in");
        yield return Click("Sign in");
        yield return Keep("friends-signed-in");
        yield return Click("New game room");
        yield return Keep("friends-waiting-room");
        yield return Click("Show room code");
        yield return Keep("friends-room-code");
        yield return Click("Close room code");
        yield return Click("Room invite friends");
        yield return Keep("friends-social");
        yield return Click("Close friends");
        Friend?.Arrive();
        yield return Keep("friends-peer-asks");
        yield return Click("Accept peer");
        yield return Keep("friends-match");
        yield return Click("Friend focus");
        yield return Keep("friends-match-turn");
        yield return Click("Leave friend match");
        yield return Click("Same Wi-Fi mode");
        yield return Keep("friends-same-wifi");
        yield return Click("내 비렌");
    }

    // Flips cards until one pair is matched, then turns one more card face up: all three card looks at once.
    private IEnumerator MatchOnePair()
    {
        if (Shell!.Game!.Challenge is not MemoryPairsRound round)
        {
            yield break;
        }

        var seen = new int[MemoryPairsRound.Cards];
        Array.Fill(seen, -1);
        for (var tries = 0; tries < 12 && round.Pairs == 0 && !round.Completed; tries++)
        {
            var (first, second) = KnownPair(round, seen);
            if (first < 0)
            {
                first = Unturned(round, seen, -1);
            }

            yield return Click("기억 카드 " + first);
            seen[first] = round.Face(first);
            if (second < 0)
            {
                second = Twin(round, seen, first);
            }

            yield return Click("기억 카드 " + second);
            seen[second] = round.Face(second);
            while (round.Second >= 0 && !round.Completed)
            {
                yield return null;
            }
        }

        yield return Click("기억 카드 " + Unturned(round, seen, -1));
    }

    private static (int, int) KnownPair(MemoryPairsRound round, int[] seen)
    {
        for (var c = 0; c < seen.Length; c++)
        {
            for (var d = c + 1; d < seen.Length; d++)
            {
                if (seen[c] >= 0 && seen[c] == seen[d] && !round.IsMatched(c))
                {
                    return (c, d);
                }
            }
        }

        return (-1, -1);
    }

    // A card seen before with the same face as the one just turned, else one not seen yet.
    private static int Twin(MemoryPairsRound round, int[] seen, int first)
    {
        for (var c = 0; c < seen.Length; c++)
        {
            if (c != first && !round.IsMatched(c) && seen[c] >= 0 && seen[c] == seen[first])
            {
                return c;
            }
        }

        return Unturned(round, seen, first);
    }

    // An unmatched card not seen yet (else any unmatched one) other than the one given.
    private static int Unturned(MemoryPairsRound round, int[] seen, int except)
    {
        var any = -1;
        for (var c = 0; c < seen.Length; c++)
        {
            if (c == except || round.IsMatched(c))
            {
                continue;
            }

            if (seen[c] < 0)
            {
                return c;
            }

            any = any < 0 ? c : any;
        }

        return any;
    }

    private static IEnumerator Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    // Presses and releases on a shown, usable button, one frame each, as a player's tap arrives.
    private IEnumerator Click(string name)
    {
        if (Engine.FindObject(name) is not { ActiveInHierarchy: true } target || target.GetComponent<Button>() is not { Interactable: true })
        {
            Context?.Error.WriteLine("bivu: the page tour found no usable button \"" + name + "\"");
            yield break;
        }

        var scale = target.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var centre = target.RectTransform.CanvasRect.Center;
        var at = new Vector2(centre.X * scale, Engine.Screen.Height - centre.Y * scale);
        Engine.Input.PointerDown(at);
        yield return null;
        Engine.Input.PointerUp(at);
        yield return null;
        yield return null;
    }

    // Keeps the page as it is drawn now, then once more with every listed text hidden: once confetti, sparkles and
    // announcements are over (a few seconds at most), since they pass over whatever page is shown.
    private IEnumerator Keep(string page)
    {
        yield return Wait(SettleFrames);
        for (var i = 0; i < 600 && Celebration() is { } party && (party.ConfettiFalling || party.Waiting > 0 || party.AnnouncementCard.ActiveSelf); i++)
        {
            yield return null;
        }

        yield return KeepNow(page);
    }

    // A won round's announcement card, once the confetti has fallen; nothing when the round announced nothing.
    private IEnumerator KeepAnnouncement()
    {
        for (var i = 0; i < 600 && Celebration() is { ConfettiFalling: true }; i++)
        {
            yield return null;
        }

        // Once it has slid into its place at the top.
        for (var i = 0; i < 120 && Celebration() is { AnnouncementCard: { ActiveSelf: true } card } && card.RectTransform.AnchorMax.Y > 0.996f; i++)
        {
            yield return null;
        }

        if (Celebration() is { AnnouncementCard.ActiveSelf: true })
        {
            yield return KeepNow("announcement");
        }
    }

    private BivuPlayCelebration? Celebration() => Engine.FindObject("Celebration layer")?.GetComponent<BivuPlayCelebration>();

    private IEnumerator KeepNow(string page)
    {
        var report = PageLayoutReport.Describe(Engine);
        LastReport = report;
        var stem = (++number).ToString("00", CultureInfo.InvariantCulture) + "-" + page;
        kept.Add(stem);
        if (Folder is null || Engine.ScreenCapture is not { } capture)
        {
            yield break;
        }

        Directory.CreateDirectory(Folder);
        using (var json = File.Create(Path.Combine(Folder, stem + ".json")))
        {
            report.WriteJson(json);
        }

        yield return Capture(capture, Path.Combine(Folder, stem + ".png"));
        var hidden = new List<Text>();
        foreach (var canvas in Engine.RenderView.Canvases)
        {
            foreach (var g in canvas.Drawables)
            {
                if (g is Text { Enabled: true } text)
                {
                    hidden.Add(text);
                }
            }
        }

        foreach (var text in hidden)
        {
            text.Enabled = false;
        }

        yield return Capture(capture, Path.Combine(Folder, stem + "-bare.png"));
        foreach (var text in hidden)
        {
            if (!text.IsDestroyed)
            {
                text.Enabled = true;
            }
        }
    }

    private IEnumerator Capture(IScreenCapture capture, string path)
    {
        var done = false;
        capture.Request(picture =>
        {
            done = true;
            if (picture is null)
            {
                Context?.Error.WriteLine("bivu: the window picture for " + path + " could not be read");
                return;
            }

            using var file = File.Create(path);
            picture.WritePng(file);
        });
        while (!done)
        {
            yield return null;
        }
    }
}
