namespace Bivu.Engine.Ar;

/// <summary>
/// What every AR tracking service component shares: the session state and its change event, and the tracked set
/// with its change event. Services derive from it, implement <see cref="IArTrackingService"/>'s camera members,
/// and report each update through <see cref="EndUpdate"/>.
/// </summary>
public abstract class ArTrackingServiceBase : Component
{
    /// <summary>Raised on the main thread when the session state changes.</summary>
    public event Action<ArSessionState>? SessionStateChanged;

    /// <summary>Raised on the main thread after an update of the tracked images.</summary>
    public event Action<ArTrackedImagesChanged>? TrackedImagesChanged;

    /// <summary>The session state.</summary>
    public ArSessionState SessionState { get; private set; } = ArSessionState.Ready;

    /// <summary>Every image currently in the tracked set (whatever its state).</summary>
    public IReadOnlyList<ArTrackedImage> TrackedImages => Tracked.Images;

    /// <summary>The tracked set, updated by the service.</summary>
    protected ArTrackedImageSet Tracked { get; } = new();

    /// <summary>Reports the current update when it changed anything.</summary>
    protected void EndUpdate()
    {
        if (Tracked.Changed)
        {
            TrackedImagesChanged?.Invoke(Tracked.Change);
        }
    }

    /// <summary>Drops every tracked image, telling the subscribers when asked to.</summary>
    protected void ClearTracked(bool report)
    {
        if (Tracked.Clear() && report)
        {
            TrackedImagesChanged?.Invoke(Tracked.Change);
        }
    }

    /// <summary>Moves the session to a state, telling the subscribers when it changed.</summary>
    protected void SetSessionState(ArSessionState state)
    {
        if (state != SessionState)
        {
            SessionState = state;
            SessionStateChanged?.Invoke(state);
        }
    }
}
