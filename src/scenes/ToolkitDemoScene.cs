/*
 * Builds a demo scene out of two halves joined by one render texture: a small 3D stage whose
 * camera draws into that texture, and a canvas whose raw image displays it. Build creates the
 * texture, hands it to BuildStage, then lays out the canvas from top to bottom through Panel and
 * Label, which place everything by fractional anchors. Interaction lives in two listeners, one on
 * the button and one on the input field, and each rewrites a text captured from Build. The stage
 * half depends on StageLayer: its camera films only that layer, so the figure's parts are put on
 * it.
 */
using System.Globalization;
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>
/// Shows the interface toolkit at work until the game's own scenes exist: rounded panels, Korean labels, a button
/// that counts clicks, an input field and a lit, turning mesh filmed into a render texture shown by a raw image.
/// </summary>
public sealed class ToolkitDemoScene : ISceneDefinition
{
    /// <summary>Name the scene is loaded by.</summary>
    public const string SceneName = "BivuToolkitDemo";

    /// <summary>The title's text.</summary>
    public const string TitleText = "비렌의 작은 놀이터";

    /// <summary>Render layer the stage camera films.</summary>
    public const int StageLayer = 30;

    // Anchors (x0, y0, x1, y1) as fractions of the canvas, origin bottom left; the window test reads them too.
    public static readonly Vector4 TitleAnchors = new(0.07f, 0.915f, 0.93f, 0.98f);
    /// <summary>
    /// Spans y 0.40 to 0.845, which keeps it clear of the header panel starting at 0.86 and the
    /// button ending at 0.365. Moving one band means checking its neighbours.
    /// </summary>
    public static readonly Vector4 StageFrameAnchors = new(0.04f, 0.40f, 0.96f, 0.845f);
    public static readonly Vector4 ButtonAnchors = new(0.06f, 0.27f, 0.94f, 0.365f);
    public static readonly Vector4 InputAnchors = new(0.06f, 0.165f, 0.94f, 0.245f);

    private static readonly EngineColor Navy = EngineColor.FromBytes(38, 39, 89);
    private static readonly EngineColor Ivory = EngineColor.FromBytes(242, 240, 255);
    private static readonly EngineColor Blue = EngineColor.FromBytes(142, 218, 255);
    private static readonly EngineColor Green = EngineColor.FromBytes(155, 238, 200);
    private static readonly EngineColor Gold = EngineColor.FromBytes(255, 224, 138);

    /// <inheritdoc/>
    public string Name => SceneName;

    /// <inheritdoc/>
    public void Build(Scene scene, SceneContext context)
    {
        Engine.Engine engine = context.Engine;
        Sprite rounded = DemoShapes.Rounded();
        // Square, to match the 1:1 ratio the fitter below enforces; changing one without the other
        // would stretch the picture.
        var stageTexture = new RenderTexture(1024, 1024, 16, "demo stage");

        BuildStage(engine, stageTexture);

        var canvasObject = engine.CreateObject("BIVU Toolkit HUD");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();
        RectTransform root = canvasObject.RectTransform;

        Panel(root, "Room background", new Vector4(0, 0, 1, 1), Ivory, null);
        Panel(root, "Header", new Vector4(0.03f, 0.86f, 0.97f, 0.99f), Blue, rounded);
        Label(root, "Title", TitleText, TitleAnchors, 24, TextAnchor.MiddleLeft, bold: true, context.Font);
        Label(root, "Subtitle", "한글 글자 · 버튼 · 입력 칸 · 3D 무대", new Vector4(0.07f, 0.87f, 0.93f, 0.915f), 15, TextAnchor.MiddleLeft, bold: false, context.Font);

        // Transparent, so it only reserves the area within which the square stage is fitted.
        RectTransform frame = Panel(root, "Companion stage frame", StageFrameAnchors, EngineColor.Clear, null);
        var stage = new GameObject("Companion stage", frame);
        stage.RectTransform.Stretch();
        // Keeps the picture square whatever the window's shape. On a 1000 by 2000 canvas the frame
        // is 920 by 890, so the stage becomes 890 by 890.
        var fitter = stage.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 1f;
        var raw = stage.AddComponent<RawImage>();
        raw.Texture = stageTexture;
        // The picture is display only, so it takes no part in pointer hits.
        raw.RaycastTarget = false;

        RectTransform buttonRect = Panel(root, "Count button", ButtonAnchors, Green, rounded);
        Image buttonImage = buttonRect.GameObject.GetComponent<Image>()!;
        // The button is pressed through this image, so it has to accept pointer hits.
        buttonImage.RaycastTarget = true;
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        // These anchors are fractions of the button, not of the canvas, leaving a 3.5% margin on
        // each side.
        Text caption = Label(buttonRect, "Label", "눌러 보세요 · 0번", new Vector4(0.035f, 0.035f, 0.965f, 0.965f), 18, TextAnchor.MiddleCenter, bold: true, context.Font);
        // Captured by the listener, so the count lasts as long as this button and starts again at
        // zero with each Build, in step with the 0 in the starting caption.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            caption.Content = "눌렀어요 · " + clicks.ToString(CultureInfo.InvariantCulture) + "번";
        });

        RectTransform fieldRect = Panel(root, "Name input", InputAnchors, EngineColor.White, rounded);
        Image fieldImage = fieldRect.GameObject.GetComponent<Image>()!;
        fieldImage.RaycastTarget = true;
        var field = fieldRect.GameObject.AddComponent<InputField>();
        field.TargetGraphic = fieldImage;
        field.CharacterLimit = 24;
        // The typed text and the placeholder use the same anchors, so typing begins where the hint
        // stood.
        field.TextComponent = Label(fieldRect, "Text", "", new Vector4(0.04f, 0.1f, 0.96f, 0.9f), 16, TextAnchor.MiddleLeft, bold: false, context.Font);
        Text placeholder = Label(fieldRect, "Placeholder", "이름을 적어 보세요", new Vector4(0.04f, 0.1f, 0.96f, 0.9f), 15, TextAnchor.MiddleLeft, bold: false, context.Font);
        // Navy at 45% opacity, so the hint reads as fainter than entered text.
        placeholder.Color = new EngineColor(Navy.R, Navy.G, Navy.B, 0.45f);
        field.Placeholder = placeholder;

        Text greeting = Label(root, "Greeting", "반가워요!", new Vector4(0.06f, 0.085f, 0.94f, 0.155f), 17, TextAnchor.MiddleCenter, bold: false, context.Font);
        // Clearing the field brings back the opening greeting, so that literal must match the one
        // given to the label above. Typing 하늘 gives "안녕, 하늘!".
        field.OnValueChanged.AddListener(value => greeting.Content = value.Length == 0 ? "반가워요!" : "안녕, " + value + "!");

        RectTransform footer = Panel(root, "Navigation background", new Vector4(0, 0, 1, 0.065f), Navy, null);
        Text foot = Label(footer, "Footer", "Bivu 데스크톱 · 도구 모음 미리보기", new Vector4(0.04f, 0.1f, 0.96f, 0.9f), 13, TextAnchor.MiddleCenter, bold: false, context.Font);
        foot.Color = Ivory;
    }

    private static void BuildStage(Engine.Engine engine, RenderTexture target)
    {
        var cameraObject = engine.CreateObject("Stage camera");
        // From 1.3 up and 3 back, a 15° downward pitch drops the line of sight by about 0.8 over
        // that distance, so it passes near height 0.5 above the origin, around the middle of the
        // figure.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.3f, -3f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(15f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 0.75f;
        // A mask with only bit 30 set; a stage object left on another layer would be missing from
        // the picture.
        camera.CullingMask = 1 << StageLayer;
        camera.TargetTexture = target;
        camera.BackgroundColor = EngineColor.FromBytes(49, 77, 121);

        var lightObject = engine.CreateObject("Stage light");
        lightObject.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        lightObject.AddComponent<Light>().Intensity = 1f;

        // The pivot holds the figure's place while the child carries the spinner, so position and
        // turning stay on separate transforms and the parts hang under the turning one.
        var pivot = engine.CreateObject("Turning companion");
        pivot.Layer = StageLayer;
        pivot.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var spin = new GameObject("Spin", pivot.Transform) { Layer = StageLayer };
        spin.AddComponent<DemoSpinner>();

        Shader shader = engine.StandardShader;
        Part(spin, "Body", DemoShapes.Droplet(), Vector3.Zero, Vector3.One, new Material(shader) { Name = "Sky Blue", Color = EngineColor.FromBytes(123, 200, 232), Smoothness = 0.38f });
        var ivory = new Material(shader) { Name = "Eye Ivory", Color = EngineColor.FromBytes(250, 246, 239), Smoothness = 0.28f };
        var iris = new Material(shader) { Name = "Eye Grey Brown", Color = EngineColor.FromBytes(57, 57, 62), Smoothness = 0.42f };
        // One mesh serves both eyes and both irises; their differing sizes come from each part's
        // scale.
        Mesh sphere = DemoShapes.Sphere();
        // Mirrors the pair about x = 0. Each iris sits 0.032 further towards negative z than its
        // eye, the side the camera is on before any turning.
        foreach (float x in new[] { -0.102f, 0.102f })
        {
            Part(spin, "Eye", sphere, new Vector3(x, 0.573f, -0.179f), new Vector3(0.105f, 0.121f, 0.067f), ivory);
            Part(spin, "Iris", sphere, new Vector3(x, 0.568f, -0.211f), new Vector3(0.06f, 0.083f, 0.026f), iris);
        }

        var gold = new Material(shader) { Name = "Warm Gold", Color = Gold, Smoothness = 0.45f, EmissionEnabled = true, EmissionColor = Gold * 0.24f };
        GameObject halo = Part(spin, "Halo", DemoShapes.Ring(), new Vector3(0f, 0.95f, 0f), Vector3.One, gold);
        // Part sets only position and scale, so the tilt is applied to the object it returns.
        halo.Transform.LocalEulerAngles = new Vector3(7f, 0f, -4f);
    }

    /// <summary>
    /// Creates one mesh object under the parent and puts it on StageLayer itself, since the stage
    /// camera would otherwise skip it. Shadows are switched off both ways, so parts neither darken
    /// each other nor receive shade.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var part = new GameObject(name, parent.Transform) { Layer = StageLayer };
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return part;
    }

    /// <summary>
    /// Unpacks the vector as left, bottom, right, top, all relative to the given parent.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, string name, Vector4 anchors, EngineColor colour, Sprite? sprite) =>
        SceneUi.Panel(parent, name, anchors.X, anchors.Y, anchors.Z, anchors.W, colour, sprite);

    private static Text Label(RectTransform parent, string name, string content, Vector4 anchors, int size, TextAnchor alignment, bool bold, Font font) =>
        SceneUi.Label(parent, name, content, anchors.X, anchors.Y, anchors.Z, anchors.W, size, alignment, bold, font);
}
