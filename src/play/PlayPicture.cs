using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>
/// A drawn picture on a card or tile, so a child who cannot read yet can still play: one tinted shape and an
/// optional accent in its middle (a flower's centre). Shapes keep their proportions in any box.
/// </summary>
public sealed class PlayPicture
{
    /// <summary>Sun orange.</summary>
    public static readonly Color SunColour = Color.FromBytes(247, 122, 36);

    /// <summary>Moon indigo.</summary>
    public static readonly Color MoonColour = Color.FromBytes(92, 86, 204);

    /// <summary>Flower pink, with a yellow centre.</summary>
    public static readonly Color PetalColour = Color.FromBytes(236, 84, 148);

    /// <summary>A flower's centre.</summary>
    public static readonly Color CentreColour = Color.FromBytes(255, 206, 60);

    /// <summary>Star orange-gold.</summary>
    public static readonly Color StarColour = Color.FromBytes(240, 150, 20);

    private readonly GameObject root;
    private readonly Image shape;
    private readonly Image accent;
    private PictureShape? shown;
    private Color shownColour;
    private Color? shownAccent;

    private PlayPicture(GameObject root, Image shape, Image accent)
    {
        this.root = root;
        this.shape = shape;
        this.accent = accent;
    }

    /// <summary>The picture's own object (named as given).</summary>
    public GameObject GameObject => root;

    /// <summary>The shape shown, or null while hidden.</summary>
    public PictureShape? Shown => shown;

    /// <summary>The shape's tint while shown.</summary>
    public Color ShownColour => shownColour;

    /// <summary>Adds a hidden picture to a parent, anchored as given; it never catches touches. A badge picture sits on a white disc (a goal to match).</summary>
    public static PlayPicture Add(Transform parent, string name, float x0, float y0, float x1, float y1, bool badge = false)
    {
        var panel = PlayUi.Panel(parent, name, x0, y0, x1, y1, Color.Clear);
        if (badge)
        {
            MaskImage(panel, "Picture badge", PictureShape.Disc, 0, 0, 1, 1).Color = Color.White;
        }

        var inset = badge ? 0.2f : 0f;
        var shape = MaskImage(panel, "Picture shape", PictureShape.Disc, inset, inset, 1 - inset, 1 - inset);
        var accent = MaskImage(panel, "Picture accent", PictureShape.Disc, 0.5f - 0.17f * (1 - 2 * inset), 0.5f - 0.17f * (1 - 2 * inset), 0.5f + 0.17f * (1 - 2 * inset), 0.5f + 0.17f * (1 - 2 * inset));
        panel.GameObject.SetActive(false);
        return new PlayPicture(panel.GameObject, shape, accent);
    }

    /// <summary>The shape and colours that draw a word of the rounds ("해", "달", "꽃", "별"), or null for any other word.</summary>
    public static (PictureShape Shape, Color Colour, Color? Accent)? ForWord(string word) => word switch
    {
        "해" => (PictureShape.Sun, SunColour, null),
        "달" => (PictureShape.Moon, MoonColour, null),
        "꽃" => (PictureShape.Petals, PetalColour, CentreColour),
        "별" => (PictureShape.Star, StarColour, null),
        _ => null,
    };

    /// <summary>Shows the picture of a word of the rounds in its own colours; hides the picture for any other word.</summary>
    public void ShowWord(string word)
    {
        if (ForWord(word) is { } look)
        {
            Show(look.Shape, look.Colour, look.Accent);
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Shows a shape in one colour, with an accent disc in its middle when given; unchanged pictures are not touched.</summary>
    public void Show(PictureShape value, Color colour, Color? centre = null)
    {
        if (shown == value && shownColour == colour && shownAccent == centre)
        {
            return;
        }

        shown = value;
        shownColour = colour;
        shownAccent = centre;
        shape.Sprite = BivuPlayUiShape.Mask(value);
        shape.Color = colour;
        PlayUi.SetShown(accent.GameObject, centre is not null);
        if (centre is { } c)
        {
            accent.Color = c;
        }

        PlayUi.SetShown(root, true);
    }

    /// <summary>Hides the picture.</summary>
    public void Hide()
    {
        shown = null;
        PlayUi.SetShown(root, false);
    }

    /// <summary>An image of a shape's mask, anchored as given, keeping the shape's proportions and letting touches through.</summary>
    internal static Image MaskImage(Transform parent, string name, PictureShape mask, float x0, float y0, float x1, float y1)
    {
        var go = new GameObject(name, parent);
        go.RectTransform.SetAnchors(x0, y0, x1, y1);
        var image = go.AddComponent<Image>();
        image.Sprite = BivuPlayUiShape.Mask(mask);
        image.Type = ImageType.Simple;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }
}
