using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Bivu.Tracking;

/// <summary>
/// The marker's pose from its four corners by OpenCV's SolvePnP (the square-marker method), with the camera matrix of
/// an ideal lens: corners arrive with the lens distortion already removed. Buffers are reused; nothing is allocated.
/// </summary>
internal sealed unsafe class PoseSolver
{
    private readonly Point3f[] objectPoints;
    private readonly Point2f[] imagePoints = new Point2f[4];
    private readonly double[] cameraMatrix = new double[9];
    private readonly double[] noDistortion = new double[5];
    private readonly double[] rvec = new double[3];
    private readonly double[] tvec = new double[3];
    private double fx, fy, cx, cy;

    // Solved in a frame with y down the print and z into the paper, where a sheet facing the camera is close to
    // no rotation at all: near a half turn the refinement's rotation vector is singular and it wanders off.
    private static readonly Quaternion DownToUp = new(1, 0, 0, 0);

    public PoseSolver()
    {
        // The square method's fixed corner coordinates, (−h, h), (h, h), (h, −h), (−h, −h): with y down the print
        // these are the bottom left, bottom right, top right and top left corners.
        var h = (float)(MarkerDesign.SquareMeters / 2);
        objectPoints = [new(-h, h, 0), new(h, h, 0), new(h, -h, 0), new(-h, -h, 0)];
    }

    /// <summary>Sets the camera the corners come from.</summary>
    public void SetCamera(CameraIntrinsics camera)
    {
        fx = camera.Fx;
        fy = camera.Fy;
        cx = camera.Cx;
        cy = camera.Cy;
        cameraMatrix[0] = fx;
        cameraMatrix[2] = cx;
        cameraMatrix[4] = fy;
        cameraMatrix[5] = cy;
        cameraMatrix[8] = 1;
    }

    /// <summary>
    /// Solves for the marker's pose in camera coordinates (x right, y down, z forward): `rotation` turns marker
    /// coordinates into camera ones, `position` is the marker centre. `error` is the corners' RMS reprojection error.
    /// </summary>
    public bool Solve(in Quad ideal, out Vector3 position, out Quaternion rotation, out float error)
    {
        position = default;
        rotation = Quaternion.Identity;
        error = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var corner = ideal[3 - i];
            imagePoints[i] = new Point2f(corner.X, corner.Y);
        }

        fixed (double* k = cameraMatrix)
        {
            var status = NativeMethods.calib3d_solvePnP_vector(objectPoints, 4, imagePoints, 4, k, noDistortion, noDistortion.Length, rvec, tvec, 0, (int)SolvePnPMethod.IPPE_SQUARE);
            if (status != ExceptionStatus.NotOccurred)
            {
                // A degenerate square (all corners on a line) makes the solver complain; that is just no pose.
                return false;
            }

            // The square method's closed form, polished by Levenberg–Marquardt on the same four corners.
            status = NativeMethods.calib3d_solvePnP_vector(objectPoints, 4, imagePoints, 4, k, noDistortion, noDistortion.Length, rvec, tvec, 1, (int)SolvePnPMethod.Iterative);
            if (status != ExceptionStatus.NotOccurred)
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            if (!double.IsFinite(rvec[i]) || !double.IsFinite(tvec[i]))
            {
                return false;
            }
        }

        var down = FromRotationVector(rvec[0], rvec[1], rvec[2]);
        position = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        error = Reprojection(position, down);
        rotation = Quaternion.Normalize(down * DownToUp);
        return position.Z > 0;
    }

    /// <summary>The rotation of an axis-angle vector (radians).</summary>
    public static Quaternion FromRotationVector(double x, double y, double z)
    {
        var angle = Math.Sqrt(x * x + y * y + z * z);
        if (angle < 1e-12)
        {
            return Quaternion.Identity;
        }

        var s = Math.Sin(angle / 2) / angle;
        return Quaternion.Normalize(new Quaternion((float)(x * s), (float)(y * s), (float)(z * s), (float)Math.Cos(angle / 2)));
    }

    private float Reprojection(Vector3 position, Quaternion rotation)
    {
        double sum = 0;
        for (var i = 0; i < 4; i++)
        {
            var o = objectPoints[i];
            var p = Vector3.Transform(new Vector3(o.X, o.Y, o.Z), rotation) + position;
            if (p.Z <= 1e-6f)
            {
                return float.MaxValue;
            }

            var u = fx * p.X / p.Z + cx;
            var v = fy * p.Y / p.Z + cy;
            var du = u - imagePoints[i].X;
            var dv = v - imagePoints[i].Y;
            sum += du * du + dv * dv;
        }

        return (float)Math.Sqrt(sum / 4);
    }
}
