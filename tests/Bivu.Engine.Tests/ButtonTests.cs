/*
 * Exercises buttons through a headless engine: tint per state, blocking of what lies behind,
 * listener failures and listener order. Each test builds its own engine and canvas, drives the
 * pointer by object name or screen position, then reads colours or counters that the listeners
 * changed.
 */
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class ButtonTests
{
    /// <summary>
    /// The cases below read the first, second, third and fifth colours as the normal, highlighted,
    /// pressed and disabled tints.
    /// </summary>
    private static readonly ColorBlock ShellTints = new(
        Color.White,
        new Color(0.9f, 0.97f, 1f, 1f),
        new Color(0.7f, 0.82f, 0.9f, 1f),
        Color.White,
        new Color(0.66f, 0.68f, 0.72f, 0.6f));

    /// <summary>
    /// Expected values are tint times the graphic's colour, channel by channel: highlighted red is
    /// 0.9 * 0.6 = 0.54, and disabled alpha is 0.6 * 1 = 0.6.
    /// </summary>
    [Theory]
    [InlineData("normal", 0.6f, 0.8f, 1.0f, 1.0f)]
    [InlineData("highlighted", 0.54f, 0.776f, 1.0f, 1.0f)]
    [InlineData("pressed", 0.42f, 0.656f, 0.9f, 1.0f)]
    [InlineData("disabled", 0.396f, 0.544f, 0.72f, 0.6f)]
    public void TintMultipliesTheGraphicColour(string state, float r, float g, float b, float a)
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var button = UiFixture.Button(root, "go", 0, 0, 1, 1, () => { });
        button.Colors = ShellTints;
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(0.6f, 0.8f, 1f, 1f);
        var centre = h.ScreenCentre(button.GameObject);
        // "normal" has no case because it needs no input.
        switch (state)
        {
            case "highlighted":
                h.PointerMove(centre);
                break;
            case "pressed":
                // The pointer is not released, so the button is still held when the colour is
                // read.
                h.PointerDown("go");
                break;
            case "disabled":
                button.Interactable = false;
                break;
        }

        var c = image.FinalColor;
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
        // The tinted colour must also reach what is drawn, not only the component's own property.
        Assert.Equal(c, h.Engine.RenderView.Canvases[0].Drawables[0].FinalColor);
    }

    [Fact]
    public void DisabledButtonStillBlocksButNeverCalls()
    {
        var h = new Headless();
        var clicks = 0;
        var behind = 0;
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        UiFixture.Button(root, "behind", 0, 0, 1, 1, () => behind++);
        // Covers the same full area as "behind" and is added later, so it lies on top and receives
        // the pointer first.
        var button = UiFixture.Button(root, "front", 0, 0, 1, 1, () => clicks++);
        button.Interactable = false;

        // True although the button is disabled: the click was still taken by the interface. Only
        // the second click, after enabling, may add to the count.
        Assert.True(h.Click("front"));
        button.Interactable = true;
        Assert.True(h.Click("front"));

        Assert.Equal(1, clicks);
        Assert.Equal(0, behind);
    }

    [Fact]
    public void AFailingClickListenerIsReportedOnceAndTheFrameGoesOn()
    {
        var h = new Headless();
        var errors = new List<Exception>();
        h.Engine.ErrorRaised += errors.Add;
        var calls = 0;
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        UiFixture.Button(root, "broken", 0, 0, 1, 1, () =>
        {
            // Counted before the throw, so a failed call is still seen.
            calls++;
            throw new InvalidOperationException("handler bug");
        });
        // Lives in the same engine as the broken button, so its count shows whether updates
        // carried on after the exception.
        var counter = h.Engine.CreateObject("counter").AddComponent<FrameCounter>();

        h.Click("broken");
        var updatesAfterClick = counter.Updates;
        // Extra frames give a replayed click or a repeated error the chance to show up.
        h.Step(3);

        Assert.Equal(1, calls); // the click is not replayed in later frames
        Assert.Equal("handler bug", Assert.Single(errors).Message);
        Assert.Equal(2, updatesAfterClick); // both frames of the click ran their updates
    }

    private sealed class FrameCounter : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void ListenersRunInOrderAndCanBeInspected()
    {
        var h = new Headless();
        var log = new List<int>();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var button = UiFixture.Button(root, "go", 0, 0, 1, 1, () => log.Add(1));
        // The action handed to the fixture was registered first, so this one must run second and
        // bring the count to two.
        button.OnClick.AddListener(() => log.Add(2));

        h.Click("go");

        Assert.Equal([1, 2], log);
        Assert.Equal(2, button.OnClick.ListenerCount);
    }
}
