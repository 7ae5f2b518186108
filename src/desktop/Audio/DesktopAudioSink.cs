using Bivu.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Bivu.Desktop.Audio;

/// <summary>
/// The game's sounds through MonoGame's audio (OpenAL): every cue and the music loop are made in code on a worker
/// thread at start and become sound effects on first use. Without a sound device it stays silent, says so once on
/// standard error and never fails the game. Main thread only, apart from the start-up rendering.
/// </summary>
internal sealed class DesktopAudioSink : IAudioSink, IDisposable
{
    private readonly TextWriter error;
    private readonly SoundEffect?[] effects = new SoundEffect?[Enum.GetValues<SoundCue>().Length];
    private Task<short[][]>? cues;
    private Task<short[]>? musicSamples;
    private SoundEffect? music;
    private SoundEffectInstance? musicInstance;
    private bool silent;
    private bool musicWanted;
    private bool musicChanged;
    private float musicVolume;

    private DesktopAudioSink(TextWriter error) => this.error = error;

    /// <inheritdoc/>
    public bool Audible => !silent;

    /// <summary>Opens the sound device; on a machine without one the sink stays silent and the game is told once.</summary>
    public static DesktopAudioSink Open(TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var sink = new DesktopAudioSink(error);
        try
        {
            // The first effect opens the device; its cue is the shortest, so this costs next to nothing.
            sink.effects[(int)SoundCue.Tap] = AlsaMessages.Quietly(static () => Effect(SoundSynth.Render(SoundCue.Tap)));
        }
        catch (Exception e) when (IsSoundFailure(e))
        {
            sink.Fail(e);
            return sink;
        }

        // A device is there: make every other sound on a worker thread while the game starts.
        sink.cues = Task.Run(() =>
        {
            var all = new short[sink.effects.Length][];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = SoundSynth.Render((SoundCue)i);
            }

            return all;
        });
        sink.musicSamples = Task.Run(SoundSynth.RenderMusic);
        return sink;
    }

    /// <inheritdoc/>
    public void Play(SoundCue cue, float volume)
    {
        var index = (int)cue;
        if (silent || (uint)index >= effects.Length || volume <= 0)
        {
            return;
        }

        try
        {
            var effect = effects[index] ??= Effect(cues is { IsCompletedSuccessfully: true } ? cues.Result[index] : SoundSynth.Render(cue));
            effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Every voice is busy: one sound fewer in a burst is better than an error.
        }
        catch (Exception e) when (IsSoundFailure(e))
        {
            Fail(e);
        }
    }

    /// <inheritdoc/>
    public void SetMusic(bool playing, float volume)
    {
        musicWanted = playing;
        musicVolume = Math.Clamp(volume, 0f, 1f);
        musicChanged = true;
        Update();
    }

    /// <summary>Once a frame: starts the music loop once its samples are ready and it is wanted, and applies changes.</summary>
    public void Update()
    {
        if (silent || musicSamples is null || !musicChanged || (musicInstance is null && (!musicWanted || !musicSamples.IsCompleted)))
        {
            return;
        }

        try
        {
            if (musicInstance is null)
            {
                music = Effect(musicSamples.Result);
                musicInstance = music.CreateInstance();
                musicInstance.IsLooped = true;
            }

            musicChanged = false;
            musicInstance.Volume = musicVolume;
            if (musicWanted && musicInstance.State != SoundState.Playing)
            {
                musicInstance.Play();
            }
            else if (!musicWanted && musicInstance.State == SoundState.Playing)
            {
                musicInstance.Pause();
            }
        }
        catch (Exception e) when (IsSoundFailure(e))
        {
            Fail(e);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        musicInstance?.Dispose();
        music?.Dispose();
        foreach (var effect in effects)
        {
            effect?.Dispose();
        }
    }

    private static SoundEffect Effect(short[] samples) => new(SoundSynth.ToPcm(samples), SoundSynth.SampleRate, AudioChannels.Mono);

    private static bool IsSoundFailure(Exception e) => e is NoAudioHardwareException or System.Runtime.InteropServices.ExternalException
        or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException or ArgumentException;

    // Any failure of the sound system turns sound off for the rest of the run, said once.
    private void Fail(Exception e)
    {
        if (silent)
        {
            return;
        }

        silent = true;
        error.WriteLine(e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
            ? "bivu: no sound device was found; the game plays silently."
            : "bivu: the sound stopped working (" + e.Message + "); the game goes on silently.");
    }
}
