using Bivu.Engine;
using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>An AR component over the scene's tracking service; subclasses hook into a service when it is set and let go of it when it changes.</summary>
public abstract class ArServiceComponent : Component
{
    private IArTrackingService? service;

    /// <summary>The tracking service.</summary>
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
                Detach(service);
            }

            service = value;
            if (service is not null)
            {
                Attach(service);
            }
        }
    }

    /// <summary>Called when a service is set.</summary>
    protected virtual void Attach(IArTrackingService tracking)
    {
    }

    /// <summary>Called when the service is replaced or dropped.</summary>
    protected virtual void Detach(IArTrackingService tracking)
    {
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Service = null;
}
