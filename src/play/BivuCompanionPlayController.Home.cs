/*
 * Builds the companion's home and room pages and keeps their labels, buttons, XP bar and stage
 * room in step with the game's progress. A care button calls Care, which holds one pending action;
 * TickCare counts it down, then CompleteCare books the reward, while CancelCare drops it without
 * one. RefreshCultivation copies progress into whichever widgets exist, so it tolerates pages that
 * are not built yet. Equipping asks the game first and then applies the look, saves and refreshes.
 * BuildCollection has to run before BuildThemes, because the theme buttons go on the page it
 * makes.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;
using Bivu.Visual;

namespace Bivu.Play;

// The home page with timed care, chips and next goal; the room page with decorations and themes; the stage's room.
public sealed partial class BivuCompanionPlayController
{
    /// <summary>
    /// Seconds between pressing a care button and the reward; Care loads this into careRemaining
    /// and TickCare counts it down.
    /// </summary>
    internal const double CareSeconds = 1.4;
    /// <summary>
    /// Doubles as a state marker: ForgetMarkerLineWhenArEnds compares the speech label with this
    /// text to decide whether to replace it.
    /// </summary>
    internal const string NeedMarker = "마커가 보이면 함께 놀 수 있어요";
    internal const string FirstSpeech = "오늘은 무슨 놀이를 할까요?";

    /// <summary>
    /// Indexed together with the decorations buttons and CompanionGame.DecorationStars, so a new
    /// item needs an entry in all three.
    /// </summary>
    internal static readonly string[] DecorationNames = ["기본", "별꽃", "새잎", "혜성"];
    internal static readonly string[] ThemeNames = ["새싹 정원", "별빛 정원", "구름 방"];

    private readonly Button[] careButtons = new Button[3];
    private readonly Button[] themeButtons = new Button[3];
    private readonly Button[] decorations = new Button[4];
    private Text? speech;
    private Text? arStatus;
    private Text? nextGoal;
    private Text? recordStatus;
    private Text? greetStatus;
    private Text? snackStatus;
    private Text? playStatus;
    private Text? collectionText;
    private RectTransform? xpFill;
    /// <summary>
    /// The AR request state seen by the previous ForgetMarkerLineWhenArEnds call, kept so that the
    /// change from requested to not requested can be noticed.
    /// </summary>
    private bool arWasRequested;

    internal Text? Speech => speech;

    private void BuildHome(Transform root)
    {
        // The trail hangs on root and not on the home panel, so hiding homePage leaves it visible;
        // xpTrail is the handle for switching it separately.
        var trail = Panel(root, "XP trail", 0.055f, 0.9f, 0.945f, 0.908f, Color.FromBytes(217, 213, 242));
        // Starts with zero width, left and right anchors both at 0; RefreshCultivation moves the
        // right anchor to the XP fraction.
        xpFill = Panel(trail, "Actual XP", 0, 0, 0, 1, Color.FromBytes(139, 116, 244));
        xpTrail = trail.GameObject;

        var home = Panel(root, "Home play", 0, 0.105f, 1, 0.895f, Color.Clear);
        homePage = home.GameObject;
        var p = home;

        // Top to bottom: chips, the AR line, the stage, the speech and goal under it, then the buttons; no text
        // sits on the stage. Heights are in fractions of the column, turned into the page's.
        var cards = Panel(p, "Status cards", 0.04f, InHome(0.822f), 0.96f, InHome(0.862f), Color.Clear);
        greetStatus = StatusChip(cards, "Greet count", 0, 0.325f, Blue);
        snackStatus = StatusChip(cards, "Snack count", 0.3375f, 0.6625f, Color.FromBytes(255, 222, 209));
        playStatus = StatusChip(cards, "Play count", 0.675f, 1, Green);
        arStatus = Label(p, "AR status", "", 0.03f, InHome(0.774f), 0.97f, InHome(0.818f), 16, TextAnchor.MiddleCenter, false);
        speech = Label(p, "Companion speech", FirstSpeech, 0.04f, InHome(0.395f), 0.96f, InHome(0.466f), 18, TextAnchor.MiddleCenter, true);
        nextGoal = Label(p, "Next goal", "", 0.04f, InHome(0.362f), 0.96f, InHome(0.392f), 16, TextAnchor.MiddleCenter, true);

        Action(p, "Star catch", 0.04f, InHome(0.28f), 0.485f, InHome(0.356f), () => StartChallenge(CompanionChallengeKind.StarCatch), Color.FromBytes(255, 221, 112));
        Action(p, "Memory pairs", 0.515f, InHome(0.28f), 0.96f, InHome(0.356f), () => StartChallenge(CompanionChallengeKind.MemoryPairs), Color.FromBytes(197, 181, 255));
        careButtons[0] = Action(p, "Greet", 0.04f, InHome(0.196f), 0.335f, InHome(0.272f), () => Care(CompanionCare.Greet), Blue);
        careButtons[1] = Action(p, "Snack", 0.353f, InHome(0.196f), 0.648f, InHome(0.272f), () => Care(CompanionCare.Snack), Color.FromBytes(255, 194, 171));
        careButtons[2] = Action(p, "Jump together", 0.666f, InHome(0.196f), 0.96f, InHome(0.272f), () => Care(CompanionCare.Play), Green);
        Action(p, "AR", 0.04f, InHome(0.112f), 0.485f, InHome(0.188f), RequestAr, Green);
        Action(p, "Worlds", 0.515f, InHome(0.112f), 0.96f, InHome(0.188f), () => Show(WorldsPage), Color.FromBytes(204, 187, 255));
        BuildArHelp(p);

        // Captions are set by parent and object name, so each name here must match the one given
        // to Action above.
        SetButtonCaption(p, "Star catch", "별 받기\n25초 반짝 도전");
        SetButtonCaption(p, "Memory pairs", "기억 짝\n6장 속 친구 찾기");
        SetButtonCaption(p, "Greet", "인사하기");
        SetButtonCaption(p, "Snack", "간식 놀이");
        SetButtonCaption(p, "Jump together", "함께 폴짝");
        SetButtonCaption(p, "AR", ArOffCaption);
        SetButtonCaption(p, "Worlds", "놀이 세계 / 이야기");
    }

    private void BuildCollection(Transform root)
    {
        var room = Panel(root, "My decoration collection", 0, 0.105f, 1, 0.895f, Color.Clear);
        collectionPage = room.GameObject;
        var p = room;

        // The room's own page shows the room large; the record above it and the status below keep off it.
        recordStatus = Label(p, "Care record", "", 0.04f, InHome(0.81f), 0.96f, InHome(0.85f), 16, TextAnchor.MiddleCenter, false);
        collectionText = Label(p, "Collection status", "", 0.04f, InHome(0.376f), 0.96f, InHome(0.43f), 16, TextAnchor.MiddleCenter, false);
        for (var i = 0; i < decorations.Length; i++)
        {
            // The lambda needs its own copy, since a for loop shares one variable between
            // iterations. Capturing i would make each button equip 4, the value after the loop
            // ends.
            var item = i;
            // Each button is 0.215 wide with a 0.02 gap, so the four run from 0.04 to 0.96: the
            // last one spans 0.745 to 0.96.
            decorations[i] = Action(p, "Decoration " + i, 0.04f + 0.235f * i, InHome(0.178f), 0.255f + 0.235f * i, InHome(0.27f), () => EquipDecoration(item), i == 0 ? Ivory : Blue);
        }

        var family = Action(p, "Family", 0.05f, InHome(0.112f), 0.95f, InHome(0.17f), OpenFamily, Ivory);
        family.Interactable = CompanionReleaseCatalog.FamilySharedArEnabled;
        SetButtonCaption(p, "Family", CompanionReleaseCatalog.FamilySharedArEnabled ? "가족 공유 AR · 개발용" : "가족 공유 AR · 준비 중");
    }

    /// <summary>
    /// Adds the theme buttons to the existing room page. Without that page it returns quietly and
    /// the themeButtons slots stay null, which RefreshCultivation skips.
    /// </summary>
    private void BuildThemes()
    {
        if (collectionPage is null)
        {
            return;
        }

        var p = collectionPage.Transform;
        Color[] colours = [Green, Blue, Color.FromBytes(205, 190, 255)];
        for (var i = 0; i < themeButtons.Length; i++)
        {
            var theme = i;
            themeButtons[i] = Action(p, "Theme " + i, 0.04f + 0.313f * i, InHome(0.278f), 0.335f + 0.313f * i, InHome(0.37f), () => EquipTheme(theme), colours[i]);
        }
    }

    // Filled by the challenge screens; with no challenge page built the buttons have nothing to open.
    private void StartChallenge(CompanionChallengeKind kind)
    {
        challengeScreens?.StartChallenge(kind);
    }

    /// <summary>
    /// Starts a care action but gives no reward yet; that comes from CompleteCare once the
    /// countdown ends. A pendingCare below zero means nothing is running, and a second press during
    /// a running action is ignored.
    /// </summary>
    private void Care(CompanionCare action)
    {
        if (pendingCare >= 0)
        {
            return;
        }

        // With AR requested but the marker not tracked, the action is refused before any state
        // changes, so the buttons stay usable and the player can try again.
        if (Ar is { Requested: true, Tracking: false })
        {
            SetSpeech(NeedMarker);
            Play(SoundCue.Wrong);
            return;
        }

        pendingCare = (int)action;
        careRemaining = CareSeconds;
        switch (action)
        {
            case CompanionCare.Greet:
                SetSpeech("안녕! 손을 흔들어요");
                React("WAVE");
                Play(SoundCue.Greet);
                break;
            case CompanionCare.Snack:
                SetSpeech("냠냠, 즐거운 간식 놀이!");
                React("EAT");
                Play(SoundCue.Snack);
                Snack?.Offer();
                break;
            default:
                SetSpeech("나랑 함께 폴짝!");
                React("HAPPY");
                Play(SoundCue.Hop);
                break;
        }

        SetCareButtons(false);
    }

    /// <summary>
    /// Advances the countdown by t seconds. With ticks of 0.5 the 1.4 seconds go to 0.9, 0.4 and
    /// -0.1, so the third tick completes the care.
    /// </summary>
    private void TickCare(double t)
    {
        if (pendingCare < 0)
        {
            return;
        }

        // Losing the marker partway cancels the action, so a care that began with tracking still
        // earns nothing unless tracking holds until the end.
        if (Ar is { Requested: true, Tracking: false })
        {
            CancelCare();
            return;
        }

        // A negative step counts as zero, so it cannot lengthen the wait.
        careRemaining -= Math.Max(0, t);
        if (careRemaining <= 0)
        {
            CompleteCare();
        }
    }

    private void CompleteCare()
    {
        if (pendingCare < 0 || game is null)
        {
            return;
        }

        // The day goes in before Care so that the game judges this action against today and not
        // the day it last knew.
        game.SetDay(DayToday());
        var first = game.Care((CompanionCare)pendingCare);
        // Called for each kind of care, not just the snack; pendingCare is cleared after the game
        // has read it.
        Snack?.Take();
        pendingCare = -1;
        careRemaining = 0;
        SetCareButtons(true);
        // LastAwardedXp is read after Care and describes that call. An award of 5 shows XP +5; an
        // award of 0 shows the line about the kept record instead.
        var line = "같이 놀아서 즐거워요!" + (game.LastAwardedXp > 0 ? "  XP +" + game.LastAwardedXp : "\n오늘의 교감 기록을 남겼어요");
        if (first)
        {
            line += "\n첫 놀이 별 +1";
        }

        SetSpeech(line);
        Play(SoundCue.CareDone);
        Save();
        Refresh();
    }

    /// <summary>
    /// Ends the action with no reward, no save and no new speech line. With nothing pending it
    /// simply leaves the idle state as it was.
    /// </summary>
    private void CancelCare()
    {
        Snack?.Take();
        careRemaining = 0;
        pendingCare = -1;
        SetCareButtons(true);
    }

    private void SetCareButtons(bool value)
    {
        foreach (var button in careButtons)
        {
            if (button is not null)
            {
                button.Interactable = value;
            }
        }
    }

    // The marker request only makes sense while AR runs; however AR ended (its button, a page, the system), the
    // line goes back to the everyday greeting.
    private void ForgetMarkerLineWhenArEnds()
    {
        var requested = Ar is { Requested: true };
        // Acts on the falling edge alone, and replaces the text only if it is still the marker
        // request, so a newer line such as a care result is kept.
        if (arWasRequested && !requested && speech is not null && speech.Content == NeedMarker)
        {
            speech.Content = FirstSpeech;
        }

        arWasRequested = requested;
    }

    private void SetSpeech(string text)
    {
        if (speech is not null)
        {
            speech.Content = text;
        }
    }

    /// <summary>
    /// Rewrites the labels and button states from the current progress. It changes nothing in the
    /// game, so repeated calls give the same screen.
    /// </summary>
    private void RefreshCultivation()
    {
        if (game is null)
        {
            return;
        }

        var progress = game.Progress;
        if (nextGoal is not null)
        {
            nextGoal.Content = game.NextGoal;
        }

        if (recordStatus is not null)
        {
            recordStatus.Content = "인사 " + progress.greetCount + "  ·  간식 " + progress.snackCount + "  ·  폴짝 " + progress.playCount;
        }

        if (greetStatus is not null && snackStatus is not null && playStatus is not null)
        {
            greetStatus.Content = "인사  " + progress.greetCount;
            snackStatus.Content = "간식  " + progress.snackCount;
            playStatus.Content = "폴짝  " + progress.playCount;
        }

        xpFill?.SetAnchors(0, 0, XpFraction(game, progress.proficiencyXp), 1);

        if (collectionText is not null)
        {
            collectionText.Content = "꾸미기 배지 " + game.DecorationCount + " / 4  ·  추억 업적 " + game.AchievementCount + " / 4\n" + game.NextGoal;
        }

        for (var i = 0; i < themeButtons.Length; i++)
        {
            if (themeButtons[i] is not { } button || collectionPage is null)
            {
                continue;
            }

            var unlocked = game.ThemeUnlocked(i);
            button.Interactable = unlocked;
            // The worn theme wins over merely unlocked; a locked one shows how to earn it. Index 1
            // names the star challenge and other locked indexes name the memory pairs.
            var state = progress.roomTheme == i ? "\n내 방" : unlocked ? "\n꾸미기" : i == 1 ? "\n별 도전 성공" : "\n기억 짝 성공";
            SetButtonCaption(collectionPage.Transform, "Theme " + i, ThemeNames[i] + state);
        }

        for (var i = 0; i < decorations.Length; i++)
        {
            if (decorations[i] is not { } button || collectionPage is null)
            {
                continue;
            }

            // Decorations unlock in index order: a DecorationCount of 2 enables items 0 and 1,
            // while 2 and 3 show the stars they need.
            var unlocked = i < game.DecorationCount;
            button.Interactable = unlocked;
            var state = progress.equipped == i ? "\n착용 중" : unlocked ? "\n착용" : "\n별 " + CompanionGame.DecorationStars[i];
            SetButtonCaption(collectionPage.Transform, "Decoration " + i, DecorationNames[i] + state);
        }
    }

    /// <summary>
    /// Gives how far xp lies between the current level's threshold and the next, from 0 to 1. With
    /// a threshold of 100 and the next at 200, 150 XP gives 0.5. The top level has no next step and
    /// shows a full bar.
    /// </summary>
    internal static float XpFraction(CompanionGame game, int xp)
    {
        var level = game.Level;
        if (level >= CompanionGame.MaximumLevel)
        {
            return 1;
        }

        var floor = CompanionGame.LevelThreshold(level);
        // The cast makes the division below a real one; with whole numbers any partly filled level
        // would come out as 0. A span of zero or less returns 1 and avoids dividing by it.
        var span = (double)game.NextLevelXp - floor;
        return span <= 0 ? 1 : (float)Math.Clamp((xp - floor) / span, 0, 1);
    }

    /// <summary>
    /// The game decides whether the theme may be worn, and a refusal changes nothing here.
    /// ApplyGarden follows the change because it reads the theme back from progress.
    /// </summary>
    private void EquipTheme(int theme)
    {
        if (game is not null && game.EquipTheme(theme))
        {
            Play(SoundCue.Equip);
            ApplyGarden();
            Save();
            Refresh();
        }
    }

    private void EquipDecoration(int item)
    {
        if (game is not null && game.Equip(item))
        {
            Play(SoundCue.Equip);
            ApplyDecoration();
            Save();
            Refresh();
        }
    }

    private void BuildGarden()
    {
        if (Hero is null)
        {
            return;
        }

        // The room becomes a sibling of the hero under the same parent, or a top-level object if
        // the hero has none.
        var room = Hero.Transform.Parent is { } parent ? new GameObject("My playful room", parent) : Engine.CreateObject("My playful room");

        garden = room.AddComponent<BivuCompanionGarden>();
        if (StageCamera is not null)
        {
            var t = StageCamera.Transform;
            t.LocalPosition = new Vector3(0, 1.3f, -3);
            t.LocalEulerAngles = new Vector3(15, 0, 0);
            StageCamera.OrthographicSize = 0.75f;
        }

        ApplyGarden();
    }

    /// <summary>
    /// Pushes the saved theme and workshop layout to the stage. The garden and camera are each
    /// optional, but ApplyRoomLook runs whenever there is a game.
    /// </summary>
    private void ApplyGarden()
    {
        if (game is null)
        {
            return;
        }

        var progress = game.Progress;
        if (garden is not null)
        {
            garden.Apply(progress.roomTheme);
            garden.ApplyLayout(progress.workshopSlots, progress.workshopColors);
        }

        if (StageCamera is not null)
        {
            StageCamera.BackgroundColor = Color.Clear;
        }

        ApplyRoomLook(progress.roomTheme);
    }

    /// <summary>
    /// Puts the equipped item on both the stage hero and the AR one. The layer is set after Apply,
    /// so it covers the stage hero as the new decoration left it.
    /// </summary>
    private void ApplyDecoration()
    {
        if (game is null)
        {
            return;
        }

        var equipped = game.Progress.equipped;
        HeroDecoration?.Apply(equipped);
        ArDecoration?.Apply(equipped);
        if (Hero is not null)
        {
            BivuCompanionDecoration.SetLayer(Hero.Transform, StageLayer);
        }
    }
}
