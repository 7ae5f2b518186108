using System.Numerics;

namespace Bivu.Ar;

/// <summary>
/// Pose arithmetic of the family companion. The server describes poses in a right-handed frame; the engine is
/// left-handed with y up, so converting mirrors z.
/// </summary>
public static class SharedMarkerPose
{
    /// <summary>A server position in the engine's frame: (x, y, −z).</summary>
    public static Vector3 ToEngineFrame(ArVector v)
    {
        ArgumentNullException.ThrowIfNull(v);
        return new Vector3(v.X, v.Y, -v.Z);
    }

    /// <summary>A server rotation in the engine's frame, normalised; a zero-length quaternion becomes the identity.</summary>
    public static Quaternion ToEngineFrame(ArRotation q)
    {
        ArgumentNullException.ThrowIfNull(q);
        float n = MathF.Sqrt((q.X * q.X) + (q.Y * q.Y) + (q.Z * q.Z) + (q.W * q.W));
        if (!(n >= float.Epsilon))
        {
            return Quaternion.Identity;
        }

        return new Quaternion(-q.X / n, -q.Y / n, q.Z / n, q.W / n);
    }

    /// <summary>The world pose of a server pose given relative to the marker's world pose (marker rotation applied last).</summary>
    public static (Vector3 Position, Quaternion Rotation) Compose(Vector3 markerPosition, Quaternion markerRotation, ArVector position, ArRotation rotation) =>
        (markerPosition + Vector3.Transform(ToEngineFrame(position), markerRotation), markerRotation * ToEngineFrame(rotation));
}
