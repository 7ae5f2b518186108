using System.Numerics;

namespace Bivu.Engine.Ar;

/// <summary>One reference image found by the AR service: its name, declared size, tracking state and world pose.</summary>
public sealed class ArTrackedImage
{
    /// <summary>Creates a tracked image with an identity of its own.</summary>
    public ArTrackedImage(int id, string name)
    {
        Id = id;
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The service's identity for this instance.</summary>
    public int Id { get; }

    /// <summary>The reference image's name.</summary>
    public string Name { get; }

    /// <summary>True when the reference image declares a physical size.</summary>
    public bool HasPhysicalSize { get; set; }

    /// <summary>The declared physical width and height in metres (meaningful only with <see cref="HasPhysicalSize"/>).</summary>
    public Vector2 PhysicalSize { get; set; }

    /// <summary>How well the image is followed.</summary>
    public ArTrackingState TrackingState { get; set; }

    /// <summary>World position of the image centre, metres.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation of the image; its z axis is the image's normal.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
}
