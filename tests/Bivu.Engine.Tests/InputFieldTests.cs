/*
 * Exercises a text field through simulated clicks, typing, key presses and the clipboard, and
 * checks both the stored text and what is drawn. Field builds an engine, a canvas and a panel
 * named "Practice account", with one text for the content and one for the hint; the tests address
 * the panel by that name. Listeners added before the input collect change and end-of-edit events.
 * Limits are counted in UTF-16 units, so the emoji in the test data count as two.
 */
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

public sealed class InputFieldTests
{
    /// <summary>
    /// The secret flag only switches the content type to Password; otherwise the field keeps its
    /// default type. The two texts ignore raycasts, so a click on them lands on the panel that
    /// carries the field.
    /// </summary>
    private static (Headless H, InputField Field, Text Shown, Text Hint) Field(int limit, bool secret = false, InputLineType lines = InputLineType.SingleLine)
    {
        var h = new Headless();
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        var panel = UiFixture.Panel(root, "Practice account", 0.1f, 0.4f, 0.9f, 0.5f);
        var field = panel.GameObject.AddComponent<InputField>();
        field.TargetGraphic = panel;
        var text = new GameObject("Text", panel.RectTransform).AddComponent<Text>();
        text.RectTransform.SetAnchors(0.03f, 0.04f, 0.97f, 0.96f);
        text.RaycastTarget = false;
        var hint = new GameObject("Placeholder", panel.RectTransform).AddComponent<Text>();
        hint.RectTransform.SetAnchors(0.03f, 0.04f, 0.97f, 0.96f);
        hint.Content = "계정 이름";
        hint.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = limit;
        field.LineType = lines;
        field.KeyboardType = KeyboardType.AsciiCapable;
        if (secret)
        {
            field.ContentType = InputContentType.Password;
        }

        return (h, field, text, hint);
    }

    /// <summary>
    /// With limit 4, "ab" plus the emoji fills all four units and "c" is dropped; with limit 3 only
    /// one unit is left after "ab", too few for the pair.
    /// </summary>
    [Theory]
    [InlineData(5, "abcdefg", "abcde")]          // stops at the limit
    [InlineData(0, "abcdefg", "abcdefg")]        // 0: no limit
    [InlineData(3, "ab😀", "ab")]                // a pair that does not fit whole is dropped, never split
    [InlineData(4, "ab😀c", "ab😀")]
    [InlineData(10, "a\tb\u0001c", "abc")]       // control characters are dropped
    public void TypingRespectsTheLimitInUtf16Units(int limit, string typed, string expected)
    {
        var (h, field, shown, _) = Field(limit);

        h.Type("Practice account", typed);

        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, shown.Content);
    }

    [Fact]
    public void PasswordIsMaskedAndNeverCopied()
    {
        var (h, field, shown, hint) = Field(128, secret: true);
        Assert.True(hint.IsActiveAndEnabled);

        h.Type("Practice account", "pa😀ss");
        h.Press(Key.Copy);

        Assert.Equal("pa😀ss", field.Text);
        // The mask has one star per code point, not per UTF-16 unit: the text is six units long
        // but shows five stars.
        Assert.Equal("*****", shown.Content);
        Assert.False(hint.Enabled);
        Assert.Equal("", h.Clipboard.GetText());
        // Disabling the hint must also take it off the canvas's draw list, not just flip its flag.
        Assert.DoesNotContain(h.Engine.RenderView.Canvases[0].Drawables, g => g == hint);
    }

    [Theory]
    [InlineData(InputLineType.MultiLineNewline, "ab\ncd", "ab\ncd", true)]   // Enter inserts a line break, editing goes on
    [InlineData(InputLineType.SingleLine, "ab\ncd", "ab", false)]            // Enter submits and ends editing
    public void EnterDependsOnLineType(InputLineType lines, string typed, string expected, bool stillFocused)
    {
        var (h, field, _, _) = Field(200, lines: lines);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // In the single-line case the line break ends editing after "ab", so "cd" arrives at a
        // field without focus and is lost.
        h.Type("Practice account", typed);

        Assert.Equal(expected, field.Text);
        Assert.Equal(stillFocused, field.IsFocused);
        Assert.Equal(stillFocused ? [] : ["ab"], ended);
    }

    [Fact]
    public void BackspaceRemovesWholePairsAndValueListenersSeeEachChange()
    {
        var (h, field, _, _) = Field(20);
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);

        h.Type("Practice account", "a😀");
        h.Press(Key.Backspace);
        h.Press(Key.Home);
        h.Press(Key.Backspace); // nothing before the caret
        h.Press(Key.Delete);

        Assert.Equal("", field.Text);
        // Four entries for five actions: the Backspace at the start changes nothing and so raises
        // no event.
        Assert.Equal(["a", "a😀", "a", ""], values);
    }

    [Fact]
    public void PasteIntoSingleLineDropsLineBreaksInsteadOfSubmitting()
    {
        var (h, field, _, _) = Field(40);
        h.Clipboard.SetText("BIVU1|abc\r\ndef");

        h.Type("Practice account", "");
        h.Click("Practice account");
        // A typed line break would submit here, but a pasted CR LF is removed and the text on both
        // sides is joined.
        h.Press(Key.Paste);

        Assert.Equal("BIVU1|abcdef", field.Text);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void ClickingElsewhereOrHidingEndsEditing()
    {
        var (h, field, _, _) = Field(40);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        // The new panel covers the bottom fifth of the canvas, clear of the field at 0.4 to 0.5 of
        // the height, so the click cannot hit both.
        UiFixture.Panel(h.Find("canvas").RectTransform, "elsewhere", 0, 0, 1, 0.2f);

        h.Click("Practice account");
        Assert.True(field.IsFocused);
        h.Click("elsewhere");
        Assert.False(field.IsFocused);
        h.Click("Practice account");
        // Hiding the object while it has focus must end editing just as a click elsewhere does,
        // which makes the second OnEndEdit, and must clear the event system's selection.
        field.GameObject.SetActive(false);

        Assert.False(field.IsFocused);
        Assert.Equal(2, ended);
        Assert.Null(h.Engine.Events.Selected);
    }

    /// <summary>
    /// An integer takes a minus only at the front, so "-12-3a" loses its second minus and the
    /// letter. Alphanumeric drops the space, the hyphen and the Korean letter.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-3a", "-123")]
    [InlineData(InputContentType.Alphanumeric, "ab 1-ㄱ", "ab1")]
    [InlineData(InputContentType.Pin, "12ab34", "1234")]
    public void ContentTypeFiltersCharacters(InputContentType type, string typed, string expected)
    {
        var (h, field, _, _) = Field(20);
        field.ContentType = type;

        h.Type("Practice account", typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void NonInteractableFieldTakesNoFocus()
    {
        var (h, field, _, _) = Field(20);
        field.Interactable = false;

        // The click inside Type gives no focus to a non-interactable field, so the characters have
        // no receiver.
        h.Type("Practice account", "abc");

        Assert.Equal("", field.Text);
        Assert.False(field.IsFocused);
    }
}
