namespace Bivu.Rules;

/// <summary>Clue adventure: three steps, each answered by one of three choices; six mistakes end it.</summary>
public sealed class AdventureRound : CompanionChallenge
{
    private const int Steps = 3;
    private const int MistakeLimit = 6;

    /// <summary>Creates a round; the puzzle is fixed.</summary>
    public AdventureRound(long id)
        : base(id, CompanionChallengeKind.Adventure)
    {
    }

    /// <inheritdoc />
    public override double Duration => 45;

    /// <summary>Steps solved, 0 to 3.</summary>
    public int Step { get; private set; }

    /// <summary>Wrong choices so far.</summary>
    public int Mistakes { get; private set; }

    /// <summary>The right choice (0–2) for the current step.</summary>
    public int Clue => (2 * Step + 1) % 3;

    /// <inheritdoc />
    public override int Score => Step;

    /// <inheritdoc />
    public override bool Success => Completed && Step == Steps;

    /// <inheritdoc />
    public override bool Perfect => Success && Mistakes == 0;

    /// <inheritdoc />
    public override bool Engaged => Step >= 1;

    /// <summary>Answers the current step; false for a choice outside 0–2 or a finished round.</summary>
    public bool Choose(int choice)
    {
        if (Completed || (uint)choice > 2)
        {
            return false;
        }

        if (choice == Clue)
        {
            Step++;
        }
        else
        {
            Mistakes++;
        }

        if (Step == Steps || Mistakes >= MistakeLimit)
        {
            Complete();
        }

        return true;
    }
}
