namespace Bivu.Rules;

/// <summary>
/// Rhythm: tap six beats within their windows; the round always runs its full 7.5 seconds. A tap is judged against
/// its nearest beat: inside that beat's window it hits it, outside every window it loses that beat, so drumming
/// without the beat wins nothing.
/// </summary>
public sealed class RhythmRound : CompanionChallenge
{
    /// <summary>Beats in a round.</summary>
    public const int Beats = 6;

    /// <summary>A beat counts when tapped within this many seconds of it.</summary>
    public const double Window = 0.22;

    private int hitMask;
    private int lostMask;

    /// <summary>Creates a round; the beats are fixed.</summary>
    public RhythmRound(long id)
        : base(id, CompanionChallengeKind.Rhythm)
    {
    }

    /// <inheritdoc />
    public override double Duration => 7.5;

    /// <summary>Beats hit, 0 to 6.</summary>
    public int Hits { get; private set; }

    /// <summary>Beats lost to taps outside every window.</summary>
    public int Misses { get; private set; }

    /// <summary>True while some beat neither hit nor lost is within its window.</summary>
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

    /// <summary>
    /// Hits the open beat in whose window the tap falls (true). Outside every window the nearest beat, when neither
    /// hit nor lost yet, is lost (false); a second tap in or near a beat already hit costs nothing.
    /// </summary>
    public bool Tap()
    {
        if (Completed)
        {
            return false;
        }

        var beat = OpenBeat();
        if (beat >= 0)
        {
            hitMask |= 1 << beat;
            Hits++;
            return true;
        }

        var nearest = NearestBeat();
        var bit = 1 << nearest;
        if (Math.Abs(Elapsed - BeatAt(nearest)) > Window && ((hitMask | lostMask) & bit) == 0)
        {
            lostMask |= bit;
            Misses++;
        }

        return false;
    }

    private int OpenBeat()
    {
        if (Completed)
        {
            return -1;
        }

        for (var n = 0; n < Beats; n++)
        {
            if (((hitMask | lostMask) & (1 << n)) == 0 && Math.Abs(Elapsed - BeatAt(n)) <= Window)
            {
                return n;
            }
        }

        return -1;
    }

    // Ties between two beats go to the earlier one, the more forgiving choice.
    private int NearestBeat()
    {
        var nearest = 0;
        for (var n = 1; n < Beats; n++)
        {
            if (Math.Abs(Elapsed - BeatAt(n)) < Math.Abs(Elapsed - BeatAt(nearest)))
            {
                nearest = n;
            }
        }

        return nearest;
    }
}
