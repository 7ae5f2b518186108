namespace Bivu.Engine.UI;

/// <summary>
/// A control showing one of several options. A click opens a list under the canvas (a full-canvas blocker that
/// closes it, then one item button per option named "Item i: text"); picking an item sets the value.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<DropdownOption> options = new();
    private int value;
    private GameObject? list;

    /// <summary>The options, in order.</summary>
    public IReadOnlyList<DropdownOption> Options => options;

    /// <summary>The selected index; setting clamps it to the options and notifies listeners when it changed.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The label showing the selected option's text.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Font of the opened list's items (default: the caption's).</summary>
    public Font? ItemFont { get; set; }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>Called with the new index after each change.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Appends options.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            options.Add(new DropdownOption(t));
        }

        Set(value, notify: false);
        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Sets the value without notifying listeners.</summary>
    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    /// <summary>Writes the selected option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Content = value < options.Count ? options[value].Text : "";
        }
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && Interactable)
        {
            Show();
        }
    }

    /// <summary>Opens the list (nothing when already open or not under a canvas).</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0)
        {
            return;
        }

        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return;
        }

        Engine.UpdateLayout();
        var root = canvas.GameObject.RectTransform;
        var own = GameObject.RectTransform.CanvasRect;
        list = new GameObject("Dropdown List", root);
        list.RectTransform.Stretch();
        var blocker = new GameObject("Blocker", list.RectTransform);
        blocker.RectTransform.Stretch();
        var blockerImage = blocker.AddComponent<Image>();
        blockerImage.Color = Color.Clear;
        var blockerButton = blocker.AddComponent<Button>();
        blockerButton.OnClick.AddListener(Hide);

        var h = Math.Max(1f, own.Height);
        // Open downwards when there is room, otherwise upwards.
        var down = own.Y - h * options.Count >= 0 || own.YMax + h * options.Count > root.CanvasRect.Height;
        for (var i = 0; i < options.Count; i++)
        {
            var index = i;
            var item = new GameObject("Item " + i + ": " + options[i].Text, list.RectTransform);
            var y = down ? own.Y - h * (i + 1) : own.YMax + h * i;
            var rt = item.RectTransform;
            rt.SetAnchors(0, 0, 0, 0);
            rt.OffsetMin = new System.Numerics.Vector2(own.X, y);
            rt.OffsetMax = new System.Numerics.Vector2(own.XMax, y + h);
            var image = item.AddComponent<Image>();
            image.Color = i == value ? Color.FromBytes(220, 230, 255) : Color.White;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => Pick(index));
            var label = new GameObject("Item Label", rt);
            label.RectTransform.Stretch();
            var text = label.AddComponent<Text>();
            text.Content = options[i].Text;
            text.Font = ItemFont ?? CaptionText?.Font;
            text.FontSize = CaptionText?.FontSize ?? 14;
            text.Color = CaptionText?.Color ?? Color.Black;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list is not null)
        {
            Engine.Destroy(list);
            list.SetActive(false);
            list = null;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected override void OnInteractableLost() => Hide();

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int index, bool notify)
    {
        var clamped = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        if (clamped == value)
        {
            return;
        }

        value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
