using BenchmarkDotNet.Attributes;
using Bivu.Hands;

namespace Bivu.Bench;

/// <summary>Frames per second through recognizer, gate and policy for a long trace of continuous gestures.</summary>
/// <remarks>
/// One operation is one frame. The trace comes from the pointer synthesiser (a 30 fps camera's pace);
/// each iteration gets a fresh gate, because capture times must rise over a recognizer's life.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class HandGestureBenchmarks
{
    private const int FrameCount = 500_000;

    // The synthesised cycle; its 1,000 frames at 48 ms span 48 s, a whole number of sweeps, so it repeats seamlessly.
    private const int CycleFrames = 1_000;
    private const long FrameSpacingMs = 48;

    private static readonly HandInputRuntimeState State = new()
    {
        HandInputEnabled = true,
        ControllerReady = true,
        MarkerBasisValid = true,
        SessionContext = "bench:1",
        AnchorId = "0f8fad5b-d9cb-469f-a165-70867728950e",
        ExpectedMarkerId = "BIVU_VESK_V1",
        StateMarkerId = "BIVU_VESK_V1",
        MarkerInstanceId = "image-1",
        BasisRevision = "90:0:0",
        MatchingMarkerCount = 1,
        TrackingMarkerCount = 1,
        MarkerSpecifiesSize = true,
        MarkerWidthMeters = 0.12,
        ExpectedMarkerWidthMeters = 0.12,
    };

    private readonly DeviceInteractionCapabilities capabilities = DeviceInteractionCapabilities.All;
    private HandLandmarkFrame[] recorded = [];
    private HandLandmarkFrame[] frames = [];
    private HandGestureInputGate gate = new();

    /// <summary>Which gesture the trace repeats.</summary>
    [Params("WAVE", "PET")]
    public string Gesture { get; set; } = "WAVE";

    /// <summary>Builds the trace once: the pointer sweeping back and forth without pause.</summary>
    [GlobalSetup]
    public void BuildTrace()
    {
        var pet = Gesture == "PET";
        var region = pet ? new ProjectedPetRegion(0.3, 0.3, 0.7, 0.7, "companion") : null;
        var synthesizer = new PointerHandSynthesizer();
        recorded = new HandLandmarkFrame[CycleFrames];
        var count = 0;
        for (long now = 0; count < CycleFrames; now += 16)
        {
            // A triangle sweep: 0.15 of the image (over a palm width) every 240 ms.
            var phase = (now % 480) / 240.0;
            var along = phase <= 1 ? phase : 2 - phase;
            synthesizer.Update(0.4 + (0.15 * along), 0.5, true, region);
            if (synthesizer.TryNextFrame(now, null, out var frame, out _))
            {
                recorded[count++] = frame;
            }
        }

        frames = new HandLandmarkFrame[FrameCount];
        BeginPass();
        if (RecognizeGatePolicy() == 0)
        {
            throw new InvalidOperationException("The trace confirms no gesture; the benchmark would measure nothing useful.");
        }
    }

    /// <summary>A fresh gate and capture token for each pass over the trace.</summary>
    [IterationSetup]
    public void BeginPass()
    {
        gate = new HandGestureInputGate();
        var first = recorded[0];
        var token = gate.BeginCapture(State, capabilities, first.Source, first.RotationDegrees, first.Mirrored,
            first.CoordinateSpaceRevision, first.PetRegion);
        for (var i = 0; i < frames.Length; i++)
        {
            // Restamped frames share the cycle's landmarks, so a long trace stays small in memory.
            var source = recorded[i % CycleFrames];
            frames[i] = source.Restamp(source.CapturedAtMilliseconds + (i / CycleFrames * CycleFrames * FrameSpacingMs), token);
        }
    }

    /// <summary>Every frame through the gate, every confirmed gesture through the policy; returns the permits.</summary>
    [Benchmark(OperationsPerInvoke = FrameCount)]
    public int RecognizeGatePolicy()
    {
        var permits = 0;
        foreach (var frame in frames)
        {
            var sample = gate.Observe(State, capabilities, frame, frame.CapturedAtMilliseconds + 5);
            if (sample is not null && DeviceInteractionPolicy.Evaluate(capabilities, sample).Allowed)
            {
                permits++;
            }
        }

        return permits;
    }
}
