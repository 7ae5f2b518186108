namespace Bivu.Hands;

/// <summary>What hand observation produced: the recognizer's confirmed gesture, or a provider's own sample.</summary>
public sealed class HandInteractionSample
{
    /// <summary>The action of a pet gesture.</summary>
    public const string Pet = "PET";

    /// <summary>The action of a wave gesture.</summary>
    public const string Wave = "WAVE";

    // Confirmed gestures are shared immutable values so the recognizer allocates nothing per frame.
    private static readonly HandInteractionSample[] Confirmed = BuildConfirmed();

    /// <summary>Creates a sample; the policy judges every field.</summary>
    public HandInteractionSample(
        SpatialReferenceState spatialState,
        HandObservationState handState,
        HandInputSource source,
        PetContactMode petContact,
        string? action)
    {
        SpatialState = spatialState;
        HandState = handState;
        Source = source;
        PetContact = petContact;
        Action = action;
    }

    /// <summary>What the AR scene was anchored to.</summary>
    public SpatialReferenceState SpatialState { get; }

    /// <summary>How far hand observation got.</summary>
    public HandObservationState HandState { get; }

    /// <summary>Where the hand was seen.</summary>
    public HandInputSource Source { get; }

    /// <summary>How a pet touched the companion.</summary>
    public PetContactMode PetContact { get; }

    /// <summary>"PET" or "WAVE" for a recognised gesture.</summary>
    public string? Action { get; }

    internal static HandInteractionSample ConfirmedGesture(SpatialReferenceState spatial, HandInputSource source, bool pet)
    {
        var index = SlotOf(spatial, source, pet);
        return index >= 0
            ? Confirmed[index]
            : new HandInteractionSample(spatial, HandObservationState.ConfirmedGesture, source,
                pet ? PetContactMode.ProjectedOverlap : PetContactMode.None, pet ? Pet : Wave);
    }

    private static int SlotOf(SpatialReferenceState spatial, HandInputSource source, bool pet)
    {
        var s = (int)spatial;
        var c = (int)source;
        if ((uint)s > 2 || (uint)c > 4)
        {
            return -1;
        }

        return ((s * 5) + c) * 2 + (pet ? 1 : 0);
    }

    private static HandInteractionSample[] BuildConfirmed()
    {
        var all = new HandInteractionSample[3 * 5 * 2];
        for (var s = 0; s < 3; s++)
        {
            for (var c = 0; c < 5; c++)
            {
                for (var p = 0; p < 2; p++)
                {
                    var pet = p == 1;
                    all[SlotOf((SpatialReferenceState)s, (HandInputSource)c, pet)] = new HandInteractionSample(
                        (SpatialReferenceState)s, HandObservationState.ConfirmedGesture, (HandInputSource)c,
                        pet ? PetContactMode.ProjectedOverlap : PetContactMode.None, pet ? Pet : Wave);
                }
            }
        }

        return all;
    }
}
