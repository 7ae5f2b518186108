/*
 * Checks the shapes the interface draws for itself: the alpha of the rounded sprites, the outlines
 * of the pictures, the shared sprites and the star's mesh. It also checks that a held button lets
 * go when its page is hidden. The shape functions are called directly with sample points, while
 * the star and the button need a canvas and stepped frames.
 */
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play.Tests;

public sealed class UiShapeTests
{
    /// <summary>
    /// The rows fit an alpha of 16.5 minus the distance from the corner's centre, held between 0
    /// and 1. Pixel (5, 5) is sqrt(242) = 15.556 away, which leaves 0.944.
    /// </summary>
    [Theory]
    [InlineData(32, 32, 1f)]      // inside
    [InlineData(0, 0, 0f)]        // corner, far outside the radius
    [InlineData(0, 32, 0.5f)]     // edge midpoint: dx = 16, the soft one-pixel edge
    [InlineData(4, 4, 0f)]        // dx = dy = 12: outside the 16.5 radius? sqrt(288) = 16.97
    [InlineData(5, 5, 0.9436f)]   // dx = dy = 11: 16.5 - 15.556
    public void TheRoundedSpriteHasASoftCorner(int j, int i, float alpha) =>
        Assert.Equal(alpha, BivuPlayUiShape.RoundedAlpha(j, i), 3);

    /// <summary>
    /// The rows fit the rounded shape minus the same shape two pixels smaller. At (3, 32) the
    /// distance is 13, so both are fully opaque and nothing is left.
    /// </summary>
    [Theory]
    [InlineData(32, 32, 0f)]      // the middle stays open: the fill under it shows
    [InlineData(0, 32, 0.5f)]     // edge midpoint: the outline's soft outer pixel
    [InlineData(1, 32, 1f)]       // one pixel in: the outline itself
    [InlineData(3, 32, 0f)]       // past its two pixels
    public void TheEdgeIsATwoPixelOutlineOfTheRoundedSprite(int j, int i, float alpha) =>
        Assert.Equal(alpha, BivuPlayUiShape.RoundedEdgeAlpha(j, i), 3);

    /// <summary>
    /// Points are measured from the picture's centre. The sun is tested at 0, 0.53 and 0.85 along
    /// one line to cross its body, the gap and a ray.
    /// </summary>
    [Theory]
    [InlineData(PictureShape.Sun, 0f, 0f, true)]
    [InlineData(PictureShape.Sun, 0.53f, 0f, false)]     // the gap between the sun and its rays
    [InlineData(PictureShape.Sun, 0.85f, 0f, true)]      // a ray
    [InlineData(PictureShape.Moon, -0.6f, 0f, true)]
    [InlineData(PictureShape.Moon, 0.3f, 0.2f, false)]   // the bite that makes it a crescent
    [InlineData(PictureShape.Petals, 0f, 0.5f, true)]
    [InlineData(PictureShape.Petals, 0f, 0f, false)]     // the centre is the accent's
    [InlineData(PictureShape.Cloud, 0f, -0.4f, true)]
    [InlineData(PictureShape.Cloud, -0.9f, 0.9f, false)]
    [InlineData(PictureShape.Disc, 0.95f, 0f, false)]
    public void PictureShapesCoverWhatTheyDraw(PictureShape shape, float x, float y, bool inside) =>
        Assert.Equal(inside, BivuPlayUiShape.Inside(shape, x, y));

    [Fact]
    public void SpritesAreMadeOnceWithTheirBordersAndNames()
    {
        Assert.Same(BivuPlayUiShape.Rounded, BivuPlayUiShape.Rounded);
        Assert.Equal("BIVU rounded UI", BivuPlayUiShape.Rounded.Texture.Name);
        // A border of 18 is wider than the 16.5 radius, so the rounded corners lie wholly inside
        // the parts that are not stretched.
        Assert.Equal(new System.Numerics.Vector4(18), BivuPlayUiShape.Rounded.Border);
        var star = BivuPlayUiShape.Star;
        Assert.Equal((96, 96, "BIVU own five point star"), (star.Texture.Width, star.Texture.Height, star.Texture.Name));
        // Pixel rows count from the bottom here: y = 88 of 96 is near the top and y = 4 near the
        // foot.
        Assert.Equal(1f, star.Texture.GetPixel(48, 48).A);
        Assert.Equal(1f, star.Texture.GetPixel(48, 88).A);  // top point
        Assert.Equal(0f, star.Texture.GetPixel(48, 4).A);   // below: between the two lower points
        Assert.Equal(0f, star.Texture.GetPixel(2, 2).A);
        // The property and the mask lookup must share one sprite and not build two.
        Assert.Same(star, BivuPlayUiShape.Mask(PictureShape.Star));
        Assert.Same(BivuPlayUiShape.Mask(PictureShape.Moon), BivuPlayUiShape.Mask(PictureShape.Moon));
        Assert.Equal(new System.Numerics.Vector4(18), BivuPlayUiShape.RoundedEdge.Border);
    }

    [Fact]
    public void StarGraphicIsACentreAndTenPointsInTenTriangles()
    {
        var h = new Headless();
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var go = new GameObject("Star", canvas.RectTransform);
        // Half the canvas's width and a quarter of its height give a 210 x 210 square on 420 x 840
        // units, the size used for the radius below.
        go.RectTransform.SetAnchors(0, 0, 0.5f, 0.25f);
        var star = go.AddComponent<BivuPlayStarGraphic>();
        h.Step();
        Assert.Equal(11, star.Mesh.Vertices.Count);
        // Ten triangles of three corners each, sharing the eleven vertices.
        Assert.Equal(30, star.Mesh.Indices.Count);
        var radius = 0.46f * MathF.Min(210, 210);
        // Vertex 0 is the centre and vertex 1 the point straight above it, so their height
        // difference is the radius: 0.46 * 210 = 96.6.
        Assert.Equal(radius, star.Mesh.Vertices[1].Position.Y - star.Mesh.Vertices[0].Position.Y, 2);
    }

    /// <summary>
    /// Hiding the page during a press must end the hold, and the release that follows must not end
    /// it again. The counts go from (1, 0) to (1, 1) and never reach two ups.
    /// </summary>
    [Fact]
    public void AHoldEndsExactlyOnceWhenItsPageIsHidden()
    {
        var h = new Headless();
        var canvas = h.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var page = new GameObject("Page", canvas.RectTransform);
        page.RectTransform.Stretch();
        var button = new GameObject("Hold", page.RectTransform);
        button.RectTransform.SetAnchors(0.2f, 0.2f, 0.8f, 0.8f);
        button.AddComponent<Image>();
        var hold = button.AddComponent<BivuPlayHoldInput>();
        int downs = 0, ups = 0;
        hold.Down = () => downs++;
        hold.Up = () => ups++;
        // One frame lays out the button before the pointer looks for it.
        h.Step();

        h.PointerDown("Hold");
        Assert.Equal((1, 0), (downs, ups));
        page.SetActive(false);
        h.PointerUp();
        h.Step();
        Assert.Equal((1, 1), (downs, ups));
    }
}
