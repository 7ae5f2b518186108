using Bivu.Engine;
using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>
/// The scene's AR session: while this component is active and enabled the tracking service runs. Its state is
/// the service's, whether the component runs or not; state changes are passed on as they come.
/// </summary>
public sealed class ArSession : Component
{
    private IArTrackingService? service;

    /// <summary>Raised on the main thread when the service's session state changes.</summary>
    public event Action<ArSessionState>? StateChanged;

    /// <summary>The tracking service the session runs.</summary>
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
                service.SessionStateChanged -= Forward;
            }

            service = value;
            if (service is not null)
            {
                service.SessionStateChanged += Forward;
                if (IsActiveAndEnabled)
                {
                    service.Running = true;
                }
            }
        }
    }

    /// <summary>The service's session state (<see cref="ArSessionState.None"/> without a service).</summary>
    public ArSessionState State => service?.SessionState ?? ArSessionState.None;

    /// <summary>Drops everything tracked and starts the session over.</summary>
    public void ResetSession() => service?.Reset();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (service is not null)
        {
            service.Running = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (service is not null)
        {
            service.Running = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Service = null;

    private void Forward(ArSessionState state) => StateChanged?.Invoke(state);
}
