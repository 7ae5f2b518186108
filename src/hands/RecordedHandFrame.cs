namespace Bivu.Hands;

/// <summary>One line of a hand recording: a frame (without capture token) and when it was received.</summary>
public readonly record struct RecordedHandFrame(HandLandmarkFrame Frame, long ReceivedAtMilliseconds);
