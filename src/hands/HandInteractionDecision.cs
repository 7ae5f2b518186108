namespace Bivu.Hands;

/// <summary>Whether a hand gesture may become a server interaction, and which one or why not.</summary>
public sealed class HandInteractionDecision
{
    // Decisions are immutable, so the common ones are shared and evaluating allocates nothing.
    private static readonly HandInteractionDecision[] Rejections = BuildRejections();
    private static readonly HandInteractionDecision PetPermit = new(true, HandInteractionSample.Pet, HandInteractionBlock.None);
    private static readonly HandInteractionDecision WavePermit = new(true, HandInteractionSample.Wave, HandInteractionBlock.None);

    private HandInteractionDecision(bool allowed, string? serverAction, HandInteractionBlock block)
    {
        Allowed = allowed;
        ServerAction = serverAction;
        Block = block;
    }

    /// <summary>Whether the interaction may be sent.</summary>
    public bool Allowed { get; }

    /// <summary>The server action to send when allowed; none otherwise.</summary>
    public string? ServerAction { get; }

    /// <summary>Why the interaction is refused; <see cref="HandInteractionBlock.None"/> when allowed.</summary>
    public HandInteractionBlock Block { get; }

    /// <summary>A refusal for the given reason.</summary>
    public static HandInteractionDecision Reject(HandInteractionBlock reason) =>
        (uint)reason < (uint)Rejections.Length ? Rejections[(int)reason] : new HandInteractionDecision(false, null, reason);

    /// <summary>A permit for the given server action.</summary>
    public static HandInteractionDecision Permit(string action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return action switch
        {
            HandInteractionSample.Pet => PetPermit,
            HandInteractionSample.Wave => WavePermit,
            _ => new HandInteractionDecision(true, action, HandInteractionBlock.None),
        };
    }

    /// <inheritdoc />
    public override string ToString() => Allowed ? $"Permit({ServerAction})" : $"Reject({Block})";

    private static HandInteractionDecision[] BuildRejections()
    {
        var all = new HandInteractionDecision[(int)HandInteractionBlock.RequestNotQueued + 1];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = new HandInteractionDecision(false, null, (HandInteractionBlock)i);
        }

        return all;
    }
}
