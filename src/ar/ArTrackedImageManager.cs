using Bivu.Engine;
using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>The source of tracked markers: passes the service's image changes on only while active and enabled.</summary>
public sealed class ArTrackedImageManager : Component
{
    private IArTrackingService? service;

    /// <summary>Raised on the main thread after an update of the tracked images, while this component runs.</summary>
    public event Action<ArTrackedImagesChanged>? TrackedImagesChanged;

    /// <summary>The tracking service that finds the images.</summary>
    public IArTrackingService? Service
    {
        get => service;
        set
        {
            if (service == value)
            {
                return;
            }

            if (service is not null)
            {
                service.TrackedImagesChanged -= Forward;
            }

            service = value;
            if (service is not null)
            {
                service.TrackedImagesChanged += Forward;
            }
        }
    }

    /// <summary>Every image currently in the tracked set; empty without a service.</summary>
    public IReadOnlyList<ArTrackedImage> Trackables => service?.TrackedImages ?? [];

    /// <inheritdoc/>
    protected override void OnDestroy() => Service = null;

    private void Forward(ArTrackedImagesChanged change)
    {
        if (IsActiveAndEnabled)
        {
            TrackedImagesChanged?.Invoke(change);
        }
    }
}
