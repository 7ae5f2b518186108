namespace Bivu.Engine.UI;

/// <summary>
/// Base of interactive controls: tracks pointer hover and press and tints its target graphic with the colour block
/// of its state (disabled when not interactable, pressed while pressed and over it, highlighted while over it).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private Graphic? targetGraphic;

    /// <summary>Whether the control reacts to input; when false it shows the disabled tint and ignores presses.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                if (!value)
                {
                    IsPointerDown = false;
                    OnInteractableLost();
                }

                UpdateTint();
            }
        }
    }

    /// <summary>Tints per state.</summary>
    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; UpdateTint(); }
    }

    /// <summary>The graphic that receives the tint (and usually the pointer).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic is not null && targetGraphic != value)
            {
                targetGraphic.Tint = Color.White;
            }

            targetGraphic = value;
            UpdateTint();
        }
    }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>True while a press that started on the control is held.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>The current visual state.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!interactable)
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown && IsPointerInside)
            {
                return SelectionState.Pressed;
            }

            if (HasFocus)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True when the control holds the keyboard focus.</summary>
    protected virtual bool HasFocus => false;

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (interactable)
        {
            IsPointerDown = true;
            UpdateTint();
        }
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        UpdateTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateTint();
    }

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateTint();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => UpdateTint();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (targetGraphic is not null)
        {
            targetGraphic.Tint = Color.White;
        }
    }

    /// <summary>Called when the control stops being interactable.</summary>
    protected virtual void OnInteractableLost() { }

    /// <summary>Applies the state's tint to the target graphic.</summary>
    protected void UpdateTint()
    {
        if (targetGraphic is not null)
        {
            targetGraphic.Tint = colors.For(CurrentState);
        }
    }
}
