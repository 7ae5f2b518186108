namespace Bivu.Engine.Audio;

/// <summary>Where the game's sounds go: a speaker on the desktop, nowhere headless or on a machine without one.</summary>
public interface IAudioSink
{
    /// <summary>True when sounds reach a speaker.</summary>
    bool Audible { get; }

    /// <summary>Starts a short sound at a loudness of 0–1; sounds overlap.</summary>
    void Play(SoundCue cue, float volume);

    /// <summary>Plays the soft music loop at a loudness of 0–1, or pauses it.</summary>
    void SetMusic(bool playing, float volume);
}
