namespace Bivu.Engine.Audio;

/// <summary>A sink that plays nothing and remembers what it was asked to play (the last 512 sounds), for tests and machines without sound.</summary>
public sealed class SilentAudioSink : IAudioSink
{
    private const int Kept = 512;
    private readonly List<SoundCue> played = new(2 * Kept);

    /// <inheritdoc/>
    public bool Audible => false;

    /// <summary>The sounds asked for, oldest first.</summary>
    public IReadOnlyList<SoundCue> Played => played;

    /// <summary>The loudness of the last sound asked for.</summary>
    public float LastVolume { get; private set; }

    /// <summary>True while the music loop would play.</summary>
    public bool MusicPlaying { get; private set; }

    /// <summary>The music loop's loudness.</summary>
    public float MusicVolume { get; private set; }

    /// <inheritdoc/>
    public void Play(SoundCue cue, float volume)
    {
        if (played.Count == played.Capacity)
        {
            played.RemoveRange(0, Kept);
        }

        played.Add(cue);
        LastVolume = volume;
    }

    /// <inheritdoc/>
    public void SetMusic(bool playing, float volume)
    {
        MusicPlaying = playing;
        MusicVolume = volume;
    }

    /// <summary>Forgets what was played.</summary>
    public void Clear() => played.Clear();
}
