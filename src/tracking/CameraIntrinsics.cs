using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bivu.Tracking;

/// <summary>
/// A camera's pinhole intrinsics for one picture size: focal lengths and principal point in pixels, and the
/// distortion coefficients k1, k2, p1, p2, k3. Stored as a small JSON file by the calibration command.
/// </summary>
public sealed class CameraIntrinsics
{
    /// <summary>The field of view assumed for a camera nobody calibrated: a common webcam's horizontal angle.</summary>
    public const double DefaultHorizontalFovDegrees = 60;

    // Files are small; anything larger is not ours.
    private const int MaxFileBytes = 64 * 1024;

    private readonly double[] distortion;

    /// <summary>Creates intrinsics; every value must be finite, the focal lengths positive and the picture non-empty.</summary>
    public CameraIntrinsics(int width, int height, double fx, double fy, double cx, double cy, ReadOnlySpan<double> distortion = default)
    {
        if (width < 2 || height < 2 || !(fx > 0) || !(fy > 0) || !double.IsFinite(fx) || !double.IsFinite(fy)
            || !double.IsFinite(cx) || !double.IsFinite(cy) || distortion.Length > 5)
        {
            throw new ArgumentOutOfRangeException(nameof(fx), "Intrinsics need a picture size, positive finite focal lengths and at most five distortion terms.");
        }

        Width = width;
        Height = height;
        Fx = fx;
        Fy = fy;
        Cx = cx;
        Cy = cy;
        this.distortion = new double[5];
        for (var i = 0; i < distortion.Length; i++)
        {
            if (!double.IsFinite(distortion[i]))
            {
                throw new ArgumentOutOfRangeException(nameof(distortion), "Distortion terms must be finite.");
            }

            this.distortion[i] = distortion[i];
        }
    }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; }

    /// <summary>Horizontal focal length, pixels.</summary>
    public double Fx { get; }

    /// <summary>Vertical focal length, pixels.</summary>
    public double Fy { get; }

    /// <summary>Principal point x, pixels.</summary>
    public double Cx { get; }

    /// <summary>Principal point y, pixels.</summary>
    public double Cy { get; }

    /// <summary>k1, k2, p1, p2, k3.</summary>
    public ReadOnlySpan<double> Distortion => distortion;

    /// <summary>True when any distortion term is not zero.</summary>
    public bool Distorted => Array.Exists(distortion, d => d != 0);

    /// <summary>The vertical field of view, degrees.</summary>
    public double VerticalFovDegrees => 2 * Math.Atan(Height / (2 * Fy)) * 180 / Math.PI;

    /// <summary>The horizontal field of view, degrees.</summary>
    public double HorizontalFovDegrees => 2 * Math.Atan(Width / (2 * Fx)) * 180 / Math.PI;

    /// <summary>An ideal camera with square pixels, centred, with this horizontal field of view (1–170°).</summary>
    public static CameraIntrinsics FromHorizontalFov(int width, int height, double degrees)
    {
        if (!(degrees >= 1 && degrees <= 170))
        {
            throw new ArgumentOutOfRangeException(nameof(degrees), "The field of view must lie between 1 and 170 degrees.");
        }

        var f = width / 2.0 / Math.Tan(degrees * Math.PI / 360);
        return new CameraIntrinsics(width, height, f, f, (width - 1) / 2.0, (height - 1) / 2.0);
    }

    /// <summary>The same camera for another picture size of the same shape (a driver giving a smaller mode), or null when the shape differs.</summary>
    public CameraIntrinsics? ScaledTo(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return this;
        }

        if (width < 2 || height < 2 || Math.Abs((double)width / height - (double)Width / Height) > 0.01)
        {
            return null;
        }

        var s = (double)width / Width;
        // Pixel centres sit at integer coordinates, so the principal point scales about the −0.5 corner.
        return new CameraIntrinsics(width, height, Fx * s, Fy * s, (Cx + 0.5) * s - 0.5, (Cy + 0.5) * s - 0.5, distortion);
    }

    /// <summary>The intrinsics as the calibration file's JSON text.</summary>
    public string ToJson(double? rmsPixels = null)
    {
        var node = new JsonObject
        {
            ["width"] = Width,
            ["height"] = Height,
            ["fx"] = Fx,
            ["fy"] = Fy,
            ["cx"] = Cx,
            ["cy"] = Cy,
            ["distortion"] = new JsonArray(distortion.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
        };
        if (rmsPixels is { } rms)
        {
            node["rmsPixels"] = rms;
        }

        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Reads a calibration file; a missing, oversized or malformed file is an error text, never an exception.</summary>
    public static bool TryLoad(string path, out CameraIntrinsics? intrinsics, out string error)
    {
        intrinsics = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "no calibration file at " + path;
                return false;
            }

            if (info.Length > MaxFileBytes)
            {
                error = "the calibration file " + path + " is too large to be one";
                return false;
            }

            return TryParse(File.ReadAllText(path), out intrinsics, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "the calibration file " + path + " could not be read: " + e.Message;
            return false;
        }
    }

    /// <summary>Parses the calibration file's JSON text.</summary>
    public static bool TryParse(string json, out CameraIntrinsics? intrinsics, out string error)
    {
        intrinsics = null;
        error = "the calibration file is malformed";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            error += ": " + e.Message;
            return false;
        }

        if (root is not JsonObject o || !Number(o, "width", out var width) || !Number(o, "height", out var height)
            || !Number(o, "fx", out var fx) || !Number(o, "fy", out var fy) || !Number(o, "cx", out var cx) || !Number(o, "cy", out var cy))
        {
            return false;
        }

        Span<double> terms = stackalloc double[5];
        var count = 0;
        if (o["distortion"] is JsonArray list)
        {
            if (list.Count > 5)
            {
                return false;
            }

            foreach (var term in list)
            {
                if (term is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d))
                {
                    return false;
                }

                terms[count++] = d;
            }
        }

        if (width != Math.Floor(width) || height != Math.Floor(height) || width < 2 || height < 2 || width > 16384 || height > 16384
            || !(fx > 0) || !(fy > 0) || !double.IsFinite(fx) || !double.IsFinite(fy) || !double.IsFinite(cx) || !double.IsFinite(cy))
        {
            error = "the calibration file's values are not plausible";
            return false;
        }

        intrinsics = new CameraIntrinsics((int)width, (int)height, fx, fy, cx, cy, terms[..count]);
        error = "";
        return true;
    }

    private static bool Number(JsonObject o, string name, out double value)
    {
        value = 0;
        return o[name] is JsonValue v && v.TryGetValue(out value);
    }
}
