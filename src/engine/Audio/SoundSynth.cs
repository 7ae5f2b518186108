/*
 * Turns sound cues and a written-out tune into finished sample arrays by adding notes together.
 * Render and RenderMusic each allocate a float buffer, wrap it in a Score and call Note or Bell
 * for every voice; Bell is itself two Notes. Once all notes are in, ToSamples scales the mix to a
 * fixed peak and rounds it to 16 bits, and ToPcm can then lay those samples out as bytes. No state
 * survives a call, and even the noise is seeded from the note's own values, so a repeated call
 * gives the same samples.
 */
namespace Bivu.Engine.Audio;

/// <summary>
/// Every sound of the game made in code: short cues from a few soft voices (sine, triangle, a gentle organ,
/// filtered noise) and a quiet music loop, as 16-bit mono samples. Nothing is loaded, so there is no sound file
/// and no licence to carry.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 44100;

    /// <summary>The music loop's length in seconds: eight bars of four beats at 96 beats a minute.</summary>
    public const double MusicSeconds = 32 * Beat;

    // Every cue peaks at this share of full scale, so no cue is much louder than another.
    private const float CuePeak = 0.7f;
    /// <summary>
    /// The whole loop is scaled to this peak after mixing, so the gains in RenderMusic set only the
    /// balance between pad, bass and tune, not the final loudness.
    /// </summary>
    private const float MusicPeak = 0.6f;
    /// <summary>
    /// 0.625 seconds a beat, so a bar lasts 2.5 seconds and the 32-beat loop 20 seconds, or 882,000
    /// samples.
    /// </summary>
    private const double Beat = 60.0 / 96;

    /// <summary>
    /// The voices Note can compute. Sine has no case of its own there but is the default branch, so
    /// a member added without a case sounds as a plain sine.
    /// </summary>
    private enum Wave
    {
        Sine = 0,
        Triangle = 1,
        Organ = 2,
        Noise = 3,
    }

    /// <summary>The samples of one cue (under a second and a half, faded in and out so it never clicks).</summary>
    public static short[] Render(SoundCue cue)
    {
        // Length fixes the buffer before any note is written: a note that runs past it is
        // shortened, and whatever the notes leave unfilled stays silent. A cue given longer notes
        // may need a longer Length too.
        var buffer = new float[(int)(Length(cue) * SampleRate)];
        var s = new Score(buffer, loop: false);
        switch (cue)
        {
            case SoundCue.Tap:
                s.Note(0, 0.05, 1568, 1400, Wave.Sine, 0.002, 0.02, 0.8);
                break;
            case SoundCue.Greet:
                s.Note(0, 0.12, 660, 880, Wave.Triangle, 0.01, 0.1, 0.7);
                s.Note(0.12, 0.22, 988, 1046, Wave.Triangle, 0.01, 0.12, 0.7);
                break;
            case SoundCue.Snack:
                // Each munch is a noise burst over a falling tone. They start at 0, 0.16 and 0.32
                // seconds, and as the start time is part of the noise seed, the three bursts are
                // not identical.
                for (var i = 0; i < 3; i++)
                {
                    s.Note(i * 0.16, 0.09, 900, 500, Wave.Noise, 0.005, 0.04, 0.6, filter: 0.18);
                    s.Note(i * 0.16, 0.1, 330, 220, Wave.Sine, 0.005, 0.05, 0.6);
                }

                break;
            case SoundCue.Hop:
                s.Note(0, 0.3, 220, 700, Wave.Sine, 0.005, 0.25, 0.8, vibrato: 18);
                break;
            case SoundCue.CareDone:
                s.Bell(0, 1046, 0.4, 0.6);
                s.Bell(0.09, 1318, 0.4, 0.5);
                break;
            case SoundCue.StarEarned:
                s.Bell(0, 1318, 0.3, 0.55);
                s.Bell(0.07, 1568, 0.3, 0.55);
                s.Bell(0.14, 2093, 0.5, 0.6);
                s.Note(0.14, 0.4, 4186, 4186, Wave.Noise, 0.01, 0.12, 0.12, filter: 0.9);
                break;
            case SoundCue.StarCaught:
                s.Bell(0, 1760, 0.3, 0.7);
                s.Bell(0.05, 2637, 0.25, 0.35);
                break;
            case SoundCue.CardFlip:
                s.Note(0, 0.07, 3000, 2000, Wave.Noise, 0.005, 0.03, 0.7, filter: 0.5);
                s.Note(0, 0.03, 1200, 1200, Wave.Sine, 0.001, 0.01, 0.3);
                break;
            case SoundCue.PairMatched:
                s.Bell(0, 784, 0.3, 0.6);
                s.Bell(0.11, 1046, 0.45, 0.65);
                break;
            case SoundCue.Right:
                s.Bell(0, 880, 0.25, 0.6);
                s.Bell(0.08, 1318, 0.35, 0.6);
                break;
            case SoundCue.Wrong:
                s.Note(0, 0.3, 330, 233, Wave.Triangle, 0.01, 0.2, 0.7);
                break;
            case SoundCue.DuelHit:
                s.Note(0, 0.14, 1400, 300, Wave.Organ, 0.002, 0.08, 0.6);
                s.Note(0, 0.12, 2000, 600, Wave.Noise, 0.002, 0.05, 0.5, filter: 0.35);
                break;
            case SoundCue.DuelHurt:
                s.Note(0, 0.2, 200, 90, Wave.Sine, 0.003, 0.12, 0.9);
                s.Note(0, 0.1, 800, 300, Wave.Noise, 0.002, 0.04, 0.4, filter: 0.15);
                break;
            case SoundCue.DuelGuard:
                s.Bell(0, 1480, 0.2, 0.5);
                s.Bell(0, 2220, 0.15, 0.35);
                break;
            case SoundCue.Focus:
                s.Note(0, 0.4, 440, 990, Wave.Sine, 0.05, 0.4, 0.6, vibrato: 24);
                break;
            case SoundCue.Win:
                // The first three notes last 0.14 seconds but start 0.13 apart, so each new attack
                // overlaps the fade of the note before and leaves no gap in the run.
                s.Note(0, 0.14, 523, 523, Wave.Organ, 0.01, 0.12, 0.55);
                s.Note(0.13, 0.14, 659, 659, Wave.Organ, 0.01, 0.12, 0.55);
                s.Note(0.26, 0.14, 784, 784, Wave.Organ, 0.01, 0.12, 0.55);
                s.Note(0.39, 0.55, 1046, 1046, Wave.Organ, 0.01, 0.4, 0.6);
                s.Bell(0.39, 2093, 0.5, 0.25);
                break;
            case SoundCue.TryAgain:
                s.Note(0, 0.2, 784, 784, Wave.Triangle, 0.01, 0.18, 0.5);
                s.Note(0.18, 0.2, 659, 659, Wave.Triangle, 0.01, 0.18, 0.5);
                s.Note(0.36, 0.4, 698, 698, Wave.Triangle, 0.01, 0.3, 0.5);
                break;
            case SoundCue.LevelUp:
                double[] run = [523, 587, 659, 784, 1046, 1318];
                for (var i = 0; i < run.Length; i++)
                {
                    // Notes last twice their spacing, so two sound at a time. The sixth starts at
                    // 0.4 seconds and ends at 0.56, just after the closing bells enter at 0.5.
                    s.Note(i * 0.08, 0.16, run[i], run[i], Wave.Organ, 0.005, 0.12, 0.5);
                }

                // This bell asks for 0.6 * 2.5 = 1.5 seconds, but only 0.8 remain of the cue's
                // 1.3, so Note shortens it and fades it at the new end.
                s.Bell(0.5, 1568, 0.6, 0.5);
                s.Bell(0.5, 2093, 0.6, 0.35);
                break;
            case SoundCue.Unlock:
                s.Note(0, 0.5, 523, 523, Wave.Triangle, 0.01, 0.4, 0.4);
                s.Note(0, 0.5, 659, 659, Wave.Triangle, 0.01, 0.4, 0.4);
                s.Note(0, 0.5, 784, 784, Wave.Triangle, 0.01, 0.4, 0.4);
                s.Bell(0.25, 2093, 0.5, 0.45);
                s.Note(0.25, 0.5, 5000, 5000, Wave.Noise, 0.02, 0.15, 0.12, filter: 0.9);
                break;
            case SoundCue.Beat:
                s.Note(0, 0.08, 1000, 760, Wave.Sine, 0.001, 0.03, 0.9);
                s.Note(0, 0.02, 3000, 3000, Wave.Noise, 0.001, 0.006, 0.3, filter: 0.6);
                break;
            case SoundCue.BeatHit:
                s.Bell(0, 1568, 0.2, 0.7);
                break;
            case SoundCue.Equip:
                s.Note(0, 0.18, 880, 1760, Wave.Sine, 0.01, 0.15, 0.6);
                s.Bell(0.15, 1760, 0.3, 0.4);
                break;
            case SoundCue.Jump:
                s.Note(0, 0.18, 300, 620, Wave.Sine, 0.005, 0.15, 0.7);
                break;
            case SoundCue.BallHit:
                s.Note(0, 0.1, 520, 420, Wave.Triangle, 0.002, 0.05, 0.8);
                s.Note(0, 0.05, 1500, 800, Wave.Noise, 0.001, 0.02, 0.3, filter: 0.3);
                break;
            case SoundCue.Point:
                s.Bell(0, 1046, 0.2, 0.6);
                s.Bell(0.12, 1046, 0.3, 0.6);
                break;
            // Shutter lands here as two short clicks, and so does any value without a case; Length
            // likewise gives both its default of 0.6 seconds.
            default:
                s.Note(0, 0.12, 3500, 1500, Wave.Noise, 0.001, 0.04, 0.7, filter: 0.6);
                s.Note(0.07, 0.06, 2500, 2500, Wave.Noise, 0.001, 0.02, 0.4, filter: 0.6);
                break;
        }

        return ToSamples(buffer, CuePeak);
    }

    /// <summary>The soft music loop: pad chords, a bass and a pentatonic tune; its end runs seamlessly into its start.</summary>
    public static short[] RenderMusic()
    {
        var buffer = new float[(int)(MusicSeconds * SampleRate)];
        var s = new Score(buffer, loop: true);
        // MIDI note numbers for C major, A minor, F major and G major, one chord a bar. The four
        // are played twice to fill the eight bars.
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            var at = bar * 4 * Beat;
            foreach (var note in chord)
            {
                // Each pad outlasts its bar by 0.4 seconds to blend into the next chord. The last
                // one starts at 17.5 seconds and ends at 20.4, so its tail is mixed into the first
                // 0.4 seconds of the loop, which hides the seam.
                s.Note(at, 4 * Beat + 0.4, Midi(note), Midi(note), Wave.Sine, 0.35, 3.0, 0.12);
            }

            // The bass plays the chord's root an octave down on the first beat, then on the third
            // beat the fifth above that bass note (-12 + 7 = -5).
            s.Note(at, 1.6 * Beat, Midi(chord[0] - 12), Midi(chord[0] - 12), Wave.Sine, 0.02, 0.8, 0.28);
            s.Note(at + 2 * Beat, 1.6 * Beat, Midi(chord[0] - 5), Midi(chord[0] - 5), Wave.Sine, 0.02, 0.8, 0.22);
        }

        // The tune as (beat, beats, note): C major pentatonic over C, Am, F, G, twice with a change.
        double[][] tune =
        [
            [0, 1, 76], [1, 1, 79], [2, 0.5, 81], [2.5, 0.5, 79], [3, 1, 76],
            [4, 1, 72], [5, 1, 76], [6, 2, 74],
            [8, 1, 72], [9, 1, 74], [10, 1, 76], [11, 1, 79],
            [12, 2, 74], [14, 1, 67], [15, 1, 69],
            [16, 1, 76], [17, 1, 79], [18, 1, 84], [19, 1, 81],
            [20, 1, 79], [21, 1, 76], [22, 2, 72],
            [24, 1, 69], [25, 1, 72], [26, 1, 74], [27, 1, 76],
            [28, 2, 74], [30, 1, 67],
        ];
        foreach (var n in tune)
        {
            s.Note(n[0] * Beat, n[1] * Beat + 0.25, Midi((int)n[2]), Midi((int)n[2]), Wave.Organ, 0.02, 0.5, 0.2);
        }

        return ToSamples(buffer, MusicPeak);
    }

    /// <summary>Samples as little-endian 16-bit PCM bytes.</summary>
    public static byte[] ToPcm(short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // The casts keep only the low eight bits, so negative samples come out in two's
            // complement: -2 becomes FE, then FF. Writing the bytes by hand fixes the order
            // whatever the machine's own.
            bytes[2 * i] = (byte)samples[i];
            bytes[2 * i + 1] = (byte)(samples[i] >> 8);
        }

        return bytes;
    }

    private static double Length(SoundCue cue) => cue switch
    {
        SoundCue.Tap or SoundCue.CardFlip or SoundCue.Beat => 0.12,
        SoundCue.Win or SoundCue.LevelUp => 1.3,
        SoundCue.TryAgain or SoundCue.Unlock => 0.9,
        SoundCue.StarEarned or SoundCue.CareDone or SoundCue.Equip => 0.75,
        _ => 0.6,
    };

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz: twelve steps up doubles the frequency, so 81 gives
    /// 880 and 57 gives 220.
    /// </summary>
    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Overlapping notes may add up to more than 1 in the buffer, so the level is set only here,
    /// from the loudest sample of the finished mix. Within one sound, gains therefore matter only
    /// relative to each other.
    /// </summary>
    private static short[] ToSamples(float[] buffer, float peak)
    {
        var loudest = 0f;
        foreach (var v in buffer)
        {
            loudest = MathF.Max(loudest, MathF.Abs(v));
        }

        // An all-silent buffer gets scale 0 rather than a division by zero.
        var scale = loudest > 0 ? peak / loudest : 0;
        var samples = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            samples[i] = (short)Math.Clamp(MathF.Round(buffer[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        }

        return samples;
    }

    // Notes are added into one buffer; a looping score wraps what runs past the end round to the start.
    private readonly struct Score(float[] buffer, bool loop)
    {
        // A struck bell: a sine with a quieter, faster-dying inharmonic partial.
        public void Bell(double start, double frequency, double decay, double gain)
        {
            // After 2.5 decay times about 8% of the level is left (e^-2.5), which Note's end fade
            // takes to zero. The partial dies 2.5 times as fast, so the strike starts bright and
            // rings on as a nearly pure tone.
            Note(start, decay * 2.5, frequency, frequency, Wave.Sine, 0.002, decay, gain);
            Note(start, decay * 1.5, frequency * 2.76, frequency * 2.76, Wave.Sine, 0.002, decay * 0.4, gain * 0.35);
        }

        // A voice gliding from f0 to f1: linear attack, exponential decay, an 8 ms fade at its end; filter (0–1] smooths noise.
        public void Note(double start, double length, double f0, double f1, Wave wave, double attack, double decay, double gain, double vibrato = 0, double filter = 1)
        {
            // A start at or beyond the end gives a length of zero or less, and the loop below then
            // writes nothing. A looping score keeps the full length, as its tail wraps instead.
            if (!loop)
            {
                // A note cut by the end of a cue still fades out, or it would click.
                length = Math.Min(length, (double)buffer.Length / SampleRate - start);
            }

            var first = (int)(start * SampleRate);
            var count = (int)(length * SampleRate);
            var phase = 0.0;
            // The generator below is an xorshift, which would stay at zero forever from a zero
            // state, hence the large constant. Mixing in f0 and start gives different notes
            // different noise.
            var noise = 0x2545F491u ^ (uint)(f0 * 7 + start * 1013);
            var smooth = 0.0;
            for (var i = 0; i < count; i++)
            {
                var t = (double)i / SampleRate;
                var at = first + i;
                if (at >= buffer.Length)
                {
                    if (!loop)
                    {
                        return;
                    }

                    at %= buffer.Length;
                }

                // Attack and decay must be above zero, since both are divisors. Decay runs from
                // the start of the note, not from the end of the attack, so a long attack lowers
                // the peak.
                var envelope = Math.Min(1, t / attack) * Math.Exp(-t / decay) * Math.Min(1, (length - t) / 0.008);
                // The glide is even in pitch rather than in hertz: 220 to 700 passes about 392
                // halfway, not 460. Both frequencies must be above zero. Vibrato is a rate in
                // hertz and sways the pitch by 2% either way.
                var frequency = f0 * Math.Pow(f1 / f0, t / length) * (1 + 0.02 * Math.Sin(2 * Math.PI * vibrato * t) * (vibrato > 0 ? 1 : 0));
                // Phase is summed sample by sample because the frequency changes during the note;
                // computing it as frequency times t would bend the glide and the vibrato out of
                // tune.
                phase += 2 * Math.PI * frequency / SampleRate;
                double v;
                switch (wave)
                {
                    case Wave.Triangle:
                        v = 2 / Math.PI * Math.Asin(Math.Sin(phase));
                        break;
                    case Wave.Organ:
                        v = 0.75 * Math.Sin(phase) + 0.2 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase);
                        break;
                    case Wave.Noise:
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        // A one-pole low-pass: each sample moves by the share filter towards fresh
                        // noise between -1 and 1. At 1 the noise passes unchanged; lower values
                        // sound duller and quieter. Pitch plays no part in this voice beyond f0's
                        // share in the seed.
                        smooth += filter * ((noise / (double)uint.MaxValue * 2 - 1) - smooth);
                        v = smooth;
                        break;
                    default:
                        v = Math.Sin(phase);
                        break;
                }

                // Adding instead of assigning is what lets notes overlap, and lets a wrapped tail
                // join notes already at the start of the loop.
                buffer[at] += (float)(v * envelope * gain);
            }
        }
    }
}
