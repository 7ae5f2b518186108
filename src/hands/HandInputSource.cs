namespace Bivu.Hands;

/// <summary>Where a hand frame came from.</summary>
public enum HandInputSource
{
    None = 0,
    RearCamera = 1,
    FrontCamera = 2,
    GlassesMainCamera = 3,
    NativeHandTracking = 4,
}
