/*
 * Keeps one node alive across scene loads and lets the scene manager's SceneLoaded event drive it.
 * Prepare creates the node, records its component in a static field and subscribes it; nothing is
 * drawn until the family scene loads and OnSceneLoaded builds the overlay. Pressing the button
 * only requests the play scene; that scene's load event then destroys the node, and OnDestroy
 * drops the subscription and the static reference.
 */
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Visual;

/// <summary>
/// A return button that survives scene changes: shown over the family scene, it loads the play scene again;
/// loading the play scene removes it.
/// </summary>
public sealed class BivuCompanionFamilyReturn : Component
{
    /// <summary>The scene the button returns to.</summary>
    public const string PlayScene = "BivuCompanionPlay";

    /// <summary>The family scene the button is shown over.</summary>
    public const string FamilyScene = "BivuPrototype";

    private static BivuCompanionFamilyReturn? active;
    private Font? font;

    /// <summary>The live return node's component, or null.</summary>
    public static BivuCompanionFamilyReturn? Active => active is { IsDestroyed: false } ? active : null;

    /// <summary>Creates the persistent return node if none exists.</summary>
    public static void Prepare(Bivu.Engine.Engine engine, Font? font)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A live node of the same engine is kept, along with the font it was first given. A node
        // belonging to another engine doesn't count, so a new one is made and takes over the
        // static field.
        if (Active is { } existing && existing.Engine == engine)
        {
            return;
        }

        var node = engine.CreateObject("Return to BIVU playground");
        engine.Scenes.DontDestroyOnLoad(node);
        var component = node.AddComponent<BivuCompanionFamilyReturn>();
        component.font = font;
        active = component;
        // Paired with the removal in OnDestroy; without that, the event would go on calling a
        // destroyed component.
        engine.Scenes.SceneLoaded += component.OnSceneLoaded;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        // A later Prepare for another engine may have replaced the field, and that newer component
        // must stay registered.
        if (active == this)
        {
            active = null;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == PlayScene)
        {
            Engine.Destroy(GameObject);
        }
        else if (scene.Name == FamilyScene)
        {
            BuildOverlay();
        }
    }

    private void BuildOverlay()
    {
        var canvasObject = new GameObject("Playground navigation", Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 500;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(420, 840);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        canvasObject.AddComponent<GraphicRaycaster>();

        var screen = Engine.Screen;
        var safe = screen.SafeArea;
        // Scales the anchors by the safe area's far edge: with a width of 1000 and XMax 950, fx is
        // 0.95 and the button spans 0.5035 to 0.9215 across. A zero-sized screen uses 1 to avoid
        // dividing by zero.
        var fx = screen.Width == 0 ? 1f : safe.XMax / screen.Width;
        var fy = screen.Height == 0 ? 1f : safe.YMax / screen.Height;
        var buttonObject = new GameObject("Return", canvasObject.Transform);
        buttonObject.RectTransform.SetAnchors(0.53f * fx, 0.89f * fy, 0.97f * fx, 0.98f * fy);
        var image = buttonObject.AddComponent<Image>();
        image.Color = Color.FromBytes(123, 212, 168);
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => Engine.Scenes.LoadScene(PlayScene));

        var labelObject = new GameObject("Label", buttonObject.Transform);
        labelObject.RectTransform.Stretch();
        var text = labelObject.AddComponent<Text>();
        text.Content = "← 비렌 놀이터";
        text.Font = font;
        text.FontSize = 16;
        text.Color = Color.FromBytes(27, 42, 74);
        text.Alignment = TextAnchor.MiddleCenter;
        // The label is stretched over the whole button, so it stays out of raycasts and leaves
        // presses to the image beneath.
        text.RaycastTarget = false;
    }
}
