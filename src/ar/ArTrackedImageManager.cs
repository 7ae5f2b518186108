using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>The source of tracked markers: passes the service's image changes on only while active and enabled.</summary>
public sealed class ArTrackedImageManager : ArServiceComponent
{
    /// <summary>Raised on the main thread after an update of the tracked images, while this component runs.</summary>
    public event Action<ArTrackedImagesChanged>? TrackedImagesChanged;

    /// <summary>Every image currently in the tracked set; empty without a service.</summary>
    public IReadOnlyList<ArTrackedImage> Trackables => Service?.TrackedImages ?? [];

    /// <inheritdoc/>
    protected override void Attach(IArTrackingService tracking) => tracking.TrackedImagesChanged += Forward;

    /// <inheritdoc/>
    protected override void Detach(IArTrackingService tracking) => tracking.TrackedImagesChanged -= Forward;

    private void Forward(ArTrackedImagesChanged change)
    {
        if (IsActiveAndEnabled)
        {
            TrackedImagesChanged?.Invoke(change);
        }
    }
}
