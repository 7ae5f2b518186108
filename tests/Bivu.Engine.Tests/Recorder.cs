/*
 * Logs engine callbacks in the order they arrive, so a test can check that order, also across
 * several components when they are given the same list.
 */
namespace Bivu.Engine.Tests;

// Writes every callback it receives into a shared log as "name:Callback".
internal sealed class Recorder : Component
{
    public List<string> Log { get; set; } = new();

    public string Tag { get; set; } = "";

    /// <summary>
    /// Worked out on each callback, so entries written before Tag is set carry Name instead. With
    /// Tag "a", a pause is logged as "a:Pause(True)".
    /// </summary>
    private string Me => (Tag.Length > 0 ? Tag : Name) + ":";

    protected internal override void Awake() => Log.Add(Me + "Awake");

    protected internal override void OnEnable() => Log.Add(Me + "OnEnable");

    protected internal override void Start() => Log.Add(Me + "Start");

    protected internal override void Update() => Log.Add(Me + "Update");

    protected internal override void LateUpdate() => Log.Add(Me + "LateUpdate");

    protected internal override void OnApplicationPause(bool paused) => Log.Add(Me + "Pause(" + paused + ")");

    protected internal override void OnApplicationFocus(bool focused) => Log.Add(Me + "Focus(" + focused + ")");

    protected internal override void OnApplicationQuit() => Log.Add(Me + "Quit");

    protected internal override void OnDisable() => Log.Add(Me + "OnDisable");

    protected internal override void OnDestroy() => Log.Add(Me + "OnDestroy");
}
