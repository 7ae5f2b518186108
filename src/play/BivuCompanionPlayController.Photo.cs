using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Notice;

namespace Bivu.Play;

// The AR photo (consent each time, then the capture rules, then a PNG in the photos folder) and the in-game privacy statement.
public sealed partial class BivuCompanionPlayController
{
    internal const string PhotoConsentText =
        "보호자와 함께 읽어 주세요.\n\n지금 AR 화면에 보이는 비렌을\n사진 한 장으로 찍어요.\n\n사진은 이 컴퓨터의 photos 폴더에만 저장하고\n인터넷으로 보내지 않아요. 소리는 녹음하지 않아요.";

    // How long a saved picture stays on screen, and how long the line saying where it went.
    internal const double PhotoPreviewSeconds = 2.5;
    internal const double PhotoMessageSeconds = 6;

    private GameObject? photoButton;
    private GameObject? photoConsent;
    private GameObject? photoResult;
    private RawImage? photoImage;
    private Text? photoMessage;
    private PrivacyStatementView? privacyStatement;
    private int shownPhotoVersion;
    private double photoShownAt = double.NegativeInfinity;

    /// <summary>The AR photo of the local AR view; without it there is no photo button.</summary>
    public ArPhotoCapture? ArPhoto { get; set; }

    /// <summary>The privacy statement shown inside the game when no privacy page is configured; the shipped one when not set.</summary>
    public PrivacyStatement? PrivacyStatement { get; set; }

    internal PrivacyStatementView? PrivacyView => privacyStatement;

    private void BuildPhoto(Transform root)
    {
        if (homePage is not null)
        {
            photoButton = Action(homePage.Transform, "AR photo", 0.6f, 0.785f, 0.96f, 0.86f, AskPhoto, Color.FromBytes(255, 221, 112)).GameObject;
            SetButtonCaption(homePage.Transform, "AR photo", "사진 찍기");
            photoButton.SetActive(false);
        }

        var result = Panel(root, "AR photo result", 0.06f, 0.44f, 0.94f, 0.84f, Ivory);
        var frame = new GameObject("AR photo frame", result);
        frame.RectTransform.SetAnchors(0.05f, 0.3f, 0.95f, 0.96f);
        var picture = new GameObject("AR photo picture", frame.Transform);
        picture.RectTransform.Stretch();
        picture.AddComponent<AspectRatioFitter>().AspectMode = AspectMode.FitInParent;
        photoImage = picture.AddComponent<RawImage>();
        photoImage.RaycastTarget = false;
        photoMessage = Label(result, "AR photo message", "", 0.05f, 0.03f, 0.95f, 0.28f, 13, TextAnchor.MiddleCenter, false);
        photoResult = result.GameObject;
        photoResult.SetActive(false);

        var consent = Panel(root, "AR photo consent", 0.06f, 0.28f, 0.94f, 0.74f, Ivory);
        consent.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        Label(consent, "AR photo consent title", "사진을 찍을까요?", 0.06f, 0.8f, 0.94f, 0.95f, 22, TextAnchor.MiddleCenter, true);
        Label(consent, "AR photo consent text", PhotoConsentText, 0.06f, 0.27f, 0.94f, 0.8f, 15, TextAnchor.MiddleCenter, false);
        Action(consent, "찍지 않을래요", 0.05f, 0.05f, 0.48f, 0.22f, () => AnswerPhoto(false), Color.White);
        Action(consent, "동의하고 찍기", 0.52f, 0.05f, 0.95f, 0.22f, () => AnswerPhoto(true), Green);
        photoConsent = consent.GameObject;
        photoConsent.SetActive(false);
    }

    private void BuildPrivacyStatement(Transform root) => privacyStatement = PlayUi.PrivacyStatementPanel(root, Font, PrivacyStatement);

    // The app's privacy page when the build names one; otherwise the statement shipped with the game.
    private void OpenPrivacy()
    {
        if (NoticeLinks.IsWebPage(PrivacyUrl))
        {
            OpenLink(PrivacyUrl);
        }
        else
        {
            privacyStatement?.Open();
        }
    }

    private void AskPhoto()
    {
        if (ArPhoto is { Available: true, State: not ArPhotoState.Taking })
        {
            SetActive(photoConsent, true);
        }
    }

    private void AnswerPhoto(bool consent)
    {
        SetActive(photoConsent, false);
        ArPhoto?.Take(consent);
    }

    // Leaving AR (a page change, the AR button, a pause) closes the question and drops a picture on its way.
    private void StopPhoto()
    {
        SetActive(photoConsent, false);
        ArPhoto?.Cancel();
    }

    private void TickPhoto()
    {
        var photo = ArPhoto;
        var arOn = page == HomePage && photo is { Available: true };
        SetActive(photoButton, arOn);
        if (!arOn)
        {
            SetActive(photoConsent, false);
        }

        if (photo is null || photoMessage is null || photoImage is null)
        {
            return;
        }

        var now = Engine.Time.UnscaledTime;
        if (photo.Version != shownPhotoVersion)
        {
            shownPhotoVersion = photo.Version;
            photoShownAt = now;
            photoMessage.Content = photo.Message;
            photoImage.Texture = photo.State == ArPhotoState.Saved ? photo.Preview : null;
            if (photo.Preview is { } preview && photoImage.GetComponent<AspectRatioFitter>() is { } fitter)
            {
                fitter.AspectRatio = (float)preview.Width / preview.Height;
            }
        }

        var age = now - photoShownAt;
        var showing = photo.State != ArPhotoState.Idle && page == HomePage && age < PhotoMessageSeconds;
        SetActive(photoResult, showing);
        var picture = photo.State == ArPhotoState.Saved && age < PhotoPreviewSeconds;
        if (photoImage.Enabled != picture)
        {
            photoImage.Enabled = picture;
        }
    }
}
