using Bivu.Desktop.Hosting;
using Bivu.Desktop.Scenes;
using Bivu.Engine;
using Microsoft.Xna.Framework.Input;

namespace Bivu.Desktop.Tests;

public sealed class InputAndScenesTests
{
    [Theory]
    [InlineData('\b', Key.Backspace)]
    [InlineData('\r', Key.Enter)]
    [InlineData('\n', Key.Enter)]
    [InlineData((char)27, Key.Escape)]
    [InlineData((char)127, Key.Delete)]
    public void ControlCharactersBecomeEditingKeys(char typed, Key expected) =>
        Assert.Equal(expected, InputBridge.KeyForCharacter(typed));

    [Theory]
    [InlineData('a')]
    [InlineData('한')]
    [InlineData('\t')]   // not an editing key: dropped as a control character
    public void OtherCharactersAreNotKeys(char typed) => Assert.Null(InputBridge.KeyForCharacter(typed));

    [Theory]
    [InlineData(Keys.V, true, false, Key.Paste)]
    [InlineData(Keys.Insert, false, true, Key.Paste)]
    [InlineData(Keys.C, true, false, Key.Copy)]
    [InlineData(Keys.Left, false, false, Key.Left)]
    [InlineData(Keys.End, false, true, Key.End)]
    public void ShortcutsMapToFieldKeys(Keys key, bool control, bool shift, Key expected) =>
        Assert.Equal(expected, InputBridge.KeyForPress(key, control, shift));

    [Theory]
    [InlineData(Keys.V, false, false)]   // a plain v is typed text, not paste
    [InlineData(Keys.C, false, true)]
    [InlineData(Keys.Back, false, false)] // arrives as a character instead, so it is not sent twice
    public void PlainKeysAreNotShortcuts(Keys key, bool control, bool shift) =>
        Assert.Null(InputBridge.KeyForPress(key, control, shift));

    [Fact]
    public void TheRegistryFindsTheDemoAndFallsBackToItOnlyForTheDefaultScene()
    {
        IReadOnlyDictionary<string, IDesktopScene> scenes = SceneRegistry.Discover();
        Assert.Contains(ToolkitDemoScene.SceneName, scenes.Keys);

        Assert.Equal(ToolkitDemoScene.SceneName, SceneRegistry.Resolve(scenes, ToolkitDemoScene.SceneName, out bool direct));
        Assert.False(direct);
        Assert.Null(SceneRegistry.Resolve(scenes, "NoSuchScene", out _));

        string? chosen = SceneRegistry.Resolve(scenes, DesktopOptions.DefaultScene, out bool fellBack);
        Assert.Equal(scenes.ContainsKey(DesktopOptions.DefaultScene) ? DesktopOptions.DefaultScene : ToolkitDemoScene.SceneName, chosen);
        Assert.Equal(!scenes.ContainsKey(DesktopOptions.DefaultScene), fellBack);
    }

    [Fact]
    public void TheDemoSceneCountsClicksAndEchoesTypingHeadless()
    {
        var headless = new Headless();
        var context = new SceneContext(headless.Engine, new DesktopOptions(), new Bivu.Engine.UI.Font("test"));
        SceneRegistry.RegisterAll(SceneRegistry.Discover(), context);
        headless.Load(ToolkitDemoScene.SceneName);

        Assert.True(headless.Click("Count button"));
        Assert.True(headless.Click("Count button"));
        headless.Step();
        Assert.Equal("눌렀어요 · 2번", headless.TextOf("Label"));

        headless.Type("Name input", "비렌");
        headless.Step();
        Assert.Equal("안녕, 비렌!", headless.TextOf("Greeting"));
    }
}
