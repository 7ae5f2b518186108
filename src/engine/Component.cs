using System.Collections;

namespace Bivu.Engine;

/// <summary>
/// A behaviour attached to a game object. Callbacks, in the engine's fixed order:
/// Awake (once, when the object is first active in the hierarchy, even if disabled) →
/// OnEnable (each time it becomes active and enabled) → Start (once, at the start of the
/// first frame it is active and enabled, before any Update of that frame) → Update →
/// LateUpdate (every frame) → OnDisable (each time it stops being active and enabled) →
/// OnDestroy (once, at the frame boundary after Destroy, if it was awake).
/// OnApplicationPause, OnApplicationFocus and OnApplicationQuit reach components that are
/// active and enabled, in creation order. Objects and components are visited in creation order
/// for frame callbacks and in hierarchy order (parent first, then children) for activation.
/// </summary>
public abstract class Component
{
    private GameObject? owner;
    private bool enabled = true;

    internal int CreationIndex;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyPending;
    internal bool StartQueued;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The engine the object lives in.</summary>
    public Engine Engine => GameObject.Engine;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component takes part in frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (owner is not null && !IsDestroyed)
            {
                owner.Engine.Lifecycle.EnabledChanged(this);
                OnEnabledChanged();
            }
        }
    }

    /// <summary>True when enabled, alive and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    internal GameObject? GameObjectOrNull => owner;

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>Another component of the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs to its first yield at once and stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops a routine this component started; unknown or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Called once when the object first becomes active in the hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called whenever the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once before the first Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called every frame after all Updates and routines.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the application gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called once when the application quits, before everything is destroyed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called whenever the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once when the component is destroyed, if it was awake.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Hook for engine parts that react to the enabled flag immediately (graphics, raycast targets).</summary>
    internal virtual void OnEnabledChanged() { }

    /// <summary>Hook for engine parts that react to activation changes of their object.</summary>
    internal virtual void OnHierarchyActiveChanged() { }
}
