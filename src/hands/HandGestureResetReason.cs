namespace Bivu.Hands;

/// <summary>Why the recognizer cleared its tracking on the last frame.</summary>
public enum HandGestureResetReason
{
    None = 0,
    ExplicitReset = 1,
    InvalidFrame = 2,
    InvalidTime = 3,
    StaleFrame = 4,
    TrackingLost = 5,
    FrameGap = 6,
    InputChanged = 7,
    PalmScaleChanged = 8,
    MotionTooFast = 9,
}
