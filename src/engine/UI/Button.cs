namespace Bivu.Engine.UI;

/// <summary>A control that calls its click listeners when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners called on each click.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Whether a click that plays no sound of its own taps (default true).</summary>
    public bool ClickSound { get; set; } = true;

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && Interactable)
        {
            // Every press is heard: a listener that plays a sound of its own replaces the plain tap.
            var sound = Engine.Sound;
            var before = sound.PlayedCount;
            OnClick.Invoke();
            if (sound.PlayedCount == before && ClickSound)
            {
                sound.Play(Audio.SoundCue.Tap);
            }
        }
    }
}
