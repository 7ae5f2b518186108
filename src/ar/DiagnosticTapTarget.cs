using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Ar;

/// <summary>On the device check's test shape: a tap pulses the shape, in builds that may run the check.</summary>
public sealed class DiagnosticTapTarget : Component, IPointerClickHandler
{
    /// <summary>The check the shape belongs to.</summary>
    public DiagnosticMarkerController? Controller { get; set; }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Controller is { DiagnosticAllowed: true } controller)
        {
            controller.Pulse();
        }
    }
}
