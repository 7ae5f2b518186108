using Bivu.Engine.Services;

namespace Bivu.Engine.Audio;

/// <summary>
/// The engine's sound: plays cues through its sink at the player's loudness, keeps the music loop in step with the
/// player's choice, and reads and keeps those choices in the settings. Main thread only.
/// </summary>
public sealed class SoundBoard
{
    /// <summary>The music loop's loudness beside the short sounds.</summary>
    public const float MusicShare = 0.3f;

    private SoundSettings settings = SoundSettings.Default;
    private bool musicHeld;
    private bool musicShown;
    private float musicVolumeShown = -1;

    /// <summary>A board playing through a sink.</summary>
    public SoundBoard(IAudioSink sink) => Sink = sink ?? throw new ArgumentNullException(nameof(sink));

    /// <summary>Where the sounds go.</summary>
    public IAudioSink Sink { get; }

    /// <summary>True when sounds reach a speaker.</summary>
    public bool Audible => Sink.Audible;

    /// <summary>The player's choices.</summary>
    public SoundSettings Settings
    {
        get => settings;
        set
        {
            settings = value with { Level = Math.Clamp(value.Level, 1, SoundSettings.Levels) };
            UpdateMusic();
        }
    }

    /// <summary>True while a screen holds the music back (the rhythm round plays its own beat).</summary>
    public bool MusicHeld
    {
        get => musicHeld;
        set
        {
            musicHeld = value;
            UpdateMusic();
        }
    }

    /// <summary>How many cues were asked for, muted ones included (a button without a sound of its own checks it).</summary>
    public long PlayedCount { get; private set; }

    /// <summary>The loudness of short sounds, 0 when muted.</summary>
    public float Volume => settings.Muted ? 0 : Loudness(settings.Level);

    /// <summary>The loudness of a level, rising faster than the level as ears expect.</summary>
    public static float Loudness(int level) => MathF.Pow(Math.Clamp(level, 1, SoundSettings.Levels) / (float)SoundSettings.Levels, 1.5f);

    /// <summary>Plays a cue unless the sound is muted.</summary>
    public void Play(SoundCue cue)
    {
        PlayedCount++;
        if (!settings.Muted)
        {
            Sink.Play(cue, Volume);
        }
    }

    /// <summary>Takes the player's choices from the settings (defaults for a missing or damaged value) and starts the music if chosen.</summary>
    public void Load(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        string text;
        try
        {
            text = store.GetString(SoundSettings.Key, "");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            text = "";
        }

        Settings = SoundSettings.Parse(text);
    }

    /// <summary>Puts the player's choices into the settings and writes them; false when the write failed.</summary>
    public bool Keep(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(SoundSettings.Key, settings.Write());
        return store.Save();
    }

    private void UpdateMusic()
    {
        var playing = settings.Music && !settings.Muted && !musicHeld;
        var volume = playing ? Loudness(settings.Level) * MusicShare : 0;
        if (playing != musicShown || volume != musicVolumeShown)
        {
            musicShown = playing;
            musicVolumeShown = volume;
            Sink.SetMusic(playing, volume);
        }
    }
}
