using System.Text;

namespace Bivu.Engine.UI;

/// <summary>
/// An editable text. It takes the focus when pressed, receives typed text and editing keys from the engine's
/// input while focused, keeps at most <see cref="CharacterLimit"/> UTF-16 units (never splitting a surrogate pair),
/// shows its text (masked when it is a password) in its text component and shows the placeholder while empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler
{
    private string text = "";
    private int characterLimit;
    private Text? textComponent;
    private Graphic? placeholder;
    private InputContentType contentType;
    private InputType inputType;
    private char asteriskChar = '*';

    /// <summary>The text (unmasked); setting it filters and limits it, then notifies value listeners when it changed.</summary>
    public string Text
    {
        get => text;
        set => Replace(value ?? "", notify: true);
    }

    /// <summary>Largest number of UTF-16 units (0: no limit); lowering it shortens the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            Replace(text, notify: true);
        }
    }

    /// <summary>How Enter is treated.</summary>
    public InputLineType LineType { get; set; }

    /// <summary>True for the two multi-line kinds.</summary>
    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Which characters are accepted and whether they are masked.</summary>
    public InputContentType ContentType
    {
        get => contentType;
        set { contentType = value; Replace(text, notify: true); }
    }

    /// <summary>Standard or password display.</summary>
    public InputType InputType
    {
        get => inputType;
        set { inputType = value; Refresh(); }
    }

    /// <summary>Touch keyboard wanted on devices that have one.</summary>
    public KeyboardType KeyboardType { get; set; }

    /// <summary>The character masked text is shown with.</summary>
    public char AsteriskChar
    {
        get => asteriskChar;
        set { asteriskChar = value; Refresh(); }
    }

    /// <summary>True when the text is shown masked.</summary>
    public bool IsMasked => contentType is InputContentType.Password or InputContentType.Pin || inputType == InputType.Password;

    /// <summary>The label showing the (possibly masked) text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; Refresh(); }
    }

    /// <summary>The graphic shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; Refresh(); }
    }

    /// <summary>True while the field holds the keyboard focus.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret index in UTF-16 units.</summary>
    public int CaretPosition { get; set; }

    /// <summary>Called with the new text after each change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter submits it.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <inheritdoc/>
    protected override bool HasFocus => IsFocused;

    /// <summary>Sets the text without notifying value listeners.</summary>
    public void SetTextWithoutNotify(string value) => Replace(value ?? "", notify: false);

    /// <summary>Gives the field the keyboard focus (when interactable and active).</summary>
    public void ActivateInputField()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Engine.Events.SetSelected(GameObject);
        }
    }

    /// <summary>Ends editing, notifying end-edit listeners when the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (Engine.Events.Selected == GameObject)
        {
            Engine.Events.SetSelected(null);
        }
        else
        {
            EndEdit();
        }
    }

    /// <inheritdoc/>
    public void OnSelect()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        IsFocused = true;
        CaretPosition = text.Length;
        UpdateTint();
    }

    /// <inheritdoc/>
    public void OnDeselect() => EndEdit();

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void OnInteractableLost() => DeactivateInputField();

    internal void HandleText(string typed)
    {
        if (!IsFocused)
        {
            return;
        }

        for (var i = 0; i < typed.Length && IsFocused; i++)
        {
            var c = typed[i];
            if (c is '\n' or '\r')
            {
                if (c == '\r' && i + 1 < typed.Length && typed[i + 1] == '\n')
                {
                    i++;
                }

                HandleKey(Key.Enter);
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                Insert(typed.Substring(i, 2));
                i++;
                continue;
            }

            Insert(c.ToString());
        }
    }

    internal void HandleKey(Key key)
    {
        if (!IsFocused)
        {
            return;
        }

        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        switch (key)
        {
            case Key.Backspace when CaretPosition > 0:
            {
                var n = CaretPosition >= 2 && char.IsLowSurrogate(text[CaretPosition - 1]) && char.IsHighSurrogate(text[CaretPosition - 2]) ? 2 : 1;
                CaretPosition -= n;
                Replace(text.Remove(CaretPosition, n), notify: true);
                break;
            }

            case Key.Delete when CaretPosition < text.Length:
            {
                var n = CaretPosition + 1 < text.Length && char.IsHighSurrogate(text[CaretPosition]) && char.IsLowSurrogate(text[CaretPosition + 1]) ? 2 : 1;
                Replace(text.Remove(CaretPosition, n), notify: true);
                break;
            }

            case Key.Enter when LineType == InputLineType.MultiLineNewline:
                Insert("\n");
                break;
            case Key.Enter:
                OnSubmit.Invoke(text);
                DeactivateInputField();
                break;
            case Key.Escape:
                DeactivateInputField();
                break;
            case Key.Left when CaretPosition > 0:
                CaretPosition -= CaretPosition >= 2 && char.IsLowSurrogate(text[CaretPosition - 1]) ? 2 : 1;
                break;
            case Key.Right when CaretPosition < text.Length:
                CaretPosition += CaretPosition + 1 < text.Length && char.IsHighSurrogate(text[CaretPosition]) ? 2 : 1;
                break;
            case Key.Home:
                CaretPosition = 0;
                break;
            case Key.End:
                CaretPosition = text.Length;
                break;
            case Key.Paste:
                Paste(Engine.Clipboard.GetText());
                break;
            case Key.Copy when !IsMasked:
                Engine.Clipboard.SetText(text);
                break;
        }
    }

    private void Paste(string pasted)
    {
        // Pasted line breaks never submit: multi-line fields keep them, single-line fields drop them.
        var sb = new StringBuilder(pasted.Length);
        for (var i = 0; i < pasted.Length; i++)
        {
            var c = pasted[i];
            if (c == '\r')
            {
                if (i + 1 < pasted.Length && pasted[i + 1] == '\n')
                {
                    continue;
                }

                c = '\n';
            }

            if (c == '\n' && !MultiLine)
            {
                continue;
            }

            sb.Append(c);
        }

        Insert(sb.ToString());
    }

    private void Insert(string piece)
    {
        var accepted = Filter(piece, Math.Clamp(CaretPosition, 0, text.Length), text);
        if (accepted.Length == 0)
        {
            return;
        }

        var room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
        if (room <= 0)
        {
            return;
        }

        if (accepted.Length > room)
        {
            var cut = room;
            if (char.IsLowSurrogate(accepted[cut]) && cut > 0 && char.IsHighSurrogate(accepted[cut - 1]))
            {
                cut--;
            }

            accepted = accepted[..cut];
        }

        var at = Math.Clamp(CaretPosition, 0, text.Length);
        var next = text.Insert(at, accepted);
        CaretPosition = at + accepted.Length;
        Replace(next, notify: true);
    }

    // Keeps the characters this field accepts; a minus sign counts only at the very start of a number
    // (existing: the text the piece goes into, or null when value is the whole text).
    private string Filter(string value, int insertAt, string? existing)
    {
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) && AcceptsWide())
                {
                    sb.Append(c).Append(value[i + 1]);
                }

                i++;
                continue;
            }

            if (char.IsSurrogate(c))
            {
                continue;
            }

            if (c == '\n')
            {
                if (MultiLine && contentType is InputContentType.Standard or InputContentType.Password)
                {
                    sb.Append(c);
                }

                continue;
            }

            if (char.IsControl(c))
            {
                continue;
            }

            var ok = contentType switch
            {
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && insertAt == 0 && sb.Length == 0 && (existing is null || !existing.StartsWith('-'))),
                InputContentType.EmailAddress => c > ' ' && c < (char)0x7F,
                InputContentType.Pin => char.IsAsciiDigit(c),
                _ => true,
            };
            if (ok)
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    private bool AcceptsWide() => contentType is InputContentType.Standard or InputContentType.Password;

    private void Replace(string value, bool notify)
    {
        var filtered = Filter(value, 0, null);
        if (characterLimit > 0 && filtered.Length > characterLimit)
        {
            var cut = characterLimit;
            if (char.IsLowSurrogate(filtered[cut]) && char.IsHighSurrogate(filtered[cut - 1]))
            {
                cut--;
            }

            filtered = filtered[..cut];
        }

        if (string.Equals(filtered, text, StringComparison.Ordinal))
        {
            Refresh();
            return;
        }

        text = filtered;
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.Content = IsMasked ? Mask(text) : text;
        }

        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    private string Mask(string value)
    {
        // One mask character per visible character: a surrogate pair shows as one.
        var count = 0;
        for (var i = 0; i < value.Length; i++)
        {
            if (!(char.IsLowSurrogate(value[i]) && i > 0 && char.IsHighSurrogate(value[i - 1])))
            {
                count++;
            }
        }

        return new string(asteriskChar, count);
    }

    private void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UpdateTint();
        OnEndEdit.Invoke(text);
    }
}
