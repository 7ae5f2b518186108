namespace Bivu.Hands;

/// <summary>The hand shape the pointer synthesiser is showing.</summary>
public enum PointerHandPose
{
    /// <summary>No hand in view (the key is up).</summary>
    None = 0,

    /// <summary>An open palm that follows the pointer, for waving.</summary>
    OpenPalm = 1,

    /// <summary>Index and middle fingertips that follow the pointer, for petting.</summary>
    TwoFingerStroke = 2,
}
