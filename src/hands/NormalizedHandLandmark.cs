namespace Bivu.Hands;

/// <summary>One hand landmark in normalised image coordinates (0 to 1, y growing downward).</summary>
public readonly record struct NormalizedHandLandmark(double X, double Y);
