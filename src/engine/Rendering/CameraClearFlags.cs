namespace Bivu.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, with the background colour.</summary>
    SolidColor = 0,

    /// <summary>Depth only: draws over what is there.</summary>
    Depth = 1,

    /// <summary>Nothing.</summary>
    Nothing = 2,
}
