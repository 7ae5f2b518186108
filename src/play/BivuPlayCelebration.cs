using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>
/// The play scene's little moments, drawn on a layer of their own over the pages that never takes a press:
/// sparkles where something good happened, confetti for a win, a short announcement card (a new level, a new
/// decoration, stars), and a gentle shake of what was wrong. Every piece is made once and reused.
/// Lifecycle: built by the shell; update → move what is playing; disable → put shaken things back.
/// </summary>
public sealed class BivuPlayCelebration : Component
{
    /// <summary>How long an announcement stays, in seconds.</summary>
    public const float AnnouncementSeconds = 2.4f;

    internal const int SparkleBursts = 4;
    internal const int SparklesPerBurst = 8;
    internal const int ConfettiPieces = 42;
    private const float SparkleSeconds = 0.7f;
    private const float ConfettiSeconds = 2.4f;
    private const float ShakeSeconds = 0.42f;
    private const float AnnouncementDelay = 0.35f;
    private const int MaxShakes = 6;
    private const int MaxAnnouncements = 4;

    // The card's place once in: the header band at the top of the page, above the stage and its texts.
    private const float CardTop = 0.995f;
    private const float CardHeight = 0.129f;

    private static readonly Color[] ConfettiColours =
    [
        Color.FromBytes(255, 209, 102), Color.FromBytes(142, 218, 255), Color.FromBytes(155, 238, 200),
        Color.FromBytes(255, 164, 190), Color.FromBytes(197, 181, 255), Color.FromBytes(255, 236, 170),
    ];

    private readonly Image[] sparkles = new Image[SparkleBursts * SparklesPerBurst];
    private readonly Vector2[] burstCentre = new Vector2[SparkleBursts];
    private readonly float[] burstAge = new float[SparkleBursts];
    private readonly Image[] confetti = new Image[ConfettiPieces];
    private readonly Vector3[] confettiStart = new Vector3[ConfettiPieces];
    private readonly RectTransform?[] shaken = new RectTransform?[MaxShakes];
    private readonly Vector4[] shakeHome = new Vector4[MaxShakes];
    private readonly float[] shakeAge = new float[MaxShakes];
    private readonly string[] queuedTitles = new string[MaxAnnouncements];
    private readonly string[] queuedLines = new string[MaxAnnouncements];
    private readonly SoundCue[] queuedCues = new SoundCue[MaxAnnouncements];
    private SoundCue laterCue;
    private float laterWait = -1;

    private RectTransform layer = null!;
    private RectTransform card = null!;
    private Text cardTitle = null!;
    private Text cardLine = null!;
    private int nextBurst;
    private float confettiAge = -1;
    private int queued;
    private float cardAge = -1;
    private float waitBeforeCard;

    /// <summary>The announcement card (hidden between announcements).</summary>
    public GameObject AnnouncementCard => card.GameObject;

    /// <summary>The title of the announcement showing or last shown.</summary>
    public string AnnouncementTitle => cardTitle.Content;

    /// <summary>The second line of the announcement showing or last shown.</summary>
    public string AnnouncementLine => cardLine.Content;

    /// <summary>True while confetti falls.</summary>
    public bool ConfettiFalling => confettiAge >= 0;

    /// <summary>Announcements waiting behind the one showing.</summary>
    public int Waiting => queued;

    /// <summary>Sparkles of the bursts playing now.</summary>
    public int SparklesShown
    {
        get
        {
            var shown = 0;
            foreach (var s in sparkles)
            {
                shown += s.GameObject.ActiveSelf ? 1 : 0;
            }

            return shown;
        }
    }

    /// <summary>True while the given element shakes.</summary>
    public bool IsShaking(RectTransform target) => Array.IndexOf(shaken, target) >= 0;

    /// <summary>Makes the layer over the whole of <paramref name="parent"/>: sparkles, confetti and the announcement card.</summary>
    public static BivuPlayCelebration Build(RectTransform parent, Font? font)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var layer = PlayUi.Panel(parent, "Celebration layer", 0, 0, 1, 1, Color.Clear);
        var celebration = layer.GameObject.AddComponent<BivuPlayCelebration>();
        celebration.layer = layer;
        for (var i = 0; i < celebration.confetti.Length; i++)
        {
            celebration.confetti[i] = Piece(layer, "Confetti " + i, BivuPlayUiShape.Rounded, ConfettiColours[i % ConfettiColours.Length]);
        }

        for (var i = 0; i < celebration.sparkles.Length; i++)
        {
            celebration.sparkles[i] = Piece(layer, "Sparkle " + i, BivuPlayUiShape.Star, Color.FromBytes(255, 226, 120));
        }

        // The card: a gold edge round an ivory middle, a bold title and one line.
        // It covers the header band at the top of the page, never the stage and never half a line of text.
        celebration.card = PlayUi.Panel(layer, "Announcement", 0.02f, CardTop - CardHeight, 0.98f, CardTop, Color.FromBytes(255, 200, 80));
        var inner = PlayUi.Panel(celebration.card, "Announcement face", 0.012f, 0.06f, 0.988f, 0.94f, Color.FromBytes(255, 250, 235));
        celebration.cardTitle = PlayUi.Label(inner, "Announcement title", "", 0.04f, 0.48f, 0.96f, 0.96f, 22, TextAnchor.MiddleCenter, true, font);
        celebration.cardLine = PlayUi.Label(inner, "Announcement line", "", 0.04f, 0.06f, 0.96f, 0.5f, 16, TextAnchor.MiddleCenter, false, font);
        celebration.card.GameObject.SetActive(false);
        return celebration;
    }

    /// <summary>A burst of little stars from the middle of an element.</summary>
    public void Sparkle(RectTransform at)
    {
        ArgumentNullException.ThrowIfNull(at);
        var r = at.CanvasRect;
        SparkleAt(r.Center);
    }

    /// <summary>A burst of little stars at a point of the canvas.</summary>
    public void SparkleAt(Vector2 canvasPoint)
    {
        var burst = nextBurst;
        nextBurst = (nextBurst + 1) % SparkleBursts;
        burstCentre[burst] = canvasPoint;
        burstAge[burst] = 0;
        for (var k = 0; k < SparklesPerBurst; k++)
        {
            PlayUi.SetShown(sparkles[burst * SparklesPerBurst + k].GameObject, true);
        }

        MoveSparkles(burst);
    }

    /// <summary>Confetti falling over the whole screen for a couple of seconds.</summary>
    public void Confetti()
    {
        confettiAge = 0;
        var seed = 0x9E3779B9u ^ (uint)Engine.Time.FrameCount;
        for (var i = 0; i < confetti.Length; i++)
        {
            seed = seed * 1664525 + 1013904223;
            var x = (seed >> 8) / 16777216f;
            seed = seed * 1664525 + 1013904223;
            var delay = (seed >> 8) / 16777216f * 0.6f;
            seed = seed * 1664525 + 1013904223;
            var sway = 0.5f + (seed >> 8) / 16777216f;
            confettiStart[i] = new Vector3(x, delay, sway);
            PlayUi.SetShown(confetti[i].GameObject, true);
        }

        MoveConfetti();
    }

    /// <summary>
    /// Shows a short card with its sound, a moment after the sound of what caused it; cards wait their turn, the
    /// oldest waiting one giving way when four wait.
    /// </summary>
    public void Announce(string title, string line, SoundCue cue)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(line);
        if (queued == MaxAnnouncements)
        {
            Dequeue();
        }

        queuedTitles[queued] = title;
        queuedLines[queued] = line;
        queuedCues[queued] = cue;
        queued++;
        if (cardAge < 0 && queued == 1)
        {
            waitBeforeCard = AnnouncementDelay;
        }
    }

    /// <summary>Plays a cue a little later, so it follows the sound of the moment instead of covering it; a later call replaces a waiting one.</summary>
    public void PlayLater(SoundCue cue, float seconds)
    {
        laterCue = cue;
        laterWait = Math.Max(0, seconds);
    }

    /// <summary>Gives an element a short, gentle side-to-side shake; it ends where it started.</summary>
    public void Shake(RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var slot = Array.IndexOf(shaken, target);
        if (slot < 0)
        {
            slot = Array.IndexOf(shaken, null);
            if (slot < 0)
            {
                return;
            }

            shaken[slot] = target;
            shakeHome[slot] = new Vector4(target.AnchorMin.X, target.AnchorMin.Y, target.AnchorMax.X, target.AnchorMax.Y);
        }

        shakeAge[slot] = 0;
    }

    /// <summary>Puts every shaken element back where it was at once.</summary>
    public void SettleShakes()
    {
        for (var i = 0; i < shaken.Length; i++)
        {
            if (shaken[i] is { } target)
            {
                var home = shakeHome[i];
                target.SetAnchors(home.X, home.Y, home.Z, home.W);
                shaken[i] = null;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => SettleShakes();

    /// <inheritdoc/>
    protected override void Update()
    {
        var dt = Math.Min(Engine.Time.UnscaledDeltaTime, 0.1f);
        for (var b = 0; b < SparkleBursts; b++)
        {
            if (burstAge[b] >= 0)
            {
                burstAge[b] += dt;
                MoveSparkles(b);
            }
        }

        if (confettiAge >= 0)
        {
            confettiAge += dt;
            MoveConfetti();
        }

        ShakeAll(dt);
        AdvanceCard(dt);
        if (laterWait >= 0)
        {
            laterWait -= dt;
            if (laterWait < 0)
            {
                Engine.Sound.Play(laterCue);
            }
        }
    }

    private static Image Piece(RectTransform layer, string name, Sprite sprite, Color colour)
    {
        var rect = PlayUi.Panel(layer, name, 0, 0, 0, 0, colour);
        var image = rect.GameObject.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.Type = sprite == BivuPlayUiShape.Star ? ImageType.Simple : ImageType.Sliced;
        image.PreserveAspect = sprite == BivuPlayUiShape.Star;
        rect.GameObject.SetActive(false);
        return image;
    }

    // Eight stars fly out from the centre, grow, then shrink and fade.
    private void MoveSparkles(int burst)
    {
        var age = burstAge[burst];
        var size = layer.CanvasRect;
        var done = age >= SparkleSeconds || size.Width <= 0 || size.Height <= 0;
        var t = Math.Clamp(age / SparkleSeconds, 0, 1);
        var reach = 46f * (1 - (1 - t) * (1 - t));
        var side = 22f * MathF.Sin(MathF.PI * Math.Min(1, t * 1.2f));
        var alpha = 1 - t * t;
        for (var k = 0; k < SparklesPerBurst; k++)
        {
            var image = sparkles[burst * SparklesPerBurst + k];
            if (done)
            {
                PlayUi.SetShown(image.GameObject, false);
                continue;
            }

            var angle = k * MathF.PI / 4 + 0.3f;
            var distance = reach * (k % 2 == 0 ? 1f : 0.7f);
            var c = burstCentre[burst] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
            var half = side * (k % 2 == 0 ? 0.5f : 0.36f);
            image.RectTransform.SetAnchors(
                (c.X - half - size.X) / size.Width, (c.Y - half - size.Y) / size.Height,
                (c.X + half - size.X) / size.Width, (c.Y + half - size.Y) / size.Height);
            image.Color = new Color(1f, 0.88f + 0.12f * t, 0.47f + 0.5f * t, alpha);
        }

        if (done)
        {
            burstAge[burst] = -1;
        }
    }

    // Pieces fall from above the top with a sway, each a little later than the last.
    private void MoveConfetti()
    {
        var size = layer.CanvasRect;
        var done = confettiAge >= ConfettiSeconds + 0.6f || size.Width <= 0 || size.Height <= 0;
        for (var i = 0; i < confetti.Length; i++)
        {
            var image = confetti[i];
            if (done)
            {
                PlayUi.SetShown(image.GameObject, false);
                continue;
            }

            var start = confettiStart[i];
            var t = Math.Max(0, confettiAge - start.Y) / ConfettiSeconds;
            var y = 1.05f - 1.2f * t;
            var x = start.X + 0.03f * MathF.Sin(t * 9 * start.Z + i);
            var w = (i % 3 == 0 ? 18f : 11f) / size.Width;
            var h = (i % 3 == 0 ? 11f : 18f) / size.Height * (0.6f + 0.4f * MathF.Abs(MathF.Cos(t * 11 * start.Z)));
            image.RectTransform.SetAnchors(x - w / 2, y - h / 2, x + w / 2, y + h / 2);
        }

        if (done)
        {
            confettiAge = -1;
        }
    }

    private void ShakeAll(float dt)
    {
        for (var i = 0; i < shaken.Length; i++)
        {
            if (shaken[i] is not { } target)
            {
                continue;
            }

            shakeAge[i] += dt;
            var home = shakeHome[i];
            if (shakeAge[i] >= ShakeSeconds)
            {
                target.SetAnchors(home.X, home.Y, home.Z, home.W);
                shaken[i] = null;
                continue;
            }

            var t = shakeAge[i] / ShakeSeconds;
            var dx = 0.03f * (home.Z - home.X + 0.2f) * MathF.Sin(t * 6 * MathF.PI) * (1 - t);
            target.SetAnchors(home.X + dx, home.Y, home.Z + dx, home.W);
        }
    }

    // One card at a time: it drops in, stays, then slides back up; the next waits a moment.
    private void AdvanceCard(float dt)
    {
        if (cardAge < 0)
        {
            if (queued == 0)
            {
                return;
            }

            waitBeforeCard -= dt;
            if (waitBeforeCard > 0)
            {
                return;
            }

            cardTitle.Content = queuedTitles[0];
            cardLine.Content = queuedLines[0];
            var cue = queuedCues[0];
            Dequeue();
            cardAge = 0;
            PlayUi.SetShown(card.GameObject, true);
            Engine.Sound.Play(cue);
        }

        cardAge += dt;
        if (cardAge >= AnnouncementSeconds)
        {
            cardAge = -1;
            waitBeforeCard = 0.15f;
            PlayUi.SetShown(card.GameObject, false);
            return;
        }

        var slide = Math.Min(1, Math.Min(cardAge, AnnouncementSeconds - cardAge) / 0.18f);
        var eased = 1 - (1 - slide) * (1 - slide);
        // It slides down into the header band from above the page.
        var top = CardTop + 0.14f * (1 - eased);
        card.SetAnchors(0.02f, top - CardHeight, 0.98f, top);
    }

    private void Dequeue()
    {
        Array.Copy(queuedTitles, 1, queuedTitles, 0, MaxAnnouncements - 1);
        Array.Copy(queuedLines, 1, queuedLines, 0, MaxAnnouncements - 1);
        Array.Copy(queuedCues, 1, queuedCues, 0, MaxAnnouncements - 1);
        queued--;
    }
}
