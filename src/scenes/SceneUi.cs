using Bivu.Engine;
using Bivu.Engine.UI;
using EngineColor = Bivu.Engine.Color;

namespace Bivu.Scenes;

/// <summary>The building blocks the code-built scenes share: panels placed by anchors and best-fit labels.</summary>
internal static class SceneUi
{
    /// <summary>The ink of every label.</summary>
    public static readonly EngineColor Navy = EngineColor.FromBytes(38, 39, 89);

    /// <summary>A child placed by anchors (origin bottom left); with a visible colour it gets an image that does not catch touches.</summary>
    public static RectTransform Panel(Transform parent, string name, float x0, float y0, float x1, float y1, EngineColor colour, Sprite? sprite)
    {
        var go = new GameObject(name, parent);
        go.RectTransform.SetAnchors(x0, y0, x1, y1);
        if (colour.A > 0f)
        {
            var image = go.AddComponent<Image>();
            image.Color = colour;
            image.Sprite = sprite;
            image.Type = sprite is null ? ImageType.Simple : ImageType.Sliced;
            image.RaycastTarget = false;
        }

        return go.RectTransform;
    }

    /// <summary>A navy, wrapping, best-fit text placed by anchors that does not catch touches; never below the play scene's smallest size.</summary>
    public static Text Label(Transform parent, string name, string content, float x0, float y0, float x1, float y1, int size, TextAnchor alignment, bool bold, Font font)
    {
        size = Math.Max(Bivu.Play.PlayUi.MinimumTextSize, size);
        var text = Panel(parent, name, x0, y0, x1, y1, EngineColor.Clear, null).GameObject.AddComponent<Text>();
        text.Font = font;
        text.Content = content;
        text.Color = Navy;
        text.Alignment = alignment;
        text.FontSize = size;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = Math.Max(Bivu.Play.PlayUi.MinimumTextSize, size - 4);
        text.ResizeTextMaxSize = size;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.SupportRichText = false;
        text.RaycastTarget = false;
        return text;
    }
}
