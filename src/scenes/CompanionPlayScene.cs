using System.Numerics;
using Bivu.Ar;
using Bivu.Engine;
using Bivu.Engine.Ar;
using Bivu.Engine.Services;
using Bivu.Friends;
using Bivu.Play;
using Bivu.Rules;
using Bivu.Visual;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// The local play scene: the play controller with its stage camera, the companion and the coach on layer 30,
/// two decoration holders, and local AR over the simulated table-top marker (keys move it, see the help line).
/// </summary>
public class CompanionPlayScene : ISceneDefinition
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "BivuCompanionPlay";

    /// <summary>The layer the AR camera films.</summary>
    public const int ArLayer = 29;

    /// <summary>
    /// The AR notice on this computer: the marker is a simulated one on a table drawn by the game, so no camera and
    /// no phone AR service take part, and nothing leaves the computer.
    /// </summary>
    public const string SimulatedMarkerNotice = "주변을 먼저 살펴봐요.\n보호자와 함께 멈춰서 놀아요.\n\n"
        + "이 컴퓨터에서는 화면 속 탁자 위의\n가상 마커에서 비렌을 만나요.\n"
        + "카메라는 쓰지 않고, 모든 것이\n이 컴퓨터 안에서만 처리돼요.\n\n"
        + "화살표 키로 마커를 움직이고 M 키로 숨겨요.\nAR이 안 되어도 화면 놀이는 계속할 수 있어요.";

    /// <summary>The AR notice when the computer's own webcam looks for the printed marker.</summary>
    public const string WebcamNotice = "주변을 먼저 살펴봐요.\n보호자와 안전한 실내에서 멈춰서 놀아요.\n\n"
        + "이 컴퓨터의 웹캠으로 12cm 마커 한 장을\n비추면 비렌을 만날 수 있어요.\n"
        + "웹캠 영상은 이 컴퓨터 안에서만 처리하고\n어디로도 보내지 않아요.\n\n"
        + "AR이 안 되어도 화면 놀이는 계속할 수 있어요.";

    private readonly string page;
    private readonly bool startAr;

    /// <summary>The play scene opened on its home page.</summary>
    public CompanionPlayScene()
        : this(SceneName, "home", startAr: false)
    {
    }

    /// <summary>A view of the play scene opened on another page, or with local AR already on.</summary>
    protected CompanionPlayScene(string name, string page, bool startAr)
    {
        Name = name;
        this.page = page;
        this.startAr = startAr;
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <inheritdoc/>
    public void Build(Scene scene, SceneContext context) => Extend(Compose(context, page, startAr), context);

    /// <summary>Adds what a view of the scene needs beyond the scene itself (nothing for the scene as players open it).</summary>
    protected virtual void Extend(CompanionPlayParts parts, SceneContext context)
    {
    }

    /// <summary>Builds the play scene's objects into the loading scene and hands back the pieces tests and benchmarks look at.</summary>
    public static CompanionPlayParts Compose(SceneContext context, string page = "home", bool startAr = false)
    {
        ArgumentNullException.ThrowIfNull(context);
        var engine = context.Engine;
        if (context.Options.AllFeatures)
        {
            CompanionReleaseCatalog.OpenForDevelopment();
        }

        ReportUnreadableSettings(engine.Settings, context.Error);

        var cameraObject = engine.CreateObject("Stage camera");
        var stageCamera = cameraObject.AddComponent<Camera>();
        stageCamera.Orthographic = true;
        stageCamera.OrthographicSize = 0.75f;
        stageCamera.CullingMask = 1 << BivuCompanionPlayController.StageLayer;
        stageCamera.ClearFlags = CameraClearFlags.SolidColor;

        var light = engine.CreateObject("Stage light");
        light.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var stageLight = light.AddComponent<Light>();
        stageLight.Intensity = 1f;

        // Each camera is lit by its own light: two lights on one body wash its colours out.
        stageLight.CullingMask = 1 << BivuCompanionPlayController.StageLayer;

        var stage = engine.CreateObject("Companion stage");
        var heroObject = new GameObject("Bivu companion", stage.Transform);
        var hero = heroObject.AddComponent<BivuProceduralVisual>();
        var heroDecoration = heroObject.AddComponent<BivuCompanionDecoration>();
        var snack = heroObject.AddComponent<BivuCompanionSnack>();
        var coachObject = new GameObject("AI coach", stage.Transform);
        coachObject.Transform.LocalPosition = new Vector3(0.37f, 0, 0);
        coachObject.Transform.LocalScale = new Vector3(0.72f);
        var coach = coachObject.AddComponent<BivuProceduralVisual>();
        coach.Coach = true;

        var (ar, arDecoration, service) = BuildAr(engine);
        var photo = ar.GameObject.AddComponent<ArPhotoCapture>();
        photo.Subject = ar;
        photo.ArCamera = ar.ArObjects!.GetComponentInChildren<Camera>(includeInactive: true);
        photo.DataDirectory = context.Options.DataDirectory;

        var shell = engine.CreateObject("BIVU Companion Play");
        var controller = shell.AddComponent<BivuCompanionPlayController>();
        controller.Font = context.Font;
        controller.StageCamera = stageCamera;
        controller.Hero = hero;
        controller.Coach = coach;
        controller.HeroDecoration = heroDecoration;
        controller.Snack = snack;
        controller.ArDecoration = arDecoration;
        controller.Ar = ar;
        controller.ArPhoto = photo;
        controller.StartPage = page;
        controller.NoticeText = SimulatedMarkerNotice;
        controller.ArPrivacyUrl = "";
        controller.ArTermsUrl = "";
        controller.Report = context.Error.WriteLine;
        if (context.Options.LanLoopback)
        {
            controller.LanClientFactory = LanFriendMatchClient.OnLoopback;
        }

        if (startAr)
        {
            shell.AddComponent<ArOnStart>();
        }

        var keys = engine.CreateObject("AR simulation keys").AddComponent<SimulatedArKeys>();
        keys.Prepare(service, ar);
        controller.ArHelp = SimulatedArKeys.Help;
        var webcam = context.Options.Camera is null ? null : WebcamAr.Attach(context, ar, service, keys.GameObject, controller);
        return new CompanionPlayParts(controller, stageCamera, hero, coach, ar, service, photo, webcam);
    }

    private static (BivuCompanionArController Ar, BivuCompanionDecoration Decoration, SimulatedArTrackingService Service) BuildAr(Engine.Engine engine)
    {
        var arObjects = engine.CreateObject("AR session");
        arObjects.Layer = ArLayer;
        var service = arObjects.AddComponent<SimulatedArTrackingService>();

        var camera = SimulatedArTable.AddCamera(arObjects.Transform, service, ArLayer, EngineColor.FromBytes(58, 52, 48));

        // A phone held over the sheet sees the companion large: a narrower view than the table-wide one of the checks.
        camera.FieldOfView = 38f;

        // What the simulated camera films; hidden when a real camera's picture fills the view instead.
        var scenery = new GameObject(WebcamAr.SceneryName, arObjects.Transform);
        SimulatedArTable.Build(engine, scenery.Transform);
        BivuCompanionDecoration.SetLayer(arObjects.Transform, ArLayer);

        var characterRoot = engine.CreateObject("AR companion");
        characterRoot.Layer = ArLayer;
        var visualObject = new GameObject("AR Bivu", characterRoot.Transform);

        // The root stands 8 cm above the marker; the body's feet (its origin) go down onto the paper.
        visualObject.Transform.LocalPosition = new Vector3(0, -BivuCompanionArController.LiftMeters / BivuCompanionArController.CompanionScale, 0);
        var visual = visualObject.AddComponent<BivuProceduralVisual>();
        var decoration = visualObject.AddComponent<BivuCompanionDecoration>();
        characterRoot.SetActive(false);

        var ar = engine.CreateObject("Local AR").AddComponent<BivuCompanionArController>();
        ar.ArObjects = arObjects;
        ar.Service = service;
        ar.CharacterRoot = characterRoot;
        ar.Visual = visual;
        return (ar, decoration, service);
    }

    /// <summary>Tells the player, once, that a damaged settings file was found and where the store will keep it.</summary>
    private static void ReportUnreadableSettings(ISettingsStore settings, TextWriter error)
    {
        if (settings is SettingsStore { LoadStatus: SettingsLoadStatus.Corrupt or SettingsLoadStatus.Unreadable } store)
        {
            error.WriteLine("bivu: the settings file could not be read; play starts afresh and the old file is kept as " + store.CorruptCopyPath);
        }
    }
}
