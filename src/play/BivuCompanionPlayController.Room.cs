using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

// Where the stage stands on each page, the AR view in its own frame, the portrait column on wide windows and the
// room drawn around it in the colours of the room theme.
public sealed partial class BivuCompanionPlayController
{
    /// <summary>The widest the play column gets, as width over height; wider windows show the room beside it.</summary>
    public const float ColumnAspect = 0.62f;

    internal const string ArOnCaption = "AR 끄기 · 화면 놀이로";
    internal const string ArOffCaption = "AR로 만나기";

    // Stage frames in fractions of the column: each page keeps its texts above and below the picture, never on it.
    internal static readonly (float X0, float Y0, float X1, float Y1) HomeStage = (0.02f, 0.47f, 0.98f, 0.77f);
    internal static readonly (float X0, float Y0, float X1, float Y1) ArStage = (0.02f, 0.535f, 0.98f, 0.77f);
    internal static readonly (float X0, float Y0, float X1, float Y1) RoomStage = (0.02f, 0.435f, 0.98f, 0.8f);
    internal static readonly (float X0, float Y0, float X1, float Y1) DuelStage = (0.02f, 0.352f, 0.98f, 0.745f);
    internal static readonly (float X0, float Y0, float X1, float Y1) FriendStage = (0.02f, 0.43f, 0.98f, 0.75f);
    internal static readonly (float X0, float Y0, float X1, float Y1) OtherStage = (0.02f, 0.39f, 0.98f, 0.86f);

    // Room colours by theme: sky, ground, clouds, the sun / moon / big cloud, stars, petals, flower centres.
    private static readonly Color[][] RoomPalettes =
    {
        [Color.FromBytes(206, 236, 252), Color.FromBytes(141, 218, 167), Color.White, Color.FromBytes(255, 200, 80), Color.FromBytes(255, 236, 160), Color.FromBytes(255, 163, 190), Color.FromBytes(255, 217, 112)],
        [Color.FromBytes(58, 62, 124), Color.FromBytes(110, 96, 190), Color.FromBytes(120, 116, 190), Color.FromBytes(255, 236, 160), Color.FromBytes(255, 222, 120), Color.FromBytes(190, 170, 255), Color.FromBytes(255, 230, 140)],
        [Color.FromBytes(240, 228, 255), Color.FromBytes(218, 204, 250), Color.White, Color.White, Color.FromBytes(255, 190, 215), Color.FromBytes(255, 190, 215), Color.FromBytes(255, 240, 200)],
    };

    // What the room around the column is drawn of: shape, anchors in the safe area, palette entry.
    private static readonly (PictureShape Shape, float X0, float Y0, float X1, float Y1, int Paint)[] RoomPieces =
    {
        (PictureShape.Disc, -0.12f, -0.3f, 0.32f, 0.32f, 1),
        (PictureShape.Disc, 0.68f, -0.34f, 1.12f, 0.3f, 1),
        (PictureShape.Sun, 0.05f, 0.72f, 0.2f, 0.95f, 3),
        (PictureShape.Cloud, 0.12f, 0.5f, 0.3f, 0.66f, 2),
        (PictureShape.Cloud, 0.74f, 0.68f, 0.95f, 0.86f, 2),
        (PictureShape.Cloud, 0.8f, 0.45f, 0.97f, 0.58f, 2),
        (PictureShape.Star, 0.24f, 0.8f, 0.29f, 0.9f, 4),
        (PictureShape.Star, 0.71f, 0.89f, 0.76f, 0.97f, 4),
        (PictureShape.Star, 0.9f, 0.3f, 0.95f, 0.38f, 4),
        (PictureShape.Star, 0.02f, 0.4f, 0.06f, 0.47f, 4),
        (PictureShape.Petals, 0.06f, 0.16f, 0.12f, 0.26f, 5),
        (PictureShape.Petals, 0.2f, 0.11f, 0.26f, 0.21f, 5),
        (PictureShape.Petals, 0.8f, 0.13f, 0.86f, 0.23f, 5),
        (PictureShape.Petals, 0.92f, 0.19f, 0.97f, 0.27f, 5),
    };

    private RectTransform? column;
    private GameObject? roomAround;
    private Image? roomSky;
    private readonly List<(Image Image, Image? Centre, int Piece)> roomImages = new();
    private Image? roomBackdrop;
    private RawImage? arView;
    private RenderTexture? arTexture;
    private Camera? arCamera;
    private Text? arHelp;
    private string arHelpText = "";
    private GameObject? arChoiceButton;
    private bool arChoiceShown;
    private bool? arShown;
    private int roomLook = -1;

    /// <summary>A line shown under the AR view while AR is on: the scene's key help on the desktop, nothing on a phone.</summary>
    public string ArHelp
    {
        get => arHelpText;
        set
        {
            arHelpText = value ?? "";
            arShown = null;
        }
    }

    /// <summary>
    /// Another way into AR the scene offers while AR cannot start as asked (the simulated marker when the webcam is
    /// missing): the button's object name, caption and action, set before start-up. Shown under the stage while
    /// <see cref="ArChoiceShown"/> is set.
    /// </summary>
    public (string Name, string Caption, System.Action Choose)? ArChoice { get; set; }

    /// <summary>Shows the scene's other way into AR under the stage.</summary>
    public bool ArChoiceShown
    {
        get => arChoiceShown;
        set
        {
            arChoiceShown = value;
            SetActive(arChoiceButton, value);
        }
    }

    internal RectTransform? Column => column;

    internal RenderTexture? ArTexture => arTexture;

    private void BuildRoomAround(RectTransform safe)
    {
        var around = Panel(safe, "Room around", 0, 0, 1, 1, Color.White);
        roomSky = around.GameObject.GetComponent<Image>()!;
        roomSky.Sprite = null;
        roomSky.Type = ImageType.Simple;
        for (var i = 0; i < RoomPieces.Length; i++)
        {
            var (shape, x0, y0, x1, y1, _) = RoomPieces[i];
            var image = PlayPicture.MaskImage(around, "Room piece", shape, x0, y0, x1, y1);
            var centre = shape == PictureShape.Petals ? PlayPicture.MaskImage(image.RectTransform, "Room flower centre", PictureShape.Disc, 0.33f, 0.33f, 0.67f, 0.67f) : null;
            roomImages.Add((image, centre, i));
        }

        roomAround = around.GameObject;
        roomAround.SetActive(false);
    }

    // The room's look follows the theme: the stage's sky and everything drawn beside the column.
    private void ApplyRoomLook(int theme)
    {
        var look = Math.Clamp(theme, 0, RoomPalettes.Length - 1);
        if (look == roomLook)
        {
            return;
        }

        roomLook = look;
        var palette = RoomPalettes[look];
        if (roomBackdrop is not null)
        {
            roomBackdrop.Color = palette[0];
        }

        if (roomSky is not null)
        {
            roomSky.Color = palette[0];
        }

        foreach (var (image, centre, piece) in roomImages)
        {
            var shape = RoomPieces[piece].Shape;
            if (shape == PictureShape.Sun)
            {
                // The sun of the garden, the moon of the starlit garden, one more cloud in the cloud room.
                image.Sprite = BivuPlayUiShape.Mask(look switch { 1 => PictureShape.Moon, 2 => PictureShape.Cloud, _ => PictureShape.Sun });
            }

            image.Color = palette[RoomPieces[piece].Paint];
            if (centre is not null)
            {
                centre.Color = palette[6];
            }
        }
    }

    // On a window wider than the column allows, the column stands in the middle and the room fills the sides.
    private void LayColumn(Rect safe)
    {
        if (column is null || safe.Width <= 0 || safe.Height <= 0)
        {
            return;
        }

        var widest = safe.Height * ColumnAspect;
        var share = safe.Width > widest ? widest / safe.Width : 1f;
        column.SetAnchors((1 - share) / 2, 0, (1 + share) / 2, 1);
        SetActive(roomAround, share < 1);
    }

    // The AR camera films into its own picture, shown in the stage's frame, so the page's texts keep their places.
    private void BuildArView(Transform frame)
    {
        var viewObject = new GameObject("AR view", frame);
        viewObject.RectTransform.Stretch();
        var fitter = viewObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 2;
        arView = viewObject.AddComponent<RawImage>();
        arView.RaycastTarget = false;
        arView.Enabled = false;
        arCamera = Ar?.ArObjects?.GetComponentInChildren<Camera>(includeInactive: true);
        if (arCamera is not null)
        {
            arTexture = new RenderTexture(1024, 512, 16, "BIVU local AR view");
            arCamera.TargetTexture = arTexture;
            arView.Texture = arTexture;
        }
    }

    // The band under the AR view: the key help and the photo button while AR is on, the scene's other way into
    // AR while it cannot start.
    private void BuildArHelp(Transform home)
    {
        arHelp = Label(home, "AR key help", "", 0.02f, InHome(0.468f), 0.7f, InHome(0.532f), 16, TextAnchor.MiddleLeft, false);
        arHelp.GameObject.SetActive(false);
        if (ArChoice is { } choice)
        {
            arChoiceButton = Action(home, choice.Name, 0.12f, InHome(0.474f), 0.88f, InHome(0.53f), choice.Choose, Color.FromBytes(198, 236, 214)).GameObject;
            SetButtonCaption(home, choice.Name, choice.Caption);
            arChoiceButton.SetActive(arChoiceShown);
        }
    }

    // A height of the column as a fraction of the home, duel and room pages (which span 0.105–0.895 of it).
    internal static float InHome(float y) => (y - 0.105f) / 0.79f;

    // Places the stage for the page, and the AR view in its place while AR is on.
    private void PlaceStage()
    {
        if (stageFrame is null)
        {
            return;
        }

        var ar = page == HomePage && Ar is { Requested: true };
        var (x0, y0, x1, y1) = page switch
        {
            HomePage => ar || arChoiceShown ? ArStage : HomeStage,
            CollectionPage => RoomStage,
            BattlePage => DuelStage,
            FriendsPage => FriendStage,
            _ => OtherStage,
        };
        PlayUi.Place(stageFrame.RectTransform, x0, y0, x1, y1);
        if (arShown == ar)
        {
            return;
        }

        arShown = ar;
        if (arView is not null)
        {
            arView.Enabled = ar;
        }

        if (arHelp is not null)
        {
            arHelp.Content = ArHelp;
        }

        if (homePage is not null)
        {
            SetButtonCaption(homePage.Transform, "AR", ar ? ArOnCaption : ArOffCaption);
        }
    }

    // The key help shows under the AR view while AR is on, except while a photo's result covers that band.
    private void ShowArHelp() =>
        SetActive(arHelp?.GameObject, arShown == true && ArHelp.Length > 0 && photoPanel is not { ResultShown: true });

    // Detaches a picture from the camera filming into it, then frees its memory.
    private static void ReleaseTarget(Camera? camera, ref RenderTexture? texture)
    {
        if (camera is { IsDestroyed: false } && camera.TargetTexture == texture)
        {
            camera.TargetTexture = null;
        }

        if (texture is not null)
        {
            texture.Release();
            texture.Destroy();
            texture = null;
        }
    }
}
