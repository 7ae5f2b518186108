namespace Bivu.Engine.Ar;

/// <summary>The AR service's session state, as the platform reports it.</summary>
public enum ArSessionState
{
    /// <summary>Not known yet.</summary>
    None = 0,

    /// <summary>This device cannot run AR.</summary>
    Unsupported = 1,

    /// <summary>Asking the platform whether AR is available.</summary>
    CheckingAvailability = 2,

    /// <summary>The AR service must be installed first.</summary>
    NeedsInstall = 3,

    /// <summary>The AR service is being installed.</summary>
    Installing = 4,

    /// <summary>AR is available; no session runs.</summary>
    Ready = 5,

    /// <summary>A session starts and looks for features.</summary>
    SessionInitializing = 6,

    /// <summary>A session runs with full tracking.</summary>
    SessionTracking = 7,
}
