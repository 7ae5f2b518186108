/*
 * Checks how key events sent between frames turn into the held and pressed states that components
 * read during a frame. The tests call KeyDown, KeyUp or ReleaseAllKeys and then Step, because the
 * state is read as of a frame. KeyWatcher samples from inside Update, while the other tests query
 * the input after the step.
 */
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class GameKeyTests
{
    // Records, each frame, what a component reading the keyboard sees for one key.
    private sealed class KeyWatcher : Component
    {
        public GameKey Key { get; set; }

        public List<(bool Held, bool Pressed)> Seen { get; } = [];

        /// <summary>
        /// Adds one entry per Update, so the list index is the frame number counted from the first
        /// Step.
        /// </summary>
        protected internal override void Update() => Seen.Add((Engine.Input.IsHeld(Key), Engine.Input.WasPressed(Key)));
    }

    [Fact]
    public void APressIsSeenInOneFrameAndTheHoldUntilTheKeyGoesUp()
    {
        var h = new Headless();
        var watch = h.Engine.CreateObject("watch").AddComponent<KeyWatcher>();
        watch.Key = GameKey.M;
        h.Step();
        h.Engine.Input.KeyDown(GameKey.M);
        // The first of these three frames reads (true, true) and the next two (true, false), since
        // a press lasts a single frame.
        h.Step(3);
        h.Engine.Input.KeyDown(GameKey.M);   // a repeat of a held key is no new press
        h.Step();
        h.Engine.Input.KeyUp(GameKey.M);
        h.Step();

        Assert.Equal([(false, false), (true, true), (true, false), (true, false), (true, false), (false, false)], watch.Seen);
    }

    [Fact]
    public void ReleaseAllLetsGoOfEveryHeldKey()
    {
        var h = new Headless();
        h.Engine.Input.KeyDown(GameKey.Left);
        h.Engine.Input.KeyDown(GameKey.Q);
        h.Step();
        h.Engine.Input.ReleaseAllKeys();
        h.Step();
        Assert.False(h.Engine.Input.IsHeld(GameKey.Left));
        Assert.False(h.Engine.Input.IsHeld(GameKey.Q));
    }

    [Fact]
    public void KeysTypedIntoAFocusedFieldDoNotSteerTheGame()
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var panel = UiFixture.Panel(root, "Name", 0.1f, 0.4f, 0.9f, 0.5f);
        var field = panel.GameObject.AddComponent<InputField>();
        field.TargetGraphic = panel;
        field.TextComponent = new GameObject("Text", panel.RectTransform).AddComponent<Text>();
        h.Step();

        Assert.True(h.Click("Name"));
        // The field has taken focus by the click, so this key belongs to it and both game queries
        // stay false.
        h.Engine.Input.KeyDown(GameKey.M);
        h.Step();
        Assert.False(h.Engine.Input.WasPressed(GameKey.M));
        Assert.False(h.Engine.Input.IsHeld(GameKey.M));

        h.Press(Key.Escape);   // the field lets go of the keyboard: the held key counts again
        Assert.True(h.Engine.Input.IsHeld(GameKey.M));
    }

    /// <summary>
    /// The enum accepts values cast from any integer, so a negative or too large one must neither
    /// throw nor read as held.
    /// </summary>
    [Theory]
    [InlineData((GameKey)(-1))]
    [InlineData((GameKey)999)]
    [InlineData(GameKey.None)]
    public void KeysOutsideTheTableAreNeverHeld(GameKey key)
    {
        var h = new Headless();
        h.Engine.Input.KeyDown(key);
        h.Step();
        Assert.False(h.Engine.Input.IsHeld(key));
        Assert.False(h.Engine.Input.WasPressed(key));
    }
}
