using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Ar;

/// <summary>A full-screen touch surface shown in hand mode: it takes the mouse away from the buttons and reports whether it is held.</summary>
public sealed class PointerHandSurface : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>True while the primary pointer is pressed on the surface.</summary>
    public bool Held { get; private set; }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.PointerId == 0)
        {
            Held = true;
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == 0)
        {
            Held = false;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Held = false;
}
