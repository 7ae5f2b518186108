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
    public void Build(Scene scene, SceneContext context) => Compose(context, page, startAr);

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
        light.AddComponent<Light>().Intensity = 1f;

        var stage = engine.CreateObject("Companion stage");
        var heroObject = new GameObject("Bivu companion", stage.Transform);
        var hero = heroObject.AddComponent<BivuProceduralVisual>();
        var heroDecoration = heroObject.AddComponent<BivuCompanionDecoration>();
        var coachObject = new GameObject("AI coach", stage.Transform);
        coachObject.Transform.LocalPosition = new Vector3(0.37f, 0, 0);
        coachObject.Transform.LocalScale = new Vector3(0.72f);
        var coach = coachObject.AddComponent<BivuProceduralVisual>();

        var (ar, arDecoration, service) = BuildAr(engine);

        var shell = engine.CreateObject("BIVU Companion Play");
        var controller = shell.AddComponent<BivuCompanionPlayController>();
        controller.Font = context.Font;
        controller.StageCamera = stageCamera;
        controller.Hero = hero;
        controller.Coach = coach;
        controller.HeroDecoration = heroDecoration;
        controller.ArDecoration = arDecoration;
        controller.Ar = ar;
        controller.StartPage = page;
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
        keys.Prepare(service, ar, context.Font);
        return new CompanionPlayParts(controller, stageCamera, hero, coach, ar, service);
    }

    private static (BivuCompanionArController Ar, BivuCompanionDecoration Decoration, SimulatedArTrackingService Service) BuildAr(Engine.Engine engine)
    {
        var arObjects = engine.CreateObject("AR session");
        arObjects.Layer = ArLayer;
        var service = arObjects.AddComponent<SimulatedArTrackingService>();

        var cameraObject = new GameObject("AR camera", arObjects.Transform);
        cameraObject.Transform.LocalPosition = service.CameraPosition;
        cameraObject.Transform.LocalRotation = service.CameraRotation;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.02f;
        camera.FarClipPlane = 20f;
        camera.CullingMask = 1 << ArLayer;
        camera.BackgroundColor = EngineColor.FromBytes(58, 52, 48);

        var light = new GameObject("AR light", arObjects.Transform);
        light.Transform.LocalEulerAngles = new Vector3(55f, 20f, 0f);
        light.AddComponent<Light>().Intensity = 1f;

        var shader = engine.StandardShader;
        Block(engine, arObjects.Transform, "Camera view wall", new Vector3(0, 0.6f, 1.4f), new Vector3(4f, 2f, 0.02f), new Material(shader) { Color = EngineColor.FromBytes(92, 98, 112) });
        Block(engine, arObjects.Transform, "Table", new Vector3(0, -0.012f, 0.3f), new Vector3(1.8f, 0.02f, 1.3f), new Material(shader) { Color = EngineColor.FromBytes(122, 86, 60), Smoothness = 0.2f });

        var markers = new GameObject("Printed markers", arObjects.Transform);
        var paper = new Material(shader) { Color = EngineColor.FromBytes(250, 250, 246) };
        var ink = new Material(shader) { Color = EngineColor.FromBytes(24, 24, 28) };
        for (var m = 0; m < 2; m++)
        {
            var marker = new GameObject(m == 0 ? "Printed marker " + SimulatedArTrackingService.MarkerName : "Second printed marker", markers.Transform);
            Block(engine, marker.Transform, "Paper", Vector3.Zero, new Vector3(0.12f, 0.002f, 0.12f), paper);
            Block(engine, marker.Transform, "Frame top", new Vector3(0, 0.0015f, 0.05f), new Vector3(0.1f, 0.001f, 0.012f), ink);
            Block(engine, marker.Transform, "Frame bottom", new Vector3(0, 0.0015f, -0.05f), new Vector3(0.1f, 0.001f, 0.012f), ink);
            Block(engine, marker.Transform, "Frame left", new Vector3(-0.05f, 0.0015f, 0), new Vector3(0.012f, 0.001f, 0.1f), ink);
            Block(engine, marker.Transform, "Frame right", new Vector3(0.05f, 0.0015f, 0), new Vector3(0.012f, 0.001f, 0.1f), ink);
            Block(engine, marker.Transform, "Mark", new Vector3(-0.015f, 0.0015f, 0.012f), new Vector3(0.03f, 0.001f, 0.03f), ink);
            Block(engine, marker.Transform, "Mark dot", new Vector3(0.02f, 0.0015f, -0.02f), new Vector3(0.015f, 0.001f, 0.015f), ink);
        }

        BivuCompanionDecoration.SetLayer(arObjects.Transform, ArLayer);

        var characterRoot = engine.CreateObject("AR companion");
        characterRoot.Layer = ArLayer;
        var visualObject = new GameObject("AR Bivu", characterRoot.Transform);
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

    private static void Block(Engine.Engine engine, Transform parent, string name, Vector3 position, Vector3 scale, Material material)
    {
        var go = engine.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshRenderer>()!.Material = material;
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
