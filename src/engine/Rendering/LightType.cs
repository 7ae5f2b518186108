namespace Bivu.Engine;

/// <summary>Kinds of light.</summary>
public enum LightType
{
    /// <summary>Parallel light along the object's forward direction.</summary>
    Directional = 0,

    /// <summary>Light from the object's position in every direction, fading over its range.</summary>
    Point = 1,
}
