namespace Bivu.Hands;

/// <summary>How far hand observation got: no hand, a hand, or a confirmed gesture.</summary>
public enum HandObservationState
{
    Absent = 0,
    Visible = 1,
    ConfirmedGesture = 2,
}
