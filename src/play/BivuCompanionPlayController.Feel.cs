/*
 * Builds the star total, the sound button with its settings panel and the celebration layer, then
 * keeps them in step with the sound settings and the progress record. The Build methods store the
 * widgets in nullable fields, and the refresh methods skip those not built yet. Each sound choice
 * replaces the engine's settings, then goes through KeepSound, which stores them and redraws
 * through RefreshSound. RefreshRewards compares the record with the values it last saw, announces
 * the gains and then remembers the new values.
 */
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

// What the child sees and hears besides the rules: the star total in the header, the sound button and its panel,
// the celebration layer, and the announcements of new stars, levels and unlocked things.
public sealed partial class BivuCompanionPlayController
{
    /// <summary>
    /// These captions name what a press will do, not the present state: SoundOff is shown while
    /// sound is on.
    /// </summary>
    internal const string SoundOff = "소리 끄기";
    internal const string SoundOn = "소리 켜기";
    internal const string MusicOff = "음악 끄기";
    internal const string MusicOn = "음악 켜기";

    private static readonly Color ChipGold = Color.FromBytes(255, 236, 170);
    private static readonly Color StarInk = Color.FromBytes(242, 170, 40);
    private static readonly Color LevelOn = Color.FromBytes(139, 116, 244);
    private static readonly Color LevelOff = Color.FromBytes(217, 213, 242);

    /// <summary>
    /// Entries stay null until BuildSoundPanel fills them, so RefreshSound tests each one.
    /// </summary>
    private readonly Image[] levelSegments = new Image[SoundSettings.Levels];
    private BivuPlayCelebration? celebration;
    private GameObject? starChip;
    private Text? starCount;
    private GameObject? soundButton;
    private Image? soundIcon;
    private GameObject? soundPanel;
    private Text? muteCaption;
    private Text? musicCaption;
    private Text? levelLine;
    /// <summary>
    /// -1 means no record has been looked at yet; zero could not mark that, being a real star
    /// total. The other remembered values count only once this is zero or more.
    /// </summary>
    private int shownStars = -1;
    private int shownLevel;
    private int shownDecorations;

    // Bit t is set once room theme t has been seen unlocked.
    private int themesShown;

    internal BivuPlayCelebration? Celebration => celebration;

    // The star total and the sound button share the title's row, right of the title.
    private void BuildHeaderExtras(RectTransform root)
    {
        var chip = Panel(root, "Star total", 0.6f, 0.944f, 0.82f, 0.986f, ChipGold);
        starChip = chip.GameObject;
        var star = new GameObject("Star total icon", chip).RectTransform;
        star.SetAnchors(0.05f, 0.12f, 0.3f, 0.88f);
        var image = star.GameObject.AddComponent<Image>();
        image.Sprite = BivuPlayUiShape.Star;
        image.PreserveAspect = true;
        image.Color = StarInk;
        image.RaycastTarget = false;
        starCount = Label(chip, "Star count", "", 0.3f, 0.05f, 0.96f, 0.95f, 16, TextAnchor.MiddleCenter, true);

        var button = Action(root, "Sound", 0.84f, 0.944f, 0.96f, 0.986f, OpenSoundPanel, Color.White);
        PlayUi.Caption(button).Content = "";
        soundButton = button.GameObject;
        var icon = new GameObject("Sound icon", button.GameObject.RectTransform).RectTransform;
        icon.SetAnchors(0.12f, 0.1f, 0.88f, 0.9f);
        soundIcon = icon.GameObject.AddComponent<Image>();
        soundIcon.PreserveAspect = true;
        soundIcon.Color = Navy;
        // The icon covers most of the button, so it is kept out of pointer hits and a press lands
        // on the button itself.
        soundIcon.RaycastTarget = false;
    }

    private void BuildCelebration(RectTransform root) => celebration = BivuPlayCelebration.Build(root, Font);

    // Mute, loudness in five steps and the music loop; the choices are kept in the settings at once.
    private void BuildSoundPanel(RectTransform root)
    {
        var frame = PlayUi.Dialog(root, "Sound settings", 0.08f, 0.3f, 0.92f, 0.72f, Color.FromBytes(139, 116, 244), Color.FromBytes(38, 39, 89, 115));
        var panel = Panel(frame, "Sound settings face", 0.012f, 0.008f, 0.988f, 0.992f, Ivory);
        Label(panel, "Sound settings title", "소리", 0.06f, 0.85f, 0.94f, 0.97f, 24, TextAnchor.MiddleCenter, true);
        muteCaption = PlayUi.Caption(Action(panel, "Mute", 0.08f, 0.65f, 0.92f, 0.82f, ToggleMute, Blue));
        levelLine = Label(panel, "Sound level", "", 0.08f, 0.55f, 0.92f, 0.64f, 16, TextAnchor.MiddleCenter, false);
        Action(panel, "Softer", 0.06f, 0.37f, 0.27f, 0.53f, () => ChangeLevel(-1), Blue);
        Action(panel, "Louder", 0.73f, 0.37f, 0.94f, 0.53f, () => ChangeLevel(1), Blue);
        SetButtonCaption(panel, "Softer", "- 작게");
        SetButtonCaption(panel, "Louder", "+ 크게");
        for (var i = 0; i < levelSegments.Length; i++)
        {
            // Plain bars rising left to right, like a loudness sign.
            var x = 0.31f + i * 0.08f;
            // Bars are 0.06 wide at a pitch of 0.08, leaving gaps of 0.02. With five levels the
            // last spans 0.63 to 0.69, short of the Louder button at 0.73, and the tops climb from
            // 0.43 to 0.51.
            var step = Panel(panel, "Sound level " + (i + 1), x, 0.4f, x + 0.06f, 0.43f + 0.02f * i, LevelOff);
            levelSegments[i] = step.GameObject.GetComponent<Image>()!;
            levelSegments[i].Sprite = null;
        }

        musicCaption = PlayUi.Caption(Action(panel, "Music", 0.08f, 0.19f, 0.92f, 0.34f, ToggleMusic, Green));
        // The handler reads soundPanel when pressed, not now, so the field may be assigned after
        // this line.
        Action(panel, "Sound close", 0.3f, 0.03f, 0.7f, 0.16f, () => SetActive(soundPanel, false), Color.White);
        SetButtonCaption(panel, "Sound close", "닫기");
        soundPanel = frame.GameObject;
        soundPanel.SetActive(false);
    }

    private void OpenSoundPanel()
    {
        // The captions and bars get their state only from RefreshSound, so it runs before the
        // panel is shown.
        RefreshSound();
        SetActive(soundPanel, true);
    }

    private void ToggleMute()
    {
        var sound = Engine.Sound;
        // Only Muted changes in the copy; Level is kept, so unmuting returns to the loudness
        // chosen before.
        sound.Settings = sound.Settings with { Muted = !sound.Settings.Muted };
        KeepSound();

        // Turning sound on is heard at once; turning it off is silent by nature.
        sound.Play(SoundCue.Tap);
    }

    private void ChangeLevel(int step)
    {
        var sound = Engine.Sound;
        // The clamp keeps Level from 1 to Levels, so softer steps never reach zero; muting is a
        // separate flag. With five levels, pressing louder at 5 gives Clamp(6, 1, 5) = 5.
        sound.Settings = sound.Settings with { Level = Math.Clamp(sound.Settings.Level + step, 1, SoundSettings.Levels) };
        KeepSound();
        sound.Play(SoundCue.BeatHit);
    }

    private void ToggleMusic()
    {
        var sound = Engine.Sound;
        sound.Settings = sound.Settings with { Music = !sound.Settings.Music };
        KeepSound();
    }

    private void KeepSound()
    {
        try
        {
            Engine.Sound.Keep(Engine.Settings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The choice still holds for this run; the save line already tells of a store that cannot be written.
        }

        // Stands outside the try so the widgets follow the changed settings even when storing them
        // failed.
        RefreshSound();
    }

    private void RefreshSound()
    {
        var settings = Engine.Sound.Settings;
        if (soundIcon is not null)
        {
            // The icon shows the present state, while the captions below offer the opposite one.
            soundIcon.Sprite = settings.Muted ? BivuPlayIcons.Muted : BivuPlayIcons.Speaker;
        }

        if (muteCaption is not null)
        {
            muteCaption.Content = settings.Muted ? SoundOn : SoundOff;
        }

        if (musicCaption is not null)
        {
            musicCaption.Content = settings.Music ? MusicOff : MusicOn;
        }

        if (levelLine is not null)
        {
            levelLine.Content = "소리 크기 " + settings.Level + " / " + SoundSettings.Levels + (settings.Muted ? " · 꺼짐" : "");
        }

        for (var i = 0; i < levelSegments.Length; i++)
        {
            if (levelSegments[i] is { } segment)
            {
                // Level 3 lights bars 0, 1 and 2. Muting darkens all of them, though the line
                // above still tells the chosen level.
                segment.Color = i < settings.Level && !settings.Muted ? LevelOn : LevelOff;
            }
        }
    }

    /// <summary>Plays one of the game's sounds.</summary>
    private void Play(SoundCue cue) => Engine.Sound.Play(cue);

    // New stars, a new level and newly unlocked things are announced once, after the sound of the moment that
    // earned them; the first look at the record only remembers it.
    private void RefreshRewards(CompanionProgress progress)
    {
        if (game is null)
        {
            return;
        }

        // The first look always writes the text for a real total, because -1 matches none; later
        // calls write only on a change.
        if (starCount is not null && shownStars != progress.stars)
        {
            starCount.Content = "별 " + progress.stars;
        }

        var level = game.Level;
        var decorationCount = game.DecorationCount;
        // Without a celebration layer nothing is announced, yet the remembered values below still
        // move on, so those gains are not announced later.
        if (shownStars >= 0 && celebration is not null)
        {
            // Going from 12 to 15 stars announces +3. A falling total is not announced but becomes
            // the new base, so 15 to 10 and then 12 announces +2.
            if (progress.stars > shownStars)
            {
                if (starChip is not null)
                {
                    celebration.Sparkle(starChip.RectTransform);
                }

                celebration.Announce("별 +" + (progress.stars - shownStars), "모은 별 " + progress.stars + "개 · 내 방 꾸미기에 써요", SoundCue.StarEarned);
            }

            // Indexes from the old count up to the new one are the new decorations: 2 to 4
            // announces entries 2 and 3. The second bound stops a count larger than the name list
            // from reading past its end.
            for (var i = shownDecorations; i < decorationCount && i < DecorationNames.Length; i++)
            {
                celebration.Announce("새 꾸미기!", "'" + DecorationNames[i] + "' · 내 방에서 달아 봐요", SoundCue.Unlock);
            }

            // Theme 0 is skipped here and in the loop below, so it is never announced or recorded.
            for (var theme = 1; theme < ThemeNames.Length; theme++)
            {
                if (game.ThemeUnlocked(theme) && (themesShown & (1 << theme)) == 0)
                {
                    celebration.Announce("새 방 테마!", "'" + ThemeNames[theme] + "' · 내 방에서 바꿔 봐요", SoundCue.Unlock);
                }
            }

            if (level > shownLevel)
            {
                celebration.Announce("레벨 업!", "Lv." + level + " 달성 · 더 멋진 비렌이 되었어요", SoundCue.LevelUp);
            }
        }

        // Remembered only after the comparisons above; storing earlier would make each gain look
        // already seen.
        shownStars = progress.stars;
        shownLevel = level;
        shownDecorations = decorationCount;
        for (var theme = 1; theme < ThemeNames.Length; theme++)
        {
            // Bits are only added: themes 1 and 3 give 2 | 8 = 10. A theme seen once is therefore
            // not announced again, whereas the decoration count is overwritten and may fall and
            // rise again.
            themesShown |= game.ThemeUnlocked(theme) ? 1 << theme : 0;
        }
    }
}
