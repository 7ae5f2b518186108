namespace Bivu.Hands;

/// <summary>One stored position of a tracked hand point.</summary>
internal readonly record struct MotionPoint(long At, double X, double Y, double Width);
