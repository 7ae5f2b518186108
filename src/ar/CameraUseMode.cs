namespace Bivu.Ar;

/// <summary>Which of the device's cameras drive the view.</summary>
public enum CameraUseMode
{
    /// <summary>The rear camera films the world around the companion.</summary>
    RearWorld = 0,

    /// <summary>The front camera films the player.</summary>
    FrontSelfie = 1,

    /// <summary>Rear and front cameras at once.</summary>
    Concurrent = 2,

    /// <summary>The main camera of AR glasses.</summary>
    GlassesMain = 3,
}
