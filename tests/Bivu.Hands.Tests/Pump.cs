namespace Bivu.Hands.Tests;

/// <summary>Drives a hand source the way the family scene does: a token first, then every due frame through gate and policy.</summary>
internal static class Pump
{
    public static void Step(IHandLandmarkProvider provider, HandGestureInputGate gate, long now, List<HandInteractionDecision> decisions)
    {
        var state = Environments.Ready;
        if (!provider.Running)
        {
            gate.Invalidate();
            return;
        }

        while (true)
        {
            // Asked again before every frame: a replay may change configuration between frames.
            var token = gate.BeginCapture(state, provider.Capabilities, provider.Source, provider.RotationDegrees,
                provider.Mirrored, provider.CoordinateSpaceRevision, provider.PetRegion);
            if (!provider.TryNextFrame(now, token, out var frame, out var received))
            {
                return;
            }

            if (gate.Observe(state, provider.Capabilities, frame, received) is { } sample)
            {
                decisions.Add(DeviceInteractionPolicy.Evaluate(provider.Capabilities, sample));
            }
        }
    }
}
