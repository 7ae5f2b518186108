using System.Numerics;
using Bivu.Engine.Ar;

namespace Bivu.Tracking;

/// <summary>One sighting of the printed marker in one camera frame, with its pose in camera coordinates.</summary>
public struct MarkerObservation
{
    /// <summary>How far the pose can be trusted: tracking, limited (seen, pose uncertain) or none.</summary>
    public ArTrackingState State;

    /// <summary>The black square's corners in the picture, printed top left first, clockwise.</summary>
    public Quad Corners;

    /// <summary>The marker centre in camera coordinates (x right, y down, z forward), metres.</summary>
    public Vector3 Position;

    /// <summary>Turns marker coordinates (x printed right, y printed up, z out of the face) into camera coordinates.</summary>
    public Quaternion Rotation;

    /// <summary>Root-mean-square distance between the found corners and the pose's corners, pixels.</summary>
    public float ReprojectionError;

    /// <summary>Border and code cells that read wrong.</summary>
    public int CellErrors;

    /// <summary>The smallest share of a side's edge samples on its fitted line.</summary>
    public float EdgeInliers;

    /// <summary>Edge step over contrast: near 1 for a crisp picture, small for a blurred one.</summary>
    public float Sharpness;

    /// <summary>Light minus dark grey level of the cells.</summary>
    public float Contrast;

    /// <summary>True when found by following the last frame's square, not by finding it afresh.</summary>
    public bool Followed;

    /// <summary>
    /// The rotation as a vector along its axis, as long as its angle in degrees, for the marker axes x printed right,
    /// y printed down and z into the paper: zero when the sheet faces the camera squarely and upright.
    /// </summary>
    public readonly Vector3 RotationDegrees
    {
        get
        {
            // Flip the marker's y and z so that its axes coincide with the camera's for a sheet facing it upright.
            var q = Quaternion.Normalize(Rotation * new Quaternion(1, 0, 0, 0));
            if (q.W < 0)
            {
                q = -q;
            }

            var s = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
            if (s < 1e-7f)
            {
                return Vector3.Zero;
            }

            var angle = 2 * MathF.Atan2(s, q.W) * 180 / MathF.PI;
            return new Vector3(q.X, q.Y, q.Z) / s * angle;
        }
    }
}
