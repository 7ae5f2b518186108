namespace Bivu.Play;

/// <summary>The drawn shapes pictures are made of; each is a white mask the showing image tints.</summary>
public enum PictureShape
{
    /// <summary>A five-pointed star.</summary>
    Star = 0,

    /// <summary>A round sun with eight rays.</summary>
    Sun = 1,

    /// <summary>A crescent moon.</summary>
    Moon = 2,

    /// <summary>Five round petals (a flower together with a <see cref="Disc"/> centre).</summary>
    Petals = 3,

    /// <summary>A full disc.</summary>
    Disc = 4,

    /// <summary>A puffy cloud.</summary>
    Cloud = 5,
}
