using System.Numerics;
using Bivu.Engine;

namespace Bivu.Scenes;

/// <summary>Turns its object slowly about the vertical axis with a gentle bob, in unscaled time.</summary>
internal sealed class DemoSpinner : Component
{
    private float angle;
    private float clock;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 40f;

    protected override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        angle = (angle + Speed * dt) % 360f;
        clock += dt;
        Transform.LocalEulerAngles = new Vector3(0f, angle, 0f);
        Transform.LocalPosition = new Vector3(0f, 0.01f * MathF.Sin(clock * 2f), 0f);
    }
}
