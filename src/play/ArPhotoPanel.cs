using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>
/// The AR photo as the player meets it, the same in every AR view: a "사진 찍기" button while the view is on, the
/// question a parent reads before each picture, and the result: the picture for a moment and the line saying where
/// it went, or why there is none.
/// Lifecycle: late update → the button follows the view, the result its age; disable → the question closes and a
/// picture on its way is dropped.
/// </summary>
public sealed class ArPhotoPanel : Component
{
    /// <summary>The photo button's object name.</summary>
    public const string ButtonName = "AR photo";

    /// <summary>The photo button's caption.</summary>
    public const string Caption = "사진 찍기";

    /// <summary>The question's text, for a parent to read.</summary>
    public const string ConsentText =
        "보호자와 함께 읽어 주세요.\n\n지금 AR 화면에 보이는 비렌을\n사진 한 장으로 찍어요.\n\n사진은 이 컴퓨터의 photos 폴더에만 저장하고\n인터넷으로 보내지 않아요. 소리는 녹음하지 않아요.";

    /// <summary>How long a saved picture stays on screen, seconds.</summary>
    public const double PreviewSeconds = 2.5;

    /// <summary>How long the line saying where the picture went (or why not) stays, seconds.</summary>
    public const double MessageSeconds = 6;

    private GameObject? button;
    private GameObject? consent;
    private GameObject? result;
    private RawImage? image;
    private Text? message;
    private int shownVersion;
    private double shownAt = double.NegativeInfinity;

    /// <summary>The photo taken.</summary>
    public ArPhotoCapture? Photo { get; set; }

    /// <summary>Whether the screen offers photos now besides the view being on (the play scene: its home page); always when null.</summary>
    public Func<bool>? Offered { get; set; }

    /// <summary>True while the picture just taken, or the line about it, is on screen.</summary>
    public bool ResultShown => result is { ActiveSelf: true };

    /// <summary>
    /// Builds the button under <paramref name="buttonParent"/> at the given anchors, and the question and the result
    /// over <paramref name="dialogParent"/>, with the panel on <paramref name="host"/>. The result covers
    /// <paramref name="resultAnchors"/> of the dialog parent when given (the play page: its AR view and the band
    /// under it), else the middle of it.
    /// </summary>
    public static ArPhotoPanel Build(GameObject host, ArPhotoCapture photo, Transform buttonParent, (float X0, float Y0, float X1, float Y1) buttonAnchors, Transform dialogParent, Font? font, (float X0, float Y0, float X1, float Y1)? resultAnchors = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(buttonParent);
        ArgumentNullException.ThrowIfNull(dialogParent);
        var panel = host.AddComponent<ArPhotoPanel>();
        panel.Photo = photo;
        var a = buttonAnchors;
        var photoButton = PlayUi.Action(buttonParent, ButtonName, a.X0, a.Y0, a.X1, a.Y1, panel.Ask, Color.FromBytes(255, 221, 112), font);
        PlayUi.Caption(photoButton).Content = Caption;
        panel.button = photoButton.GameObject;
        panel.button.SetActive(false);

        var r = resultAnchors ?? (0.06f, 0.44f, 0.94f, 0.84f);
        var resultPanel = PlayUi.Panel(dialogParent, "AR photo result", r.X0, r.Y0, r.X1, r.Y1, PlayUi.Ivory);
        var frame = new GameObject("AR photo frame", resultPanel);
        frame.RectTransform.SetAnchors(0.05f, 0.36f, 0.95f, 0.97f);
        var picture = new GameObject("AR photo picture", frame.Transform);
        picture.RectTransform.Stretch();
        picture.AddComponent<AspectRatioFitter>().AspectMode = AspectMode.FitInParent;
        panel.image = picture.AddComponent<RawImage>();
        panel.image.RaycastTarget = false;
        panel.message = PlayUi.Label(resultPanel, "AR photo message", "", 0.04f, 0.03f, 0.96f, 0.34f, 16, TextAnchor.MiddleCenter, false, font);
        panel.result = resultPanel.GameObject;
        panel.result.SetActive(false);

        // Nearly as wide as the view, so nothing behind it shows half hidden at its sides.
        var question = PlayUi.Dialog(dialogParent, "AR photo consent", 0.015f, 0.28f, 0.985f, 0.74f, PlayUi.Ivory);
        PlayUi.Label(question, "AR photo consent title", "사진을 찍을까요?", 0.06f, 0.8f, 0.94f, 0.95f, 22, TextAnchor.MiddleCenter, true, font);
        PlayUi.Label(question, "AR photo consent text", ConsentText, 0.06f, 0.27f, 0.94f, 0.8f, 15, TextAnchor.MiddleCenter, false, font);
        PlayUi.Action(question, "찍지 않을래요", 0.05f, 0.05f, 0.48f, 0.22f, () => panel.Answer(false), Color.White, font);
        PlayUi.Action(question, "동의하고 찍기", 0.52f, 0.05f, 0.95f, 0.22f, () => panel.Answer(true), PlayUi.Green, font);
        panel.consent = question.GameObject;
        panel.consent.SetActive(false);
        return panel;
    }

    /// <summary>Opens the question when a photo may be asked for (the button).</summary>
    public void Ask()
    {
        if (Photo is { Available: true, State: not ArPhotoState.Taking } && IsOffered())
        {
            Show(consent, true);
        }
    }

    /// <summary>Closes the question and asks for the photo with the answer given (its two buttons).</summary>
    public void Answer(bool consented)
    {
        Show(consent, false);
        Photo?.Take(consented);
    }

    /// <summary>Leaving the view (a page change, AR off, a pause): the question closes and a picture on its way is dropped.</summary>
    public void Stop()
    {
        Show(consent, false);
        Photo?.Cancel();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var photo = Photo;
        var offered = IsOffered();
        var on = offered && photo is { Available: true };
        Show(button, on);
        if (!on)
        {
            Show(consent, false);
        }

        if (photo is null || message is null || image is null)
        {
            return;
        }

        var now = Engine.Time.UnscaledTime;
        if (photo.Version != shownVersion)
        {
            shownVersion = photo.Version;
            shownAt = now;
            if (photo.State == ArPhotoState.Saved)
            {
                Engine.Sound.Play(Bivu.Engine.Audio.SoundCue.Shutter);
            }

            message.Content = photo.Message;
            image.Texture = photo.State == ArPhotoState.Saved ? photo.Preview : null;
            if (photo.Preview is { } preview && image.GetComponent<AspectRatioFitter>() is { } fitter)
            {
                fitter.AspectRatio = (float)preview.Width / preview.Height;
            }
        }

        var age = now - shownAt;
        Show(result, photo.State != ArPhotoState.Idle && offered && age < MessageSeconds);
        var picture = photo.State == ArPhotoState.Saved && age < PreviewSeconds;
        if (image.Enabled != picture)
        {
            image.Enabled = picture;
        }
    }

    private bool IsOffered() => Offered is null || Offered();

    private static void Show(GameObject? go, bool shown)
    {
        if (go is not null)
        {
            PlayUi.SetShown(go, shown);
        }
    }
}
