using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.UI;
using Bivu.Hands;
using Bivu.HomeServer;
using Bivu.Play;
using Bivu.Rules;
using Bivu.Tracking;
using Bivu.Visual;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// The family scene: sign in to the family's home server, then meet the companion the family shares, standing on
/// the printed marker where the server says. The marker comes from the simulated AR table (keys on the help
/// line), or from a webcam or recorded frames (--camera); the mouse becomes a hand in hand mode (H), or a recording
/// replays hand frames; buttons pet, wave and feed; "사진 찍기" keeps a photo of it. A return button goes back to
/// the play scene.
/// </summary>
public sealed class FamilyScene : ISceneDefinition
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = BivuCompanionFamilyReturn.FamilyScene;

    /// <summary>The layer the AR camera films.</summary>
    public const int ArLayer = 29;

    /// <summary>The key help line: the marker keys and the hand key.</summary>
    public const string Help = SimulatedArKeys.Help + " · H 손 모드";

    /// <summary>The hand-mode button's caption while the mouse is a pointer.</summary>
    public const string HandModeOff = "손 모드 켜기 (H)";

    /// <summary>The hand-mode button's caption while the mouse is a hand.</summary>
    public const string HandModeOn = "손 모드 끄기 (H)";

    /// <summary>What the hand surface says while the mouse is a hand.</summary>
    public const string HandHint = "손 모드 · 누른 채 좌우로 흔들면 손 인사, 비렌 위를 문지르면 쓰다듬기";

    /// <summary>What the hand hint says while an open palm follows the mouse.</summary>
    public const string HandWaving = "손바닥을 좌우로 크게 흔들어 인사해요";

    /// <summary>What the hand hint says while two fingertips stroke the companion.</summary>
    public const string HandStroking = "비렌 위를 살살 좌우로 문질러 쓰다듬어요";

    /// <summary>What the hand hint says after a wave went to the server.</summary>
    public const string HandWaveSent = "손 인사를 보냈어요!";

    /// <summary>What the hand hint says after a pet went to the server.</summary>
    public const string HandPetSent = "쓰다듬기를 보냈어요!";

    /// <summary>What the bottom row says while a recording plays the hand.</summary>
    public const string RecordingHint = "녹화된 손 동작을 반복 재생 중";

    private static readonly EngineColor Navy = SceneUi.Navy;
    private static readonly EngineColor Ivory = EngineColor.FromBytes(242, 240, 255);
    private static readonly EngineColor Veil = new(242f / 255, 240f / 255, 1f, 0.92f);
    private static readonly EngineColor Blue = EngineColor.FromBytes(142, 218, 255);
    private static readonly EngineColor Green = EngineColor.FromBytes(155, 238, 200);
    private static readonly EngineColor Peach = EngineColor.FromBytes(255, 205, 178);
    // Disabled controls stay opaque: over the camera picture a see-through button would leave its caption unreadable.
    private static readonly ColorBlock Tints = new(
        EngineColor.White,
        new EngineColor(0.95f, 0.95f, 0.95f, 1f),
        new EngineColor(0.82f, 0.82f, 0.82f, 1f),
        EngineColor.White,
        new EngineColor(0.8f, 0.8f, 0.8f, 1f));

    /// <inheritdoc/>
    public string Name => SceneName;

    /// <inheritdoc/>
    public void Build(Scene scene, SceneContext context) => Compose(context);

    /// <summary>Builds the family scene's objects into the loading scene and hands back its parts.</summary>
    public static FamilySceneParts Compose(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        var options = context.Options;
        var font = context.Font;
        if (options.AllFeatures)
        {
            CompanionReleaseCatalog.OpenForDevelopment();
        }

        // Opened on its own (not from the play scene), the scene still gets its way back.
        BivuCompanionFamilyReturn.Prepare(engine, font);
        var arObjects = engine.CreateObject("AR session");
        arObjects.Layer = ArLayer;
        var tracking = arObjects.AddComponent<SimulatedArTrackingService>();
        var arCamera = SimulatedArTable.AddCamera(arObjects.Transform, tracking, ArLayer, EngineColor.FromBytes(58, 52, 48));

        // What the simulated camera films; hidden when a real camera's picture fills the view instead.
        var scenery = new GameObject(WebcamAr.SceneryName, arObjects.Transform);
        SimulatedArTable.Build(engine, scenery.Transform);
        BivuCompanionDecoration.SetLayer(arObjects.Transform, ArLayer);

        var character = engine.CreateObject("Family companion");
        character.Layer = ArLayer;
        var visualObject = new GameObject("Family Bivu", character.Transform) { Layer = ArLayer };
        var visual = visualObject.AddComponent<BivuProceduralVisual>();
        character.SetActive(false);

        // Everything is wired while inactive, so each component wakes with its fields set.
        var root = engine.CreateObject("BIVU Family");
        root.SetActive(false);
        var bridge = root.AddComponent<MemorySessionBridge>();
        var client = root.AddComponent<VeskArApiClient>();
        client.Session = bridge;
        var controller = root.AddComponent<SharedBivuArController>();
        controller.Images = tracking;
        controller.Vesk = client;
        controller.CharacterRoot = character;
        controller.CharacterVisual = visual;
        controller.HandInteractionEnabled = true;
        controller.HideWithoutFocus = false; // two family windows side by side both show the companion

        var hud = Canvas(root.Transform, "Family HUD", 10);
        Sprite rounded = DemoShapes.Rounded();
        var title = Panel(hud, "Title", 0.03f, 0.9f, 0.5f, 0.97f, Blue, rounded);
        Label(title, "Label", "가족 공유 AR", 0.06f, 0.05f, 0.94f, 0.95f, 18, TextAnchor.MiddleCenter, bold: true, font);

        var statusBox = Panel(hud, "Status box", 0.03f, 0.745f, 0.97f, 0.885f, Veil, rounded);
        var statusText = Label(statusBox, "Status", "", 0.04f, 0.05f, 0.96f, 0.95f, 16, TextAnchor.MiddleLeft, bold: false, font);
        var status = root.AddComponent<PrototypeStatusPanel>();
        status.Session = bridge;
        status.Vesk = client;
        status.Controller = controller;
        status.StatusText = statusText;
        status.Actions.Add(Action(hud, "Pet", "쓰다듬기", 0.03f, 0.142f, 0.33f, 0.2f, controller.Pet, Peach, rounded, font));
        status.Actions.Add(Action(hud, "Wave", "손 흔들기", 0.35f, 0.142f, 0.65f, 0.2f, controller.Wave, Blue, rounded, font));
        status.Actions.Add(Action(hud, "Feed", "간식 주기", 0.67f, 0.142f, 0.97f, 0.2f, controller.Feed, Green, rounded, font));

        // A photo of the shared companion, asked for and kept as in local AR; offered once signed in, just under the
        // status box.
        var photo = root.AddComponent<ArPhotoCapture>();
        photo.Subject = controller;
        photo.ArCamera = arCamera;
        photo.DataDirectory = options.DataDirectory;
        ArPhotoPanel.Build(root, photo, hud, (0.55f, 0.685f, 0.97f, 0.738f), hud, font).Offered = () => bridge.HasSession;

        var feedbackBox = Panel(hud, "Feedback box", 0.03f, 0.205f, 0.97f, 0.28f, Veil, rounded);
        var feedback = Label(feedbackBox, "Feedback", "", 0.04f, 0.04f, 0.96f, 0.96f, 16, TextAnchor.MiddleCenter, bold: false, font);

        var form = Panel(hud, "Login form", 0.03f, 0.285f, 0.97f, 0.625f, Veil, rounded);
        var hosting = Dropdown(form, "Hosting", 0.05f, 0.8f, 0.95f, 0.96f, rounded, font);
        hosting.AddOptions(["집 안 베스크 (LOCAL VESK)", "클라우드 서버 (MANAGED CLOUD)"]);
        var origin = Field(form, "Origin", "서버 주소 https://…", 0.05f, 0.61f, 0.95f, 0.77f, rounded, font);
        origin.CharacterLimit = 2048;
        var user = Field(form, "User name", "아이디", 0.05f, 0.42f, 0.95f, 0.58f, rounded, font);
        user.ContentType = InputContentType.EmailAddress;
        user.CharacterLimit = 40;
        var password = Field(form, "Password", "비밀번호", 0.05f, 0.23f, 0.95f, 0.39f, rounded, font);
        password.CharacterLimit = 72;
        var panel = root.AddComponent<VeskLoginPanel>();
        var signIn = Action(form, "Sign in", "로그인", 0.05f, 0.04f, 0.62f, 0.2f, panel.SignIn, Green, rounded, font);
        var cancel = Action(form, "Cancel", "취소", 0.66f, 0.04f, 0.95f, 0.2f, panel.CancelLogin, Ivory, rounded, font);
        var signOut = Action(hud, "Sign out", "로그아웃", 0.03f, 0.012f, 0.33f, 0.07f, panel.SignOut, Ivory, rounded, font);
        hosting.OnValueChanged.AddListener(panel.HostingChanged);
        password.OnSubmit.AddListener(_ => panel.SignIn()); // Enter in the password field signs in
        panel.Session = bridge;
        panel.Vesk = client;
        panel.Hosting = hosting;
        panel.Origin = origin;
        panel.Username = user;
        panel.Password = password;
        panel.SignInButton = signIn;
        panel.CancelButton = cancel;
        panel.SignOutButton = signOut;
        panel.Feedback = feedback;
        panel.Form = form.GameObject;
        origin.SetTextWithoutNotify(options.FamilyOrigin ?? "");
        user.SetTextWithoutNotify(options.FamilyUser ?? "");

        PointerHandInput? pointer = null;
        IHandLandmarkProvider hands;
        var feed = root.AddComponent<HandLandmarkFeed>();
        feed.Controller = controller;
        var handCanvas = Canvas(root.Transform, "Hand input", 100);
        if (options.HandRecording is { } recording)
        {
            hands = new HandFrameReplayer(recording) { Loop = true, LoopPauseMilliseconds = 1500 };
            var note = Panel(handCanvas, "Hand recording", 0.35f, 0.012f, 0.97f, 0.07f, Veil, rounded);
            Label(note, "Label", RecordingHint, 0.04f, 0.06f, 0.96f, 0.94f, 16, TextAnchor.MiddleCenter, bold: false, font);
        }
        else
        {
            var surfaceRect = Panel(handCanvas, "Hand surface", 0, 0, 1, 1, new EngineColor(1f, 0.95f, 0.85f, 0.08f), null);
            surfaceRect.GameObject.GetComponent<Image>()!.RaycastTarget = true;
            var surface = surfaceRect.GameObject.AddComponent<PointerHandSurface>();
            var hintBox = Panel(surfaceRect, "Hand hint", 0.03f, 0.628f, 0.97f, 0.68f, Veil, rounded);
            var hint = Label(hintBox, "Label", HandHint, 0.04f, 0.06f, 0.96f, 0.94f, 16, TextAnchor.MiddleCenter, bold: false, font);
            surfaceRect.GameObject.SetActive(false);
            pointer = root.AddComponent<PointerHandInput>();
            pointer.Surface = surface;
            pointer.ArCamera = arCamera;
            pointer.Controller = controller;
            pointer.ToggleKey = GameKey.H;
            var toggle = Action(handCanvas, "Hand mode", HandModeOff, 0.35f, 0.012f, 0.97f, 0.07f, pointer.Toggle, Blue, rounded, font);
            hands = pointer.Synthesizer;
            root.AddComponent<HandModeView>().Prepare(pointer, feed, toggle.GameObject.GetComponentInChildren<Text>(includeInactive: true)!, hint);
        }

        feed.Provider = hands;

        if (options.FamilySignIn is { } secret)
        {
            root.AddComponent<ScriptedFamilySignIn>().Prepare(panel, secret);
            root.AddComponent<StatusEcho>().Prepare(status, panel, context.Output);
        }

        var keys = engine.CreateObject("AR simulation keys").AddComponent<SimulatedArKeys>();
        keys.Prepare(tracking, () => true, font, Help);
        keys.HelpLine?.SetAnchors(0.01f, 0.075f, 0.99f, 0.137f); // up to three lines, between the bottom buttons and the actions
        var webcam = options.Camera is null ? null : AttachWebcam(context, arObjects, tracking, arCamera, controller, status, scenery, keys.GameObject, hud);
        root.SetActive(true);
        return new FamilySceneParts(bridge, panel, client, controller, status, tracking, arCamera, visual, pointer, feed, photo, webcam);
    }

    // The webcam (or a folder of frames) behind the marker-anchored companion; a camera that cannot be used says so
    // in place of the status header and offers the simulated marker.
    private static WebcamArTrackingService AttachWebcam(SceneContext context, GameObject arObjects, SimulatedArTrackingService simulated, Camera view, SharedBivuArController controller, PrototypeStatusPanel status, GameObject scenery, GameObject keys, Transform hud)
    {
        var webcam = WebcamAr.AddService(context, arObjects, view);
        WebcamFallback.Start(context, new WebcamScene(webcam, simulated, view, service =>
        {
            controller.Images = service;
            simulated.Enabled = ReferenceEquals(service, simulated);
        })
        {
            Scenery = scenery,
            Keys = keys,
            ShowNote = note => status.Note = note,
            OfferParent = hud,
            OfferAnchors = (0.03f, 0.685f, 0.53f, 0.738f),
        });
        return webcam;
    }

    private static RectTransform Canvas(Transform parent, string name, int order)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Canvas>().SortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(420, 840);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        go.AddComponent<GraphicRaycaster>();
        go.RectTransform.Stretch();
        return go.RectTransform;
    }

    private static RectTransform Panel(Transform parent, string name, float x0, float y0, float x1, float y1, EngineColor colour, Sprite? sprite) =>
        SceneUi.Panel(parent, name, x0, y0, x1, y1, colour, sprite);

    private static Text Label(Transform parent, string name, string content, float x0, float y0, float x1, float y1, int size, TextAnchor alignment, bool bold, Font font) =>
        SceneUi.Label(parent, name, content, x0, y0, x1, y1, size, alignment, bold, font);

    // A coloured panel that catches touches, carrying a control tinted like the scene's others.
    private static T Control<T>(Transform parent, string name, float x0, float y0, float x1, float y1, EngineColor colour, Sprite sprite)
        where T : Selectable, new()
    {
        var rect = Panel(parent, name, x0, y0, x1, y1, colour, sprite);
        var image = rect.GameObject.GetComponent<Image>()!;
        image.RaycastTarget = true;
        var control = rect.GameObject.AddComponent<T>();
        control.TargetGraphic = image;
        control.Colors = Tints;
        return control;
    }

    private static Button Action(Transform parent, string name, string caption, float x0, float y0, float x1, float y1, System.Action handler, EngineColor colour, Sprite sprite, Font font)
    {
        var button = Control<Button>(parent, name, x0, y0, x1, y1, colour, sprite);
        button.OnClick.AddListener(handler);
        Label(button.Transform, "Label", caption, 0.04f, 0.06f, 0.96f, 0.94f, 16, TextAnchor.MiddleCenter, bold: true, font);
        return button;
    }

    private static InputField Field(Transform parent, string name, string hint, float x0, float y0, float x1, float y1, Sprite sprite, Font font)
    {
        var field = Control<InputField>(parent, name, x0, y0, x1, y1, EngineColor.White, sprite);
        field.TextComponent = Label(field.Transform, "Text", "", 0.04f, 0.1f, 0.96f, 0.9f, 16, TextAnchor.MiddleLeft, bold: false, font);
        var placeholder = Label(field.Transform, "Placeholder", hint, 0.04f, 0.1f, 0.96f, 0.9f, 16, TextAnchor.MiddleLeft, bold: false, font);

        // Paler than typed text, still dark enough to read on the white field.
        placeholder.Color = new EngineColor(Navy.R, Navy.G, Navy.B, 0.72f);
        field.Placeholder = placeholder;
        return field;
    }

    private static Dropdown Dropdown(Transform parent, string name, float x0, float y0, float x1, float y1, Sprite sprite, Font font)
    {
        var dropdown = Control<Dropdown>(parent, name, x0, y0, x1, y1, Blue, sprite);
        dropdown.CaptionText = Label(dropdown.Transform, "Label", "", 0.04f, 0.06f, 0.96f, 0.94f, 16, TextAnchor.MiddleCenter, bold: true, font);
        dropdown.ItemFont = font;
        return dropdown;
    }

    /// <summary>Keeps the hand-mode button's caption and the hand hint in step with what the mouse hand does.</summary>
    private sealed class HandModeView : Component
    {
        private const double SentSeconds = 2;

        private PointerHandInput? pointer;
        private HandLandmarkFeed? feed;
        private Text? caption;
        private Text? hint;
        private int accepted;
        private double sentUntil;
        private string sent = HandHint;

        public void Prepare(PointerHandInput hands, HandLandmarkFeed handFeed, Text button, Text hintText)
        {
            pointer = hands;
            feed = handFeed;
            caption = button;
            hint = hintText;
        }

        protected override void LateUpdate()
        {
            if (pointer is null || feed is null || caption is null || hint is null)
            {
                return;
            }

            caption.Content = pointer.HandMode ? HandModeOn : HandModeOff;
            double now = Engine.Time.RealtimeSinceStartup;
            if (feed.AcceptedCount != accepted)
            {
                accepted = feed.AcceptedCount;
                sentUntil = now + SentSeconds;
                sent = feed.LastAccepted?.ServerAction == HandInteractionSample.Pet ? HandPetSent : HandWaveSent;
            }

            hint.Content = now < sentUntil ? sent : pointer.Synthesizer.Pose switch
            {
                PointerHandPose.OpenPalm => HandWaving,
                PointerHandPose.TwoFingerStroke => HandStroking,
                _ => HandHint,
            };
        }
    }

    /// <summary>For scripted runs: writes each new status and feedback line (their English half) to the terminal.</summary>
    private sealed class StatusEcho : Component
    {
        private PrototypeStatusPanel? status;
        private VeskLoginPanel? panel;
        private TextWriter? output;
        private string? lastStatus;
        private string? lastMessage;

        public void Prepare(PrototypeStatusPanel statusPanel, VeskLoginPanel loginPanel, TextWriter writer)
        {
            status = statusPanel;
            panel = loginPanel;
            output = writer;
        }

        protected override void LateUpdate()
        {
            if (status is null || panel is null || output is null)
            {
                return;
            }

            string now = status.Status;
            if (now != lastStatus)
            {
                lastStatus = now;
                output.WriteLine("family status: " + English(now));
                output.Flush();
            }

            if (panel.Message != lastMessage)
            {
                lastMessage = panel.Message;
                output.WriteLine("family sign-in: " + English(lastMessage));
                output.Flush();
            }
        }

        // The last line of a bilingual text is its English one.
        private static string English(string text)
        {
            string trimmed = text.TrimEnd('\n');
            int at = trimmed.LastIndexOf('\n');
            return at < 0 ? trimmed : trimmed[(at + 1)..];
        }
    }

    /// <summary>Signs in once through the login panel with a password handed over by the command line.</summary>
    private sealed class ScriptedFamilySignIn : Component
    {
        private VeskLoginPanel? panel;
        private FamilySignInSecret? secret;

        public void Prepare(VeskLoginPanel login, FamilySignInSecret password)
        {
            panel = login;
            secret = password;
        }

        protected override void Start()
        {
            if (panel?.Password is { } field && secret?.Take() is { } password)
            {
                field.SetTextWithoutNotify(password);
                panel.SignIn();
            }
        }
    }
}
