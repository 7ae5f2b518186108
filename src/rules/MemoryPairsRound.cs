namespace Bivu.Rules;

/// <summary>Memory pairs: six face-down cards, three pairs; find them all within 45 seconds.</summary>
public sealed class MemoryPairsRound : CompanionChallenge
{
    /// <summary>Cards on the table.</summary>
    public const int Cards = 6;

    // A mismatched pair stays face-up this long before turning back.
    private const double CoverSeconds = 0.8;

    private readonly int[] faces = [0, 0, 1, 1, 2, 2];
    private int matched;
    private double coverTime;

    /// <summary>Creates a round whose cards are shuffled by <paramref name="seed"/>.</summary>
    public MemoryPairsRound(long id, int seed)
        : base(id, CompanionChallengeKind.MemoryPairs)
    {
        for (var i = Cards - 1; i >= 1; i--)
        {
            seed = unchecked(seed * 1664525 + 1013904223);
            var j = (int)((uint)seed % (uint)(i + 1));
            (faces[i], faces[j]) = (faces[j], faces[i]);
        }
    }

    /// <inheritdoc />
    public override double Duration => 45;

    /// <summary>Pairs found, 0 to 3.</summary>
    public int Pairs { get; private set; }

    /// <summary>Pair attempts: second cards turned.</summary>
    public int Attempts { get; private set; }

    /// <summary>The first face-up unmatched card, or −1.</summary>
    public int First { get; private set; } = -1;

    /// <summary>The second face-up unmatched card (a mismatch waiting to turn back), or −1.</summary>
    public int Second { get; private set; } = -1;

    /// <inheritdoc />
    public override int Score => Pairs;

    /// <inheritdoc />
    public override bool Success => Completed && Pairs == 3;

    /// <inheritdoc />
    public override bool Perfect => Success && Attempts == 3;

    /// <inheritdoc />
    public override bool Engaged => Attempts >= 3;

    /// <summary>True for a matched card 0–5.</summary>
    public bool IsMatched(int card) => (uint)card < Cards && (matched & (1 << card)) != 0;

    /// <summary>True for a matched card or one of the face-up cards.</summary>
    public bool IsVisible(int card) => IsMatched(card) || ((uint)card < Cards && (card == First || card == Second));

    /// <summary>The face (0–2) of a visible card; −1 for a hidden card or a number outside 0–5.</summary>
    public int Face(int card) => IsVisible(card) ? faces[card] : -1;

    /// <summary>Turns a card face-up; false when the card cannot be turned now.</summary>
    public bool Flip(int card)
    {
        if ((uint)card >= Cards || Completed || Second >= 0 || IsMatched(card) || card == First)
        {
            return false;
        }

        if (First < 0)
        {
            First = card;
            return true;
        }

        Second = card;
        Attempts++;
        if (faces[First] == faces[Second])
        {
            Pairs++;
            matched |= (1 << First) | (1 << Second);
            First = Second = -1;
            if (Pairs == 3)
            {
                Complete();
            }
        }
        else
        {
            coverTime = Elapsed + CoverSeconds;
        }

        return true;
    }

    private protected override void OnAdvanced()
    {
        if (Second >= 0 && Elapsed >= coverTime)
        {
            First = Second = -1;
        }
    }
}
