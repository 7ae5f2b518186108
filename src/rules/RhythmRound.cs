namespace Bivu.Rules;

/// <summary>Rhythm: tap six beats within their windows; the round always runs its full 7.5 seconds.</summary>
public sealed class RhythmRound : CompanionChallenge
{
    /// <summary>Beats in a round.</summary>
    public const int Beats = 6;

    // A beat counts when tapped within this many seconds of it.
    private const double Window = 0.22;

    private int hitMask;

    /// <summary>Creates a round; the beats are fixed.</summary>
    public RhythmRound(long id)
        : base(id, CompanionChallengeKind.Rhythm)
    {
    }

    /// <inheritdoc />
    public override double Duration => 7.5;

    /// <summary>Beats hit, 0 to 6.</summary>
    public int Hits { get; private set; }

    /// <summary>True while some beat not yet hit is within its window.</summary>
    public bool Pulse => OpenBeat() >= 0;

    /// <inheritdoc />
    public override int Score => Hits;

    /// <inheritdoc />
    public override bool Success => Completed && Hits >= 4;

    /// <inheritdoc />
    public override bool Perfect => Completed && Hits == Beats;

    /// <inheritdoc />
    public override bool Engaged => Hits >= 2;

    /// <summary>Round time of beat <paramref name="note"/> (0–5) in seconds; −1 outside 0–5.</summary>
    public static double BeatAt(int note) => (uint)note < Beats ? 1 + 0.9 * note : -1;

    /// <summary>Hits the first open beat; false (costing nothing) when no beat is open or the round is over.</summary>
    public bool Tap()
    {
        if (Completed)
        {
            return false;
        }

        var beat = OpenBeat();
        if (beat < 0)
        {
            return false;
        }

        hitMask |= 1 << beat;
        Hits++;
        return true;
    }

    private int OpenBeat()
    {
        if (Completed)
        {
            return -1;
        }

        for (var n = 0; n < Beats; n++)
        {
            if ((hitMask & (1 << n)) == 0 && Math.Abs(Elapsed - BeatAt(n)) <= Window)
            {
                return n;
            }
        }

        return -1;
    }
}
