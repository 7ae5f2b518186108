namespace Bivu.Rules;

/// <summary>Pattern puzzle: turn three tiles to their target shapes and check; six checks end it.</summary>
public sealed class PatternPuzzleRound : CompanionChallenge
{
    private const int Tiles = 3;
    private const int CheckLimit = 6;

    private readonly int[] values = [0, 1, 2];
    private readonly int[] targets = [2, 0, 1];
    private bool solved;

    /// <summary>Creates a round; the puzzle is fixed.</summary>
    public PatternPuzzleRound(long id)
        : base(id, CompanionChallengeKind.PatternPuzzle)
    {
    }

    /// <inheritdoc />
    public override double Duration => 45;

    /// <summary>Checks made.</summary>
    public int Checks { get; private set; }

    /// <summary>Tile rotations made.</summary>
    public int Changes { get; private set; }

    /// <inheritdoc />
    public override int Score
    {
        get
        {
            var matching = 0;
            for (var i = 0; i < Tiles; i++)
            {
                matching += values[i] == targets[i] ? 1 : 0;
            }

            return matching;
        }
    }

    /// <inheritdoc />
    public override bool Success => Completed && solved;

    /// <inheritdoc />
    public override bool Perfect => Success && Checks == 1;

    /// <inheritdoc />
    public override bool Engaged => Changes >= 3;

    /// <summary>The shape (0–2) of tile <paramref name="at"/> now, or −1 outside 0–2.</summary>
    public int Value(int at) => (uint)at < Tiles ? values[at] : -1;

    /// <summary>The target shape (0–2) of tile <paramref name="at"/>, or −1 outside 0–2.</summary>
    public int Target(int at) => (uint)at < Tiles ? targets[at] : -1;

    /// <summary>Turns a tile to its next shape; false for a tile outside 0–2 or a finished round.</summary>
    public bool Rotate(int tile)
    {
        if (Completed || (uint)tile >= Tiles)
        {
            return false;
        }

        values[tile] = (values[tile] + 1) % 3;
        Changes++;
        return true;
    }

    /// <summary>Checks the pattern; completes the round when it is solved or at the sixth check.</summary>
    public bool Check()
    {
        if (Completed)
        {
            return false;
        }

        Checks++;
        solved = Score == Tiles;
        if (solved || Checks >= CheckLimit)
        {
            Complete();
        }

        return true;
    }
}
