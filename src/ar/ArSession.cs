using Bivu.Engine.Ar;

namespace Bivu.Ar;

/// <summary>
/// The scene's AR session: while this component is active and enabled the tracking service runs. Its state is
/// the service's, whether the component runs or not; state changes are passed on as they come.
/// </summary>
public sealed class ArSession : ArServiceComponent
{
    /// <summary>Raised on the main thread when the service's session state changes.</summary>
    public event Action<ArSessionState>? StateChanged;

    /// <summary>The service's session state (<see cref="ArSessionState.None"/> without a service).</summary>
    public ArSessionState State => Service?.SessionState ?? ArSessionState.None;

    /// <summary>Drops everything tracked and starts the session over.</summary>
    public void ResetSession() => Service?.Reset();

    /// <inheritdoc/>
    protected override void Attach(IArTrackingService tracking)
    {
        tracking.SessionStateChanged += Forward;
        if (IsActiveAndEnabled)
        {
            tracking.Running = true;
        }
    }

    /// <inheritdoc/>
    protected override void Detach(IArTrackingService tracking) => tracking.SessionStateChanged -= Forward;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (Service is { } tracking)
        {
            tracking.Running = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (Service is { } tracking)
        {
            tracking.Running = false;
        }
    }

    private void Forward(ArSessionState state) => StateChanged?.Invoke(state);
}
