using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>
/// Turns presses on a button into held signals: pressed → Down; released, pointer leaving, or the component
/// being disabled (its page hidden) → Up, so a hold never outlives its page.
/// </summary>
public sealed class BivuPlayHoldInput : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Called when the pointer presses on the element.</summary>
    public Action? Down { get; set; }

    /// <summary>Called when the hold ends.</summary>
    public Action? Up { get; set; }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsActiveAndEnabled)
        {
            Down?.Invoke();
        }
    }

    // A release reaching a hidden element would end a hold a second time: disabling has ended it already.

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsActiveAndEnabled)
        {
            Up?.Invoke();
        }
    }

    /// <inheritdoc/>
    public void OnPointerExit(PointerEventData eventData)
    {
        if (IsActiveAndEnabled)
        {
            Up?.Invoke();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Up?.Invoke();
}
