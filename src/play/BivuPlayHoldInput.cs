using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Play;

/// <summary>
/// Turns presses on a button into held signals: <see cref="Down"/> on press, <see cref="Up"/> on release, on the
/// pointer leaving, and when the component is disabled, so a hold never outlives its page.
/// </summary>
/// <remarks>
/// The event system gives a press to the first down handler on the object, so this component is added before the
/// button and passes presses and releases on to it, which keeps the button's pressed tint.
/// </remarks>
public sealed class BivuPlayHoldInput : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Called when the pointer is pressed on the button.</summary>
    public System.Action? Down { get; set; }

    /// <summary>Called when the hold ends: release, pointer leaving, or the component being disabled.</summary>
    public System.Action? Up { get; set; }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Selectable? selectable = GetComponent<Selectable>();
        selectable?.OnPointerDown(eventData);
        if (selectable is null || selectable.Interactable)
        {
            Down?.Invoke();
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        // A release that arrives after the page closed was already answered by OnDisable.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        GetComponent<Selectable>()?.OnPointerUp(eventData);
        Up?.Invoke();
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
