/*
 * Checks that a PoseSmoother calms a still marker, keeps up with a moving one and forgets the past
 * after a long gap or a Reset. Each test makes its own smoother and feeds it poses with rising
 * times in seconds, 30 to the second. Filter overwrites the position and rotation passed by ref,
 * so a test keeps the raw value apart when it has to compare the two.
 */
using System.Numerics;

namespace Bivu.Tracking.Tests;

public sealed class PoseSmootherTests
{
    private const double Frame = 1 / 30.0;

    [Fact]
    public void AStillMarkerShiversLess()
    {
        var smoother = new PoseSmoother();
        var random = new Random(5);
        double rawSpread = 0, smoothSpread = 0;
        // The noise is at most 1 mm along each axis and 0.01 rad of tilt; the fixed seed repeats
        // it in each run.
        for (var i = 0; i < 300; i++)
        {
            var raw = new Vector3(0, 0, 0.5f) + new Vector3((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5)) * 0.002f;
            var p = raw;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)((random.NextDouble() - 0.5) * 0.02));
            var rawAngle = 2 * MathF.Acos(q.W);
            smoother.Filter(i * Frame, ref p, ref q);
            // Frames 0 to 30 are left out so that the filter's start does not count.
            if (i > 30)
            {
                rawSpread += Vector3.DistanceSquared(raw, new Vector3(0, 0, 0.5f)) + rawAngle * rawAngle;
                // Twice the arc cosine of W is the turn's angle, hence the factor 4 once squared.
                // Min keeps a W rounded just above 1 from giving NaN.
                smoothSpread += Vector3.DistanceSquared(p, new Vector3(0, 0, 0.5f)) + 4 * MathF.Acos(Math.Min(1, q.W)) * MathF.Acos(Math.Min(1, q.W));
            }
        }

        // The sums are of squares, so a quarter here means half the typical deviation.
        Assert.True(smoothSpread < rawSpread / 4, $"spread {Math.Sqrt(smoothSpread / rawSpread):F2} of the raw one");
    }

    [Fact]
    public void AMovingMarkerIsFollowedWithinAFrame()
    {
        // Half a metre a second sideways and a turn of 90° a second: the companion may trail by less than one frame's motion.
        var smoother = new PoseSmoother();
        Vector3 p = default;
        Quaternion q = default;
        for (var i = 0; i < 45; i++)
        {
            p = new Vector3((float)(0.5 * i * Frame), 0, 0.5f);
            q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Math.PI / 2 * i * Frame));
            smoother.Filter(i * Frame, ref p, ref q);
        }

        Assert.True(0.5 * 44 * Frame - p.X < 0.5 * Frame, $"trails by {(0.5 * 44 * Frame - p.X) * 1000:F1} mm");
        var truth = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Math.PI / 2 * 44 * Frame));
        // q and −q are the same rotation, so the sign of the dot product is dropped.
        var lag = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(truth, q)))) * 180 / Math.PI;
        // At 90° a second one frame turns 3°.
        Assert.True(lag < 3, $"turn trails by {lag:F1}°");
    }

    [Fact]
    public void AfterResetOrAGapTheNewPoseIsTakenAsItIs()
    {
        var smoother = new PoseSmoother();
        var p = Vector3.Zero;
        var q = Quaternion.Identity;
        smoother.Filter(0, ref p, ref q);
        var far = new Vector3(0.3f, 0, 0.6f);
        p = far;
        smoother.Filter(2, ref p, ref q); // two seconds later: nothing to smooth against
        Assert.Equal(far, p);
        // The next pose comes only one frame later, so the exact match must come from the reset
        // and not from a gap.
        smoother.Reset();
        p = Vector3.One;
        smoother.Filter(2 + Frame, ref p, ref q);
        Assert.Equal(Vector3.One, p);
    }
}
