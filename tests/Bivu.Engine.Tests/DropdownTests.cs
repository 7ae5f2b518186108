/*
 * Drives a dropdown mostly through simulated clicks: clicking its panel opens the list, and
 * clicking an item or a point elsewhere closes it. Make builds a new engine, canvas and two-option
 * dropdown for the test that calls it, so the tests share no state. They then compare Value,
 * IsExpanded, the caption text and the change events.
 */
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class DropdownTests
{
    private static (Headless H, Dropdown Dropdown, Text Caption) Make()
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var image = UiFixture.Panel(root, "hosting", 0.1f, 0.7f, 0.9f, 0.75f);
        var dropdown = image.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        var caption = new GameObject("Label", image.RectTransform).AddComponent<Text>();
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["가정 서버", "클라우드"]);
        return (h, dropdown, caption);
    }

    [Fact]
    public void PickingAnItemFromTheOpenedListSetsTheValue()
    {
        var (h, dropdown, caption) = Make();
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        Assert.Equal("가정 서버", caption.Content);

        h.Click("hosting");
        Assert.True(dropdown.IsExpanded);
        // The item is found by an object name made of its index and option text.
        Assert.True(h.Click("Item 1: 클라우드"));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("클라우드", caption.Content);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void ClickOutsideTheListClosesItWithoutChange()
    {
        var (h, dropdown, _) = Make();
        var changes = 0;
        dropdown.OnValueChanged.AddListener(_ => changes++);

        h.Click("hosting");
        h.ClickAt(new System.Numerics.Vector2(5, 835));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Two options give a valid range of 0 to 1, so -3 becomes 0 and 7 becomes 1, and neither
    /// throws.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(7, 1)]
    public void ValueIsClampedToTheOptions(int set, int expected)
    {
        var (_, dropdown, _) = Make();

        dropdown.Value = set;

        Assert.Equal(expected, dropdown.Value);
    }
}
