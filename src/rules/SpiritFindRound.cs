namespace Bivu.Rules;

/// <summary>Light-spirit search: find the spirit three times on a 3 × 3 board; six mistakes end it.</summary>
public sealed class SpiritFindRound : CompanionChallenge
{
    private const int Tiles = 9;
    private const int Goal = 3;
    private const int MistakeLimit = 6;

    private readonly int start;

    /// <summary>Creates a round whose first hiding place follows <paramref name="seed"/>.</summary>
    public SpiritFindRound(long id, int seed)
        : base(id, CompanionChallengeKind.SpiritFind)
    {
        start = (int)((uint)seed % Tiles);
    }

    /// <inheritdoc />
    public override double Duration => 35;

    /// <summary>Spirits found, 0 to 3.</summary>
    public int Found { get; private set; }

    /// <summary>Wrong tiles chosen so far.</summary>
    public int Mistakes { get; private set; }

    /// <summary>The tile (0–8) where the spirit hides now; each find moves it four tiles on.</summary>
    public int Target => (start + 4 * Found) % Tiles;

    /// <inheritdoc />
    public override int Score => Found;

    /// <inheritdoc />
    public override bool Success => Completed && Found == Goal;

    /// <inheritdoc />
    public override bool Perfect => Success && Mistakes == 0;

    /// <inheritdoc />
    public override bool Engaged => Found >= 1;

    /// <summary>Looks under a tile; false for a tile outside 0–8 or a finished round.</summary>
    public bool Choose(int tile)
    {
        if (Completed || (uint)tile >= Tiles)
        {
            return false;
        }

        if (tile == Target)
        {
            Found++;
        }
        else
        {
            Mistakes++;
        }

        if (Found == Goal || Mistakes >= MistakeLimit)
        {
            Complete();
        }

        return true;
    }
}
