/*
 * Pins down how window input becomes engine keys, which happens by two routes: typed characters go
 * through KeyForCharacter, and key presses with their modifiers through KeyForPress. Null means
 * that a route has no key for the input. A key handled by both routes would act twice, so the
 * tests check what each refuses as well as what it maps.
 */
using Bivu.Desktop.Hosting;
using Bivu.Engine;
using Microsoft.Xna.Framework.Input;

namespace Bivu.Desktop.Tests;

public sealed class InputBridgeTests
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

    /// <summary>
    /// Shift+C is refused like a plain key: only Control makes C a copy.
    /// </summary>
    [Theory]
    [InlineData(Keys.V, false, false)]   // a plain v is typed text, not paste
    [InlineData(Keys.C, false, true)]
    [InlineData(Keys.Back, false, false)] // arrives as a character instead, so it is not sent twice
    public void PlainKeysAreNotShortcuts(Keys key, bool control, bool shift) =>
        Assert.Null(InputBridge.KeyForPress(key, control, shift));

    [Fact]
    public void EveryGameKeyHasOneWindowKey()
    {
        var games = InputBridge.GameKeys.Select(k => k.Game).ToList();
        Assert.Equal(games.Count, games.Distinct().Count());
        // Keyboard keys must differ too, or one press would trigger two game keys.
        Assert.Equal(InputBridge.GameKeys.Length, InputBridge.GameKeys.Select(k => k.Key).Distinct().Count());
        foreach (GameKey key in Enum.GetValues<GameKey>())
        {
            // Each value except None must be in the table, and None must be absent, so a new
            // GameKey without a keyboard key fails here.
            Assert.Equal(key != GameKey.None, games.Contains(key));
        }
    }
}
