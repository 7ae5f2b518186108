namespace Bivu.Ar;

/// <summary>The answer to a <see cref="CameraCaptureRequest"/>: a permit with what it allows, or one block.</summary>
public sealed class CameraCaptureDecision
{
    private CameraCaptureDecision(bool allowed, CameraCaptureBlock block, CameraComposition composition, bool userFacing, bool handCandidate, bool saveLocally, bool microphone)
    {
        Allowed = allowed;
        Block = block;
        Composition = composition;
        HasUserFacingPreview = userFacing;
        HandCandidateMayBeEvaluated = handCandidate;
        SaveLocally = saveLocally;
        RecordMicrophone = microphone;
    }

    /// <summary>True for a permit.</summary>
    public bool Allowed { get; }

    /// <summary>Why it was refused; <see cref="CameraCaptureBlock.None"/> for a permit.</summary>
    public CameraCaptureBlock Block { get; }

    /// <summary>How the companion is put into the picture.</summary>
    public CameraComposition Composition { get; }

    /// <summary>The player sees themself.</summary>
    public bool HasUserFacingPreview { get; }

    /// <summary>Hand gestures may be evaluated in this mode.</summary>
    public bool HandCandidateMayBeEvaluated { get; }

    /// <summary>The capture is kept on this device.</summary>
    public bool SaveLocally { get; }

    /// <summary>Sound is recorded.</summary>
    public bool RecordMicrophone { get; }

    /// <summary>Never true: nothing captured is sent anywhere on its own.</summary>
    public bool AutomaticUploadAllowed => false;

    internal static CameraCaptureDecision Deny(CameraCaptureBlock block) => new(false, block, CameraComposition.None, false, false, false, false);

    internal static CameraCaptureDecision Permit(CameraComposition composition, bool userFacing, bool handCandidate, bool saveLocally, bool microphone) =>
        new(true, CameraCaptureBlock.None, composition, userFacing, handCandidate, saveLocally, microphone);

    /// <inheritdoc/>
    public override string ToString() => Allowed ? "Allowed " + Composition : "Blocked " + Block;
}
