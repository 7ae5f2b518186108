using System.Numerics;
using OpenCvSharp;

namespace Bivu.Tracking.Tests;

/// <summary>Where the printed sheet stands in front of the camera, in camera coordinates (x right, y down, z forward).</summary>
public readonly record struct SheetPose(double Distance, double Tilt = 0, double Turn = 0, double Yaw = 0, double X = 0, double Y = 0)
{
    /// <summary>The marker centre, metres.</summary>
    public Vector3 Position => new((float)X, (float)Y, (float)Distance);

    /// <summary>
    /// Marker coordinates (x printed right, y printed up, z out of the face) into camera ones: the sheet faces the
    /// camera upright, then yaws about the vertical, tilts its top away about x, and turns in the picture about z.
    /// </summary>
    public Quaternion Rotation
    {
        get
        {
            var facing = new Quaternion(1, 0, 0, 0); // y and z flipped: up is the camera's −y, the face looks back at it
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(Turn))
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(Tilt))
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(Yaw))
                * facing;
        }
    }

    private static float Rad(double degrees) => (float)(degrees * Math.PI / 180);
}

/// <summary>What surrounds the sheet.</summary>
public enum Backdrop
{
    Plain = 0,
    Gradient = 1,
    Clutter = 2,
}

/// <summary>
/// Renders camera frames of the printed marker by our own pinhole projection: each pixel's 3 × 3 sub-samples are cast
/// as rays onto the sheet's plane and take the design's printed shade there, or the backdrop's. Then the picture
/// can be covered, blurred, darkened and made noisy like a real webcam's.
/// </summary>
public sealed class SyntheticCamera
{
    public const int Width = 640;
    public const int Height = 480;

    public SyntheticCamera(double horizontalFovDegrees = 60)
    {
        Intrinsics = CameraIntrinsics.FromHorizontalFov(Width, Height, horizontalFovDegrees);
    }

    public SyntheticCamera(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>White paper around the printed image, metres on each side.</summary>
    public double PaperMargin { get; set; } = 0.02;

    /// <summary>The printed image's width, metres (the marker's 12 cm unless another print is used).</summary>
    public double PrintWidth { get; set; } = MarkerDesign.WidthMeters;

    /// <summary>The printed image as a sampler (u right, v down, 0–1 across the image); by default the design itself.</summary>
    public Func<double, double, byte> Print { get; set; } = MarkerDesign.Shade;

    /// <summary>Renders one grey frame with the sheets at these poses (none for a frame without the marker).</summary>
    public Mat Render(Backdrop backdrop, int seed, params SheetPose[] sheets)
    {
        var background = Background(backdrop, seed);
        var frame = new Mat(Height, Width, MatType.CV_8UC1);
        var planes = sheets.Select(s => new Plane(s)).ToArray();
        var k = Intrinsics;
        var lens = k.Distorted ? new LensUndistorter(k) : null;
        var bg = Pixels(background);
        var pixels = new byte[Width * Height];
        Bounds(planes.Length == 0 ? [] : sheets, out var x0, out var y0, out var x1, out var y1);
        if (lens is not null && planes.Length > 0)
        {
            // A bent lens moves the sheet's outline; draw everywhere rather than guess its box.
            (x0, y0, x1, y1) = (0, 0, Width, Height);
        }

        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                if (x < x0 || x > x1 || y < y0 || y > y1)
                {
                    pixels[i] = bg[i];
                    continue;
                }

                // Sixteen samples with sixteen different columns and rows, so no edge direction is quantised coarsely.
                var sum = 0;
                for (var s = 0; s < Rooks.Length; s++)
                {
                    var px = x - 0.5 + (s + 0.5) / Rooks.Length;
                    var py = y - 0.5 + (Rooks[s] + 0.5) / Rooks.Length;
                    lens?.Undistort(px, py, out px, out py);
                    sum += Shade(planes, (px - k.Cx) / k.Fx, (py - k.Cy) / k.Fy) ?? bg[i];
                }

                pixels[i] = (byte)((sum + Rooks.Length / 2) / Rooks.Length);
            }
        }

        background.Dispose();
        SetPixels(frame, pixels);
        return frame;
    }

    private static readonly int[] Rooks = [5, 11, 2, 14, 8, 0, 12, 6, 3, 15, 9, 1, 13, 7, 10, 4];

    // The pixel box the sheets can cover (their corners projected), widened a little; everything when unsure.
    private void Bounds(SheetPose[] sheets, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Width;
        y0 = Height;
        x1 = -1;
        y1 = -1;
        var half = (float)(PrintWidth / 2 + PaperMargin);
        foreach (var sheet in sheets)
        {
            for (var c = 0; c < 4; c++)
            {
                var local = new Vector3(c is 0 or 3 ? -half : half, c < 2 ? half : -half, 0);
                var p = Vector3.Transform(local, sheet.Rotation) + sheet.Position;
                if (p.Z <= 0.01f)
                {
                    x0 = y0 = 0;
                    x1 = Width;
                    y1 = Height;
                    return;
                }

                var u = Intrinsics.Fx * p.X / p.Z + Intrinsics.Cx;
                var v = Intrinsics.Fy * p.Y / p.Z + Intrinsics.Cy;
                x0 = Math.Min(x0, (int)Math.Floor(u) - 2);
                y0 = Math.Min(y0, (int)Math.Floor(v) - 2);
                x1 = Math.Max(x1, (int)Math.Ceiling(u) + 2);
                y1 = Math.Max(y1, (int)Math.Ceiling(v) + 2);
            }
        }
    }

    /// <summary>Covers part of the frame with a finger-like bar of skin grey.</summary>
    public static void Cover(Mat frame, Point a, Point b, int thickness, byte level = 150) =>
        Cv2.Line(frame, a, b, Scalar.All(level), thickness, LineTypes.AntiAlias);

    /// <summary>Gaussian blur of the given standard deviation, pixels.</summary>
    public static void Blur(Mat frame, double sigma) => Cv2.GaussianBlur(frame, frame, new Size(0, 0), sigma);

    /// <summary>Maps 0–255 onto dark–bright (dim light), then adds Gaussian sensor noise.</summary>
    public static void Light(Mat frame, int dark, int bright, double noise, int seed)
    {
        var random = new Random(seed);
        var px = Pixels(frame);
        for (var i = 0; i < px.Length; i++)
        {
            var v = dark + px[i] / 255.0 * (bright - dark) + noise * Gaussian(random);
            px[i] = (byte)Math.Clamp(Math.Round(v), 0, 255);
        }

        SetPixels(frame, px);
    }

    /// <summary>A continuous grey matrix's bytes.</summary>
    public static byte[] Pixels(Mat m)
    {
        var bytes = new byte[m.Rows * m.Cols];
        System.Runtime.InteropServices.Marshal.Copy(m.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>Overwrites a continuous grey matrix's bytes.</summary>
    public static void SetPixels(Mat m, byte[] bytes) =>
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, m.Data, bytes.Length);

    private byte? Shade(Plane[] planes, double dx, double dy)
    {
        byte? best = null;
        var nearest = double.MaxValue;
        foreach (var p in planes)
        {
            if (p.Hit(dx, dy, out var depth, out var mx, out var my) && depth < nearest)
            {
                var half = PrintWidth / 2;
                if (Math.Abs(mx) > half + PaperMargin || Math.Abs(my) > half + PaperMargin)
                {
                    continue;
                }

                nearest = depth;
                best = Print(mx / PrintWidth + 0.5, 0.5 - my / PrintWidth);
            }
        }

        return best;
    }

    private static Mat Background(Backdrop backdrop, int seed)
    {
        var random = new Random(seed);
        var m = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(110 + random.Next(40)));
        if (backdrop == Backdrop.Gradient)
        {
            var px = new byte[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    px[y * Width + x] = (byte)(40 + 160.0 * x / Width + 30.0 * y / Height);
                }
            }

            SetPixels(m, px);
        }
        else if (backdrop == Backdrop.Clutter)
        {
            for (var i = 0; i < 60; i++)
            {
                var c = Scalar.All(random.Next(256));
                var p = new Point(random.Next(Width), random.Next(Height));
                switch (random.Next(5))
                {
                    case 0:
                        Cv2.Rectangle(m, new Rect(p.X, p.Y, 10 + random.Next(120), 10 + random.Next(120)), c, -1);
                        break;
                    case 1:
                        Cv2.Circle(m, p, 5 + random.Next(60), c, -1, LineTypes.AntiAlias);
                        break;
                    case 2:
                        Cv2.Line(m, p, new Point(random.Next(Width), random.Next(Height)), c, 1 + random.Next(6), LineTypes.AntiAlias);
                        break;
                    case 3:
                        // Square codes of other kinds: a black frame round a random grid, like another fiducial.
                        var side = 40 + random.Next(80);
                        Cv2.Rectangle(m, new Rect(p.X, p.Y, side + side / 4, side + side / 4), Scalar.All(255), -1);
                        Cv2.Rectangle(m, new Rect(p.X + side / 8, p.Y + side / 8, side, side), Scalar.All(0), -1);
                        var cell = side / 8.0;
                        for (var r = 1; r < 7; r++)
                        {
                            for (var q = 1; q < 7; q++)
                            {
                                if (random.Next(2) == 0)
                                {
                                    var x0 = p.X + side / 8 + (int)(q * cell);
                                    var y0 = p.Y + side / 8 + (int)(r * cell);
                                    Cv2.Rectangle(m, new Rect(x0, y0, (int)Math.Ceiling(cell), (int)Math.Ceiling(cell)), Scalar.All(255), -1);
                                }
                            }
                        }

                        break;
                    default:
                        // A checkerboard patch.
                        var size = 6 + random.Next(14);
                        for (var r = 0; r < 6; r++)
                        {
                            for (var q = 0; q < 6; q++)
                            {
                                Cv2.Rectangle(m, new Rect(p.X + q * size, p.Y + r * size, size, size), Scalar.All((r + q) % 2 == 0 ? 20 : 235), -1);
                            }
                        }

                        break;
                }
            }
        }

        return m;
    }

    private static double Gaussian(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    // The sheet's plane: a ray (dx, dy, 1) from the camera meets it at depth λ; marker coordinates follow.
    private readonly struct Plane
    {
        private readonly Vector3 t;
        private readonly Vector3 ax;
        private readonly Vector3 ay;
        private readonly Vector3 n;

        public Plane(SheetPose pose)
        {
            var q = pose.Rotation;
            t = pose.Position;
            ax = Vector3.Transform(Vector3.UnitX, q);
            ay = Vector3.Transform(Vector3.UnitY, q);
            n = Vector3.Transform(Vector3.UnitZ, q);
        }

        public bool Hit(double dx, double dy, out double depth, out double mx, out double my)
        {
            depth = mx = my = 0;
            var nd = n.X * dx + n.Y * dy + n.Z;
            if (nd >= -1e-9)
            {
                return false; // seen edge-on or from behind
            }

            var lambda = (n.X * t.X + n.Y * t.Y + n.Z * t.Z) / nd;
            if (lambda <= 0)
            {
                return false;
            }

            double px = lambda * dx - t.X, py = lambda * dy - t.Y, pz = lambda - t.Z;
            mx = px * ax.X + py * ax.Y + pz * ax.Z;
            my = px * ay.X + py * ay.Y + pz * ay.Z;
            depth = lambda;
            return true;
        }
    }
}
