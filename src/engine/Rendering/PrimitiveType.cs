namespace Bivu.Engine;

/// <summary>Built-in shapes.</summary>
public enum PrimitiveType
{
    /// <summary>Sphere of radius 0.5.</summary>
    Sphere = 0,

    /// <summary>Cylinder of radius 0.5 and height 2, along y.</summary>
    Cylinder = 1,

    /// <summary>Unit cube.</summary>
    Cube = 2,

    /// <summary>Unit square in the x-y plane facing −z.</summary>
    Quad = 3,
}
