/*
 * Checks that a masked scroll view hides content from the pointer outside its clip and keeps
 * scrolling within its ends. The normalized position runs from 1 at the top to 0 at the bottom,
 * and moving it shifts the content under a fixed mask.
 */
using System.Numerics;
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class ScrollTests
{
    [Fact]
    public void MaskClipsHitsAndScrollingMovesContentWithinItsEnds()
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var view = UiFixture.Panel(root, "viewport", 0, 0.25f, 1, 0.75f);   // 420 × 420 at y 210–630
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", view.RectTransform).RectTransform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 840);                          // twice the viewport's height
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var clicks = 0;
        UiFixture.Button(content, "lowest", 0, 0, 1, 0.1f, () => clicks++); // bottom tenth: hidden below the mask

        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.False(h.Click("lowest"));                                    // its centre lies outside the clip

        // The content moves up by 840 - 420 = 420, taking the button from y 966–1050 to y 546–630,
        // just inside the mask.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.True(h.Click("lowest"));
        Assert.Equal(1, clicks);
        var button = h.Find("lowest").GetComponent<Image>()!;
        Assert.Equal(new Rect(0, 210, 420, 420), button.ClipRect);

        // Dragging far down past the top end stops at the top.
        h.Engine.Input.PointerDown(new Vector2(210, 300));
        h.Step();
        // The drag covers 500 pixels but only 420 are left to scroll, so without a limit the
        // position would pass 1.
        h.PointerMove(new Vector2(210, 800));
        h.PointerUp();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
