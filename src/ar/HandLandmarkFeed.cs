using Bivu.Engine;
using Bivu.Hands;

namespace Bivu.Ar;

/// <summary>
/// Delivers a hand source's frames to the marker-anchored companion once per frame: asks for the capture token of
/// the source's current configuration, then hands over every frame that is due, stamped with it.
/// </summary>
/// <remarks>
/// Lifecycle: late update (after the companion has been placed) → feed; the source stopping, or this component
/// being disabled, tells the companion that hand input is unavailable. Both clocks are real-time milliseconds.
/// </remarks>
public sealed class HandLandmarkFeed : Component
{
    private bool running;

    /// <summary>The marker-anchored companion that judges the frames.</summary>
    public SharedBivuArController? Controller { get; set; }

    /// <summary>The hand source: the pointer synthesiser or a recording.</summary>
    public IHandLandmarkProvider? Provider { get; set; }

    /// <summary>The decision on the last frame delivered, or none.</summary>
    public HandInteractionDecision? LastDecision { get; private set; }

    /// <summary>The last decision that let a gesture through, or none.</summary>
    public HandInteractionDecision? LastAccepted { get; private set; }

    /// <summary>How many gestures have been let through.</summary>
    public int AcceptedCount { get; private set; }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var controller = Controller;
        var provider = Provider;
        if (controller is null || provider is null)
        {
            return;
        }

        if (!provider.Running)
        {
            if (running)
            {
                running = false;
                controller.NotifyHandInputUnavailable();
            }

            return;
        }

        running = true;
        long now = (long)(Engine.Time.RealtimeSinceStartup * 1000);
        string? token = controller.BeginHandFrameCapture(
            provider.Capabilities, provider.Source, provider.RotationDegrees, provider.Mirrored, provider.CoordinateSpaceRevision, provider.PetRegion);
        while (provider.TryNextFrame(now, token, out var frame, out long received))
        {
            if (token is null)
            {
                continue; // nothing to judge against: frames that fall due meanwhile are dropped, not saved up
            }

            var decision = controller.TryHandLandmarkFrame(provider.Capabilities, frame, received);
            LastDecision = decision;
            if (decision.Allowed)
            {
                LastAccepted = decision;
                AcceptedCount++;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (running)
        {
            running = false;
            Controller?.NotifyHandInputUnavailable();
        }
    }
}
