using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>The shell's building operations for screens that are not part of the shell object: labels and buttons take the font as an argument.</summary>
internal static class PlayUi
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

    /// <summary>A child named <paramref name="title"/>; with a visible colour it gets a rounded image that does not catch touches.</summary>
    public static RectTransform Panel(Transform parent, string title, float x0, float y0, float x1, float y1, Color colour) =>
        BivuCompanionPlayController.Panel(parent, title, x0, y0, x1, y1, colour);

    /// <summary>A colourless panel carrying a best-fit, wrapping, navy text that does not catch touches.</summary>
    public static Text Label(Transform parent, string title, string content, float x0, float y0, float x1, float y1, int size, TextAnchor alignment, bool bold, Font? font)
    {
        RectTransform rect = Panel(parent, title, x0, y0, x1, y1, Color.Clear);
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = font;
        text.Color = Navy;
        text.Alignment = alignment;
        text.FontSize = size;
        text.SupportRichText = false;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = Math.Max(10, size - 4);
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
        Label(rect, "Label", title, 0.035f, 0.035f, 0.965f, 0.965f, 16, TextAnchor.MiddleCenter, bold: true, font);
        return button;
    }

    /// <summary>The caption text of a button made by <see cref="Action"/>.</summary>
    public static Text Caption(Button button) => button.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;

    /// <summary>Activates or hides an object, touching it only when the state changes.</summary>
    public static void SetShown(GameObject go, bool shown)
    {
        if (go.ActiveSelf != shown)
        {
            go.SetActive(shown);
        }
    }
}
