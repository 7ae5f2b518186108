namespace Bivu.Hands;

/// <summary>Which hand the landmark provider believes it sees.</summary>
public enum ObservedHandedness
{
    Unknown = 0,
    Left = 1,
    Right = 2,
}
