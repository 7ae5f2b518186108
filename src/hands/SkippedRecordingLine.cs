namespace Bivu.Hands;

/// <summary>A recording line that could not be read, with its 1-based number and why.</summary>
public readonly record struct SkippedRecordingLine(int LineNumber, string Reason);
