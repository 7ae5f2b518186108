using System.Numerics;
using Bivu.Desktop.Rendering;
using Bivu.Engine;
using Bivu.Engine.UI;
using Rect = Bivu.Engine.Rect;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Bivu.Desktop.Tests;

/// <summary>What the renderer keeps between frames: which pixels an opaque fill hides, which part of the window
/// changed, and which mip levels a shown camera texture needs. Worked out on headless scenes, no window.</summary>
public sealed class KeptDrawingTests
{
    private static readonly Rectangle Window = new(0, 0, 420, 840);

    [Theory]
    [InlineData(248f, 3)]   // the home stage: 1024 texels over 248 pixels, level of detail 2.04, filtered with level 3
    [InlineData(256f, 3)]   // exactly a quarter: level 2, and level 3 weighted zero
    [InlineData(129f, 4)]   // level of detail 2.99, close enough to 3 to count as it
    [InlineData(1024f, 1)]  // one texel a pixel
    [InlineData(4000f, 1)]  // magnified
    public void ShownCameraTexturesNeedOnlyTheLevelsTheirSamplingReaches(float shownPixels, int level) =>
        Assert.Equal(level, MipSampling.CoarsestLevel(1024, 1024, new Rect(0, 0, 1, 1), new Rect(10, 10, shownPixels, shownPixels)));

    [Theory]
    [InlineData(84.00001f, 252f, 0f, 1f, 504)]     // the home stage: two texels a pixel of the whole-pixel rectangle
    [InlineData(44.94f, 330.12f, 0f, 1f, 660)]     // the duel stage: edges rounded to 45 and 375
    [InlineData(59.4972f, 95.44079f, 0f, 0.5f, 384)] // half the texture shown over 59..155: the whole needs 384
    [InlineData(0f, 900f, 0f, 1f, 1024)]           // shown larger than it is: never more than its own size
    public void ACameraTextureSurfaceHoldsTwoTexelsAShownPixel(float x, float width, float uvX, float uvWidth, int side)
    {
        var uv = new Rect(uvX, 0, uvWidth, 1);
        var shown = new RectangleF(x, 10f, width, width);
        Microsoft.Xna.Framework.Point size = TargetSizing.Wanted(1024, 1024, uv, shown);
        Assert.Equal(side, size.X);
        Assert.False(TargetSizing.NeedsMips(size, uv, shown));

        // The same surface shown again at a third of the size skips texels under bilinear sampling alone.
        Assert.True(TargetSizing.NeedsMips(size, uv, new RectangleF(x, 10f, width / 3f, width / 3f)));

        // It is drawn over whole pixels, so each pixel's sample falls between four texels.
        RectangleF snapped = TargetSizing.Snap(shown);
        Assert.Equal(MathF.Round(snapped.X), snapped.X);
        Assert.Equal(MathF.Round(snapped.Width), snapped.Width);
    }

    [Theory]
    [InlineData(45f, 475, true)]      // an eye: vertices two pixels of the picture apart
    [InlineData(281f, 1813, true)]    // the home companion's body
    [InlineData(484f, 102, false)]    // a wide, coarse ground: its highlights need every pixel
    [InlineData(900f, 1813, false)]   // the same body filling a large view
    public void OnlyMeshesWhoseVerticesLieCloseOnScreenAreLitPerVertex(float pixelsAcross, int vertices, bool perVertex) =>
        Assert.Equal(perVertex, MeshDetail.LitPerVertex(pixelsAcross, vertices));

    [Fact]
    public void OnlyALaterOpaqueFillThatCoversEveryPixelHidesAnElement()
    {
        var h = new Headless(420, 840);
        RectTransform canvas = Canvas(h.Engine);
        Image picture = Panel(canvas, "Picture", 0.1f, 0.4f, 0.9f, 0.6f, new Bivu.Engine.Color(1, 0, 0, 1));
        Panel(canvas, "Panel", 0.05f, 0.3f, 0.95f, 0.7f, new Bivu.Engine.Color(0, 0, 1, 1));
        Image glass = Panel(canvas, "Glass", 0f, 0f, 1f, 0.2f, new Bivu.Engine.Color(1, 1, 1, 0.5f));
        Image strip = Panel(canvas, "Strip", 0f, 0.1f, 1f, 0.15f, new Bivu.Engine.Color(0, 1, 0, 1));
        Image rounded = Panel(canvas, "Rounded", 0.05f, 0.75f, 0.95f, 0.95f, new Bivu.Engine.Color(1, 1, 1, 1));
        rounded.Sprite = RoundedSprite();
        rounded.Type = ImageType.Sliced;
        h.Step(1);

        var occlusion = new Occlusion();
        occlusion.Build(h.Engine.RenderView.Canvases, Window);
        IReadOnlyList<Graphic> drawn = h.Engine.RenderView.Canvases[0].Drawables;
        int Order(Graphic g) => drawn.ToList().IndexOf(g);

        Assert.True(occlusion.Covers(Order(picture), Occlusion.Outer(picture, Window)));   // under the opaque panel
        Assert.False(occlusion.Covers(Order(glass), Occlusion.Outer(glass, Window)));      // the strip covers only part of it
        Assert.False(occlusion.Covers(Order(strip), Occlusion.Outer(strip, Window)));      // nothing comes after it
        Assert.True(occlusion.Covers(Order(glass) - 1, new Rectangle(100, 720, 50, 20)));  // under the strip
        Assert.False(occlusion.Covers(Order(glass) - 1, new Rectangle(100, 685, 50, 10))); // under the glass only

        // A nine-sliced sprite with rounded corners hides what lies inside its middle, not what reaches its corners.
        var nearCorner = new Rectangle((int)(420 * 0.05f) + 1, (int)(840 * 0.05f) + 1, 4, 4);
        var middle = new Rectangle(100, 100, 50, 20);
        Assert.True(occlusion.Covers(Order(rounded) - 1, middle));
        Assert.False(occlusion.Covers(Order(rounded) - 1, nearCorner));
    }

    [Fact]
    public void OnlyWhatChangedSinceTheLastFrameIsDrawnAgain()
    {
        var h = new Headless(420, 840);
        RectTransform canvas = Canvas(h.Engine);
        Image badge = Panel(canvas, "Badge", 0.1f, 0.8f, 0.3f, 0.9f, new Bivu.Engine.Color(1, 0, 0, 1));
        Text label = Label(canvas, "Label", 0.1f, 0.1f, 0.9f, 0.2f, "하나");
        h.Step(1);
        var changes = new UiChanges();
        var caret = new UiChanges.Caret(null, false, string.Empty);
        var none = new HashSet<RenderTexture>();
        IReadOnlyList<Canvas> canvases = h.Engine.RenderView.Canvases;

        Assert.Equal(Window, changes.Dirty(canvases, Window, caret, none, all: false));  // the first frame draws all
        Assert.True(changes.Dirty(canvases, Window, caret, none, all: false).IsEmpty);   // nothing moved since
        Assert.Equal(int.MaxValue, changes.FirstChanged);

        // Only the changed element and those drawn after it need drawing over what was kept under it.
        label.Content = "둘";
        h.Step(1);
        var text = changes.Dirty(canvases, Window, caret, none, all: false);
        Assert.Equal(canvases[0].Drawables.ToList().IndexOf(label), changes.FirstChanged);
        Assert.True(text.Contains(Outline(label)), "the changed text is not redrawn: " + text);
        Assert.False(text.Intersects(Outline(badge)), "the untouched badge is redrawn: " + text);

        // A moved element is drawn again where it was and where it is.
        var before = Outline(badge);
        badge.RectTransform.SetAnchors(0.6f, 0.8f, 0.8f, 0.9f);
        h.Step(1);
        var moved = changes.Dirty(canvases, Window, caret, none, all: false);
        Assert.True(moved.Contains(before) && moved.Contains(Outline(badge)), "the move is not covered: " + moved);

        // So is a tint, and a new element redraws everything.
        badge.Color = new Bivu.Engine.Color(0, 1, 0, 1);
        h.Step(1);
        Assert.True(changes.Dirty(canvases, Window, caret, none, all: false).Contains(Outline(badge)));
        Panel(canvas, "New", 0.4f, 0.4f, 0.6f, 0.6f, new Bivu.Engine.Color(0, 0, 1, 1));
        h.Step(1);
        Assert.Equal(Window, changes.Dirty(canvases, Window, caret, none, all: false));
    }

    private static Rectangle Outline(Graphic g) => XnaConvert.Window(g.ScreenRect).ToCovering();

    private static RectTransform Canvas(Bivu.Engine.Engine e)
    {
        var go = e.CreateObject("Canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        return go.RectTransform;
    }

    private static Image Panel(RectTransform parent, string name, float x0, float y0, float x1, float y1, Bivu.Engine.Color colour)
    {
        var rt = new GameObject(name, parent).RectTransform;
        rt.SetAnchors(x0, y0, x1, y1);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private static Text Label(RectTransform parent, string name, float x0, float y0, float x1, float y1, string content)
    {
        var rt = new GameObject(name, parent).RectTransform;
        rt.SetAnchors(x0, y0, x1, y1);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        return text;
    }

    // A white 64 x 64 sprite whose corners are cut round with a radius of 16 texels, sliced 18 texels in.
    private static Sprite RoundedSprite()
    {
        var texture = new Bivu.Engine.Texture2D(64, 64, "rounded");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float dx = Math.Max(0, Math.Max(16 - x, x - 47)), dy = Math.Max(0, Math.Max(16 - y, y - 47));
                texture.SetPixel(x, y, dx * dx + dy * dy > 256 ? Bivu.Engine.Color.Clear : Bivu.Engine.Color.White);
            }
        }

        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(18, 18, 18, 18));
    }
}
