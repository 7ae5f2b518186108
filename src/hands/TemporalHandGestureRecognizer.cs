/*
 * Recognises waving and petting by following one point of the hand over time and counting how
 * often it turns back far enough. Observe checks a frame's times, content and palm width, compares
 * its set-up with the previous frame, then adds a point to one of two tracks: the pet track when
 * the frame has a pet region, the wave track otherwise. Recognize scans that track and confirms a
 * gesture, waits for more points or resets. Both tracks share one cooldown, and Clear empties them
 * but keeps the time stamps, so frame order and cooldown outlive a reset.
 */
namespace Bivu.Hands;

/// <summary>Turns a stream of hand frames into at most one confirmed WAVE or PET every two seconds.</summary>
/// <remarks>
/// Strict about time and set-up: frames must arrive in capture order, fresh, without gaps and from one
/// unchanged configuration. Distances are measured in palm widths so the thresholds hold at any hand distance.
/// Not thread-safe; the gate calls it from the main thread.
/// </remarks>
public sealed class TemporalHandGestureRecognizer
{
    /// <summary>Name of the threshold set below.</summary>
    public const string ThresholdProfile = "UNVALIDATED_SYNTHETIC_BASELINE_V1";

    /// <summary>Longest accepted delay between capture and receipt.</summary>
    public const long MaxFrameAgeMs = 250;

    /// <summary>Longest accepted capture gap between consecutive frames.</summary>
    public const long MaxFrameGapMs = 300;

    /// <summary>Shortest receive-time distance between two confirmed gestures.</summary>
    public const long CooldownMs = 2000;

    /// <summary>Motion points closer in time than this are not stored.</summary>
    public const long MinSampleIntervalMs = 20;

    /// <summary>Shortest duration of each stroke; faster strokes are rejected.</summary>
    public const long MinStrokeMs = 120;

    /// <summary>Smallest accepted palm width (normalised).</summary>
    public const double MinPalmWidth = 0.02;

    /// <summary>Largest accepted palm width (normalised).</summary>
    public const double MaxPalmWidth = 0.5;

    /// <summary>Largest ratio of palm widths allowed within one window.</summary>
    public const double MaxPalmScaleRatio = 1.5;

    /// <summary>
    /// One reversal means two strokes of at least half a palm width: at a palm width of 0.1, 0.05
    /// out and 0.05 back.
    /// </summary>
    internal const long PetWindowMs = 1800;
    internal const double PetMinStroke = 0.5;
    internal const int PetMinReversals = 1;
    internal const long PetMinDurationMs = 400;

    /// <summary>
    /// Two reversals mean three strokes of at least 0.8 palm widths: 0.08 each at a palm width of
    /// 0.1.
    /// </summary>
    internal const long WaveWindowMs = 2400;
    internal const double WaveMinStroke = 0.8;
    internal const int WaveMinReversals = 2;
    internal const long WaveMinDurationMs = 600;

    // Sideways drift allowed on the secondary axis, in palm widths.
    internal const double MaxSecondaryRange = 0.75;

    // An open finger's tip is this much farther from the wrist than its knuckle.
    internal const double OpenFingerRatio = 1.2;

    private readonly MotionTrack wave = new();
    private readonly MotionTrack pet = new();
    /// <summary>
    /// Null after a reset, so the next frame skips the change and gap tests and starts afresh.
    /// </summary>
    private HandLandmarkFrame? previous;
    /// <summary>
    /// In these three stamps -1 means none yet, which lets a first capture time of 0 pass the
    /// strict order test.
    /// </summary>
    private long lastCapture = -1;
    private long lastReceived = -1;
    private long lastCandidate = -1;

    /// <summary>Why the last <see cref="Observe"/> cleared the tracking; <see cref="HandGestureResetReason.None"/> if it did not.</summary>
    public HandGestureResetReason LastResetReason { get; private set; }

    internal int WavePointCount => wave.Count;

    internal int PetPointCount => pet.Count;

    /// <summary>Clears all tracking with reason <see cref="HandGestureResetReason.ExplicitReset"/>; time stamps stay.</summary>
    public void ResetTracking() => Clear(HandGestureResetReason.ExplicitReset);

    /// <summary>Feeds one frame received at the given time (same clock as capture) and returns a confirmed gesture or none.</summary>
    public HandInteractionSample? Observe(HandLandmarkFrame? frame, long receivedAtMilliseconds)
    {
        LastResetReason = HandGestureResetReason.None;
        if (frame is null)
        {
            Clear(HandGestureResetReason.InvalidTime);
            return null;
        }

        var capture = frame.CapturedAtMilliseconds;
        // Returns before the stamps are stored, so a badly timed frame does not shift the
        // reference for later ones. Receive times may repeat, capture times may not: after capture
        // 1000 received at 1050, capture 1020 received at 1050 passes, but a second capture 1000
        // does not.
        if (receivedAtMilliseconds < 0 || receivedAtMilliseconds < lastReceived || capture < 0
            || receivedAtMilliseconds < capture || capture <= lastCapture)
        {
            Clear(HandGestureResetReason.InvalidTime);
            return null;
        }

        // Saved for the gap test below. The stamps move on even when a later test rejects this
        // frame, so an older frame cannot follow a rejected one.
        var oldCapture = lastCapture;
        lastCapture = capture;
        lastReceived = receivedAtMilliseconds;

        if (receivedAtMilliseconds - capture > MaxFrameAgeMs)
        {
            Clear(HandGestureResetReason.StaleFrame);
            return null;
        }

        // Tested before Valid, which also refuses a Lost state, so that the reason reads
        // TrackingLost instead of InvalidFrame.
        if (frame.SpatialState == SpatialReferenceState.Lost || frame.Count == 0)
        {
            Clear(HandGestureResetReason.TrackingLost);
            return null;
        }

        if (!Valid(frame))
        {
            Clear(HandGestureResetReason.InvalidFrame);
            return null;
        }

        // The palm width is the unit for all stroke lengths; its lower bound also keeps the
        // divisions in Recognize away from zero.
        var width = Distance(frame.Point(5), frame.Point(17));
        if (!(width >= MinPalmWidth && width <= MaxPalmWidth))
        {
            Clear(HandGestureResetReason.InvalidFrame);
            return null;
        }

        // A change or gap drops the old points but not this frame, which can become the first
        // point of a new track while LastResetReason still tells what happened.
        if (previous is not null)
        {
            if (Changed(previous, frame))
            {
                Clear(HandGestureResetReason.InputChanged);
            }
            else if (oldCapture >= 0 && capture - oldCapture > MaxFrameGapMs)
            {
                Clear(HandGestureResetReason.FrameGap);
            }
        }

        previous = frame;

        if (frame.PetRegion is { } region)
        {
            wave.Clear();
            var a = frame.Point(8);
            var b = frame.Point(12);
            // Petting follows the midpoint between the tips at points 8 and 12, and the palm need
            // not be open.
            var mx = (a.X + b.X) * 0.5;
            var my = (a.Y + b.Y) * 0.5;
            if (!region.Contains(mx, my))
            {
                // Leaving the region discards the strokes so far, so a whole pet has to happen
                // inside it. This is no reset: previous stays and no reason is set.
                pet.Clear();
                return null;
            }

            pet.Add(new MotionPoint(capture, mx, my, width), PetWindowMs, MinSampleIntervalMs);
            return Recognize(pet, frame, true, PetMinStroke, PetMinReversals, PetMinDurationMs, horizontalOnly: false);
        }

        pet.Clear();
        if (!OpenPalm(frame))
        {
            wave.Clear();
            return null;
        }

        var w0 = frame.Point(0);
        var k5 = frame.Point(5);
        var k9 = frame.Point(9);
        var k13 = frame.Point(13);
        var k17 = frame.Point(17);
        // The mean of wrist and four knuckles leaves the fingertips out, so bending fingers does
        // not look like sideways motion.
        var cx = (w0.X + k5.X + k9.X + k13.X + k17.X) / 5.0;
        var cy = (w0.Y + k5.Y + k9.Y + k13.Y + k17.Y) / 5.0;
        wave.Add(new MotionPoint(capture, cx, cy, width), WaveWindowMs, MinSampleIntervalMs);
        return Recognize(wave, frame, false, WaveMinStroke, WaveMinReversals, WaveMinDurationMs, horizontalOnly: true);
    }

    private void Clear(HandGestureResetReason reason)
    {
        wave.Clear();
        pet.Clear();
        previous = null;
        LastResetReason = reason;
    }

    /// <summary>
    /// Judges the whole track again on every frame. Lengths are divided by the first point's palm
    /// width, and null means either that more motion is needed or that the track was cleared.
    /// </summary>
    private HandInteractionSample? Recognize(
        MotionTrack points, HandLandmarkFrame frame, bool isPet, double minStroke, int minReversals,
        long minDuration, bool horizontalOnly)
    {
        var n = points.Count;
        // A reversal needs at least three points: start, turn and return.
        if (n < 3)
        {
            return null;
        }

        var first = points[0];
        double minW = first.Width, maxW = first.Width;
        double minX = first.X, maxX = first.X, minY = first.Y, maxY = first.Y;
        for (var i = 1; i < n; i++)
        {
            var p = points[i];
            minW = Math.Min(minW, p.Width);
            maxW = Math.Max(maxW, p.Width);
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }

        // Palm widths of 0.10 and 0.16 in one track give 1.6 and reset it, because one width could
        // no longer serve as the unit for all points.
        if (maxW / minW > MaxPalmScaleRatio)
        {
            Clear(HandGestureResetReason.PalmScaleChanged);
            return null;
        }

        var w0 = first.Width;
        var rangeX = maxX - minX;
        var rangeY = maxY - minY;
        // A wave is measured along X only, so vertical movement counts as drift. A pet takes the
        // axis with the larger range, X on a tie.
        var useX = horizontalOnly || rangeX >= rangeY;
        var primary = useX ? rangeX : rangeY;
        var secondary = useX ? rangeY : rangeX;
        // Too little travel or too much drift only waits; the points are kept for the next frame.
        if (primary / w0 < minStroke || secondary / w0 > MaxSecondaryRange)
        {
            return null;
        }

        var p0 = useX ? first.X : first.Y;
        var t0 = first.At;
        // Wave example with palm width 0.1: X runs 0.40, 0.50, 0.40, 0.50 at 0, 200, 400 and 600
        // ms. The second point sets direction 1, the third makes reversal 1 and the fourth
        // reversal 2. Each stroke took 200 ms and the track spans 600 ms, so the wave is complete.
        var direction = 0;
        var reversals = 0;
        double extreme = 0;
        long extremeAt = 0;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var v = useX ? p.X : p.Y;
            if (direction == 0)
            {
                if (Math.Abs(v - p0) / w0 >= minStroke)
                {
                    // The first stroke is timed from the oldest point of the track, later ones
                    // from the last extreme.
                    if (p.At - t0 < MinStrokeMs)
                    {
                        Clear(HandGestureResetReason.MotionTooFast);
                        return null;
                    }

                    direction = v > p0 ? 1 : -1;
                    extreme = v;
                    extremeAt = p.At;
                }
            }
            else if ((v - extreme) * direction >= 0)
            {
                // An equal value also renews the time, so resting at the turning point does not
                // lengthen the next stroke. A smaller move back matches neither branch and leaves
                // the extreme alone, which filters out jitter.
                extreme = v;
                extremeAt = p.At;
            }
            else if ((extreme - v) * direction / w0 >= minStroke)
            {
                if (p.At - extremeAt < MinStrokeMs)
                {
                    Clear(HandGestureResetReason.MotionTooFast);
                    return null;
                }

                reversals++;
                direction = -direction;
                extreme = v;
                extremeAt = p.At;
            }
        }

        if (reversals < minReversals || points.Newest.At - first.At < minDuration)
        {
            return null;
        }

        // Receive times count here, for wave and pet together: after a gesture at 10000, one at
        // 11999 is dropped and one at 12000 passes. Dropping empties the tracks, so the motion
        // must be made again and cannot fire late.
        if (lastCandidate >= 0 && lastReceived - lastCandidate < CooldownMs)
        {
            wave.Clear();
            pet.Clear();
            return null;
        }

        lastCandidate = lastReceived;
        wave.Clear();
        pet.Clear();
        return HandInteractionSample.ConfirmedGesture(frame.SpatialState, frame.Source, isPet);
    }

    /// <summary>
    /// Has to pass before Observe measures anything, since the later steps rely on landmarks being
    /// present, finite and within 0 to 1.
    /// </summary>
    internal static bool Valid(HandLandmarkFrame frame)
    {
        if (!frame.HasLandmarks
            || !ProjectedPetRegion.Token(frame.TrackingId)
            || !ProjectedPetRegion.Token(frame.CoordinateSpaceRevision)
            || frame.Handedness is not (ObservedHandedness.Left or ObservedHandedness.Right)
            || !CameraSource(frame.Source)
            || frame.SpatialState is not (SpatialReferenceState.MarkerTracking or SpatialReferenceState.WorldAnchorTracking)
            || !RightAngle(frame.RotationDegrees)
            || (frame.PetRegion is { } region && !region.Valid))
        {
            return false;
        }

        for (var i = 0; i < HandLandmarkFrame.LandmarkCount; i++)
        {
            var p = frame.Point(i);
            // Written so NaN fails every comparison and lands here.
            if (!(p.X >= 0 && p.X <= 1 && p.Y >= 0 && p.Y <= 1))
            {
                return false;
            }
        }

        return true;
    }

    internal static bool CameraSource(HandInputSource source) =>
        source is HandInputSource.RearCamera or HandInputSource.FrontCamera or HandInputSource.GlassesMainCamera;

    internal static bool RightAngle(int degrees) => degrees is 0 or 90 or 180 or 270;

    /// <summary>
    /// Points from before and after such a change are not comparable, so they must not share a
    /// track.
    /// </summary>
    private static bool Changed(HandLandmarkFrame a, HandLandmarkFrame b)
    {
        if (!string.Equals(a.TrackingId, b.TrackingId, StringComparison.Ordinal)
            || a.Handedness != b.Handedness
            || a.Source != b.Source
            || a.SpatialState != b.SpatialState
            || a.RotationDegrees != b.RotationDegrees
            || a.Mirrored != b.Mirrored
            || !string.Equals(a.CoordinateSpaceRevision, b.CoordinateSpaceRevision, StringComparison.Ordinal))
        {
            return true;
        }

        var ra = a.PetRegion;
        var rb = b.PetRegion;
        if ((ra is null) != (rb is null))
        {
            return true;
        }

        // Only the revision is compared, so a region that moves under the same revision keeps the
        // track going.
        return ra is not null && !string.Equals(ra.Revision, rb!.Revision, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs knuckles 5, 9, 13 and 17 with tips 8, 12, 16 and 20; the thumb is not tested. A
    /// knuckle 0.20 from the wrist needs its tip at least 0.24 away, and one bent finger is enough
    /// to fail.
    /// </summary>
    private static bool OpenPalm(HandLandmarkFrame frame)
    {
        var wrist = frame.Point(0);
        for (var k = 5; k <= 17; k += 4)
        {
            if (!(Distance(frame.Point(k + 3), wrist) >= OpenFingerRatio * Distance(frame.Point(k), wrist)))
            {
                return false;
            }
        }

        return true;
    }

    private static double Distance(NormalizedHandLandmark a, NormalizedHandLandmark b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return Math.Sqrt((dx * dx) + (dy * dy));
    }
}
