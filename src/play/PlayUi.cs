using Bivu.Engine;
using Bivu.Engine.UI;
using Bivu.Notice;

namespace Bivu.Play;

/// <summary>The shell's building operations for screens that are not part of the shell object: labels and buttons take the font as an argument.</summary>
public static class PlayUi
{
    /// <summary>All text.</summary>
    public static readonly Color Navy = BivuCompanionPlayController.Navy;

    /// <summary>Backgrounds and neutral buttons.</summary>
    public static readonly Color Ivory = BivuCompanionPlayController.Ivory;

    /// <summary>Primary buttons.</summary>
    public static readonly Color Blue = BivuCompanionPlayController.Blue;

    /// <summary>Confirming buttons.</summary>
    public static readonly Color Green = BivuCompanionPlayController.Green;

    /// <summary>Button tints: highlighted, pressed and disabled.</summary>
    public static readonly ColorBlock ActionTints = BivuCompanionPlayController.ButtonTints;

    /// <summary>
    /// The smallest text size in canvas units: on a 360 × 640 window the 420 × 840 canvas draws it 12 px high,
    /// the least a child should have to read.
    /// </summary>
    public const int MinimumTextSize = 16;

    /// <summary>The edge drawn round buttons whose fill would vanish into the page behind them (ivory, white).</summary>
    public static readonly Color EdgeColour = Color.FromBytes(132, 126, 196);

    /// <summary>A screen-space canvas scaled from the 420 × 840 reference in "expand" mode, taking pointer presses, stretched over the screen.</summary>
    public static RectTransform Canvas(GameObject canvasObject, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        canvasObject.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(420, 840);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        canvasObject.AddComponent<GraphicRaycaster>();
        canvasObject.RectTransform.Stretch();
        return canvasObject.RectTransform;
    }

    /// <summary>A child named <paramref name="title"/>; with a visible colour it gets a rounded image that does not catch touches.</summary>
    public static RectTransform Panel(Transform parent, string title, float x0, float y0, float x1, float y1, Color colour) =>
        BivuCompanionPlayController.Panel(parent, title, x0, y0, x1, y1, colour);

    /// <summary>
    /// A panel for a notice or a question meant for a parent: it takes every press on it, and a clear shield under
    /// its content (its first child, reaching over the whole parent) takes every press around it, so nothing behind
    /// the dialog can be reached while it is open.
    /// </summary>
    /// <remarks>A veil colour with some alpha dims what lies behind; the default leaves it as it is.</remarks>
    public static RectTransform Dialog(Transform parent, string title, float x0, float y0, float x1, float y1, Color colour, Color veil = default)
    {
        var panel = Panel(parent, title, x0, y0, x1, y1, colour);
        panel.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        float w = x1 - x0, h = y1 - y0;

        // Sideways the shield reaches two parents' widths further, past a portrait column to a wide window's edges.
        var shield = Panel(panel, title + " shield", (-x0 - 2) / w, -y0 / h, (3 - x0) / w, (1 - y0) / h, Color.Clear);
        var image = shield.GameObject.AddComponent<Image>();
        image.Color = veil;
        return panel;
    }

    /// <summary>A colourless panel carrying a best-fit, wrapping, navy text that does not catch touches; never smaller than <see cref="MinimumTextSize"/>.</summary>
    public static Text Label(Transform parent, string title, string content, float x0, float y0, float x1, float y1, int size, TextAnchor alignment, bool bold, Font? font)
    {
        RectTransform rect = Panel(parent, title, x0, y0, x1, y1, Color.Clear);
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = font;
        text.Color = Navy;
        text.Alignment = alignment;
        size = Math.Max(MinimumTextSize, size);
        text.FontSize = size;
        text.SupportRichText = false;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = Math.Max(MinimumTextSize, size - 4);
        text.ResizeTextMaxSize = size;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;
        text.Content = content;
        return text;
    }

    /// <summary>A coloured panel that catches touches, with a button calling <paramref name="handler"/> and a centred caption named "Label".</summary>
    /// <remarks>A hold input, when given, is attached before the button so that it receives the presses.</remarks>
    public static Button Action(Transform parent, string title, float x0, float y0, float x1, float y1, System.Action handler, Color colour, Font? font, BivuPlayHoldInput? hold = null)
    {
        RectTransform rect = Panel(parent, title, x0, y0, x1, y1, colour);
        Image image = rect.GameObject.GetComponent<Image>() ?? throw new ArgumentException("A button needs a visible colour.", nameof(colour));
        image.RaycastTarget = true;
        if (hold is not null)
        {
            rect.GameObject.AddComponent(hold);
        }

        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ActionTints;
        button.OnClick.AddListener(handler);
        if (NeedsEdge(colour))
        {
            Edge(rect);
        }

        Label(rect, "Label", title, 0.035f, 0.035f, 0.965f, 0.965f, 16, TextAnchor.MiddleCenter, bold: true, font);
        return button;
    }

    /// <summary>
    /// A hidden panel over the safe area that shows the privacy statement page by page, with "이전", "다음" and "닫기";
    /// it takes every touch while open. The shipped statement is shown when none is given.
    /// </summary>
    public static PrivacyStatementView PrivacyStatementPanel(Transform parent, Font? font, PrivacyStatement? statement = null)
    {
        var panel = Dialog(parent, "Privacy statement", 0.035f, 0.13f, 0.965f, 0.87f, Ivory);
        Label(panel, "Privacy statement title", PrivacyStatement.Title, 0.06f, 0.9f, 0.68f, 0.97f, 20, TextAnchor.MiddleLeft, true, font);
        var view = panel.GameObject.AddComponent<PrivacyStatementView>();
        view.Statement = statement;
        view.Panel = panel.GameObject;
        view.Body = Label(panel, "Privacy statement text", "", 0.06f, 0.16f, 0.94f, 0.89f, 15, TextAnchor.UpperLeft, false, font);
        view.PageLabel = Label(panel, "Privacy statement page", "", 0.36f, 0.03f, 0.64f, 0.13f, 14, TextAnchor.MiddleCenter, false, font);
        view.PreviousButton = Action(panel, "이전", 0.04f, 0.03f, 0.34f, 0.13f, view.Previous, Blue, font);
        view.NextButton = Action(panel, "다음", 0.66f, 0.03f, 0.96f, 0.13f, view.Next, Blue, font);
        Action(panel, "닫기", 0.7f, 0.9f, 0.96f, 0.975f, view.Close, Color.White, font);
        panel.GameObject.SetActive(false);
        return view;
    }

    /// <summary>True for fills that would vanish into the ivory or white pages behind them.</summary>
    public static bool NeedsEdge(Color colour) => colour.A > 0 && colour.R > 0.9f && colour.G > 0.9f && colour.B > 0.9f;

    /// <summary>A rounded outline over the whole of a panel, drawn above its fill so the fill keeps its colour.</summary>
    public static Image Edge(RectTransform panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var go = new GameObject("Edge", panel);
        go.RectTransform.Stretch();
        var edge = go.AddComponent<Image>();
        edge.Sprite = BivuPlayUiShape.RoundedEdge;
        edge.Type = ImageType.Sliced;
        edge.Color = EdgeColour;
        edge.RaycastTarget = false;
        return edge;
    }

    /// <summary>The caption text of a button made by <see cref="Action"/>.</summary>
    public static Text Caption(Button button) => button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;

    /// <summary>Anchors a rectangle, touching it only when the anchors change (so a per-frame refresh lays nothing out again).</summary>
    public static void Place(RectTransform rect, float x0, float y0, float x1, float y1)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.AnchorMin != new System.Numerics.Vector2(x0, y0) || rect.AnchorMax != new System.Numerics.Vector2(x1, y1))
        {
            rect.SetAnchors(x0, y0, x1, y1);
        }
    }

    /// <summary>Activates or hides an object, touching it only when the state changes.</summary>
    public static void SetShown(GameObject go, bool shown)
    {
        if (go.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
