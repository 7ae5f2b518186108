using System.Numerics;

namespace Bivu.Tracking;

/// <summary>
/// A "one euro" filter for a pose: strong smoothing while the marker is still (so the companion does not shiver),
/// falling away as it moves faster (so it does not trail behind the paper). Reset when the marker is found afresh.
/// </summary>
public sealed class PoseSmoother
{
    private bool primed;
    private double lastTime;
    private Vector3 position;
    private Vector3 speed;
    private Quaternion rotation = Quaternion.Identity;
    private float turnSpeed;

    /// <summary>The cut-off frequency at rest, hertz: lower is smoother and slower.</summary>
    public float MinCutoff { get; set; } = 1.5f;

    /// <summary>How fast the cut-off rises with speed, hertz per metre per second.</summary>
    public float PositionBeta { get; set; } = 60f;

    /// <summary>How fast the cut-off rises with turning speed, hertz per radian per second.</summary>
    public float RotationBeta { get; set; } = 6f;

    /// <summary>The cut-off of the speed estimate itself, hertz.</summary>
    public float SpeedCutoff { get; set; } = 2f;

    /// <summary>Forgets the past: the next sample is taken as it is.</summary>
    public void Reset() => primed = false;

    /// <summary>Filters one sample taken at `time` seconds; returns the smoothed pose.</summary>
    public void Filter(double time, ref Vector3 p, ref Quaternion q)
    {
        var dt = (float)(time - lastTime);
        if (!primed || !(dt > 0) || dt > 0.5f)
        {
            primed = true;
            lastTime = time;
            position = p;
            rotation = q;
            speed = Vector3.Zero;
            turnSpeed = 0;
            return;
        }

        lastTime = time;
        var rawSpeed = (p - position) / dt;
        speed = Vector3.Lerp(speed, rawSpeed, Alpha(SpeedCutoff, dt));
        position = Vector3.Lerp(position, p, Alpha(MinCutoff + PositionBeta * speed.Length(), dt));

        if (Quaternion.Dot(rotation, q) < 0)
        {
            q = -q;
        }

        var rawTurn = Angle(rotation, q) / dt;
        turnSpeed += (rawTurn - turnSpeed) * Alpha(SpeedCutoff, dt);
        rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, q, Alpha(MinCutoff + RotationBeta * turnSpeed, dt)));

        p = position;
        q = rotation;
    }

    private static float Alpha(float cutoff, float dt)
    {
        var tau = 1 / (2 * MathF.PI * cutoff);
        return 1 / (1 + tau / dt);
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(1, MathF.Abs(Quaternion.Dot(a, b)));
        return 2 * MathF.Acos(d);
    }
}
