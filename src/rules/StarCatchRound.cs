namespace Bivu.Rules;

/// <summary>Star catch: twelve stars fall one after another in three lanes; catch at least eight in 25 seconds.</summary>
public sealed class StarCatchRound : CompanionChallenge
{
    /// <summary>Stars offered per round.</summary>
    public const int TotalStars = 12;

    // Each star owns a 2 s slot and can be caught during its first 1.65 s.
    private const double SlotSeconds = 2;
    private const double CatchSeconds = 1.65;

    private readonly int seed;
    private int caughtId = -1;

    /// <summary>Creates a round whose lanes follow <paramref name="seed"/>.</summary>
    public StarCatchRound(long id, int seed)
        : base(id, CompanionChallengeKind.StarCatch)
    {
        this.seed = seed;
    }

    /// <inheritdoc />
    public override double Duration => 25;

    /// <summary>Stars caught, 0 to 12.</summary>
    public int Caught { get; private set; }

    /// <summary>The star (0–11) that can be caught now, or −1.</summary>
    public int TargetId
    {
        get
        {
            if (Completed)
            {
                return -1;
            }

            var k = (int)Math.Floor(Elapsed / SlotSeconds);
            if (k < TotalStars && Elapsed - SlotSeconds * k < CatchSeconds)
            {
                return k == caughtId ? -1 : k;
            }

            return -1;
        }
    }

    /// <summary>Lane 0–2 of the current star, or −1 when there is none.</summary>
    public int Lane
    {
        get
        {
            var target = TargetId;
            return target < 0 ? -1 : LaneOf(seed, target);
        }
    }

    /// <summary>Seconds since the current star appeared; 0 when there is none.</summary>
    public double TargetAge
    {
        get
        {
            var target = TargetId;
            return target < 0 ? 0 : Elapsed - SlotSeconds * target;
        }
    }

    /// <inheritdoc />
    public override int Score => Caught;

    /// <inheritdoc />
    public override bool Success => Completed && Caught >= 8;

    /// <inheritdoc />
    public override bool Perfect => Completed && Caught == TotalStars;

    /// <inheritdoc />
    public override bool Engaged => Caught >= 3;

    /// <summary>Catches the current star; false when <paramref name="targetId"/> is not the star out now.</summary>
    public bool Catch(int targetId)
    {
        if (targetId < 0 || targetId != TargetId)
        {
            return false;
        }

        caughtId = targetId;
        Caught++;
        return true;
    }

    // A linear-congruential step in wrapping 32-bit arithmetic, read unsigned.
    internal static int LaneOf(int seed, int star) =>
        (int)(unchecked((uint)(seed + star * 1103515245 + 1103527590)) % 3);
}
