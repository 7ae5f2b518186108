/*
 * Checks sound at three levels: the samples SoundSynth renders, the text form of SoundSettings,
 * and what a running engine sends to its audio sink. The sample tests work on plain numbers, so no
 * audio device is needed. The engine tests read a SilentAudioSink, which records the cues played,
 * the last volume and the state of the music. The test of the board is one sequence in which each
 * step starts from the settings left by the step before, so its lines can't be reordered freely.
 */
using Bivu.Engine.Audio;
using Bivu.Engine.Services;

namespace Bivu.Engine.Tests;

public sealed class SoundTests
{
    public static TheoryData<SoundCue> Cues() => new(Enum.GetValues<SoundCue>());

    [Theory]
    [MemberData(nameof(Cues))]
    public void EveryCueIsAShortAudibleSoundThatNeverClicks(SoundCue cue)
    {
        var samples = SoundSynth.Render(cue);
        var seconds = samples.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.1, 1.5);

        // The cast to int comes before Abs because Math.Abs of a short throws for -32768, which
        // has no positive short.
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 0.65 * short.MaxValue, 0.75 * short.MaxValue);   // all cues about as loud

        // Sound in its first tenth of a second, and a silent start and end: a jump from or to silence clicks.
        Assert.True(samples.Take(SoundSynth.SampleRate / 10).Max(s => Math.Abs((int)s)) > 0.1 * short.MaxValue, "no sound at once");
        // 800 is about 2.4% of full scale, small enough to count as silence at either end.
        Assert.True(Math.Abs((int)samples[0]) < 800 && Math.Abs((int)samples[^1]) < 800, $"{samples[0]} … {samples[^1]}");
    }

    [Fact]
    public void TheMusicLoopIsQuietAtItsSeamAndTheSameEachTime()
    {
        // The music repeats, so its last sample is followed by its first; the checks below treat
        // those two as neighbours.
        var music = SoundSynth.RenderMusic();
        Assert.Equal((int)(SoundSynth.MusicSeconds * SoundSynth.SampleRate), music.Length);
        Assert.True(music.Max(s => Math.Abs((int)s)) <= 0.61 * short.MaxValue);

        // Across the seam the wave moves no more than it does between neighbours anywhere else.
        var largestStep = 0;
        for (var i = 1; i < music.Length; i++)
        {
            // Subtracting two shorts gives an int, so even a jump from one extreme to the other
            // can't overflow here.
            largestStep = Math.Max(largestStep, Math.Abs(music[i] - music[i - 1]));
        }

        Assert.True(Math.Abs(music[0] - music[^1]) <= largestStep);
        // A second rendering must match sample for sample, so unseeded randomness in the synthesis
        // would fail here.
        Assert.Equal(music, SoundSynth.RenderMusic());
    }

    /// <summary>
    /// Each field falls back on its own to unmuted, level 4 and music on; text that isn't a
    /// readable object gives all three defaults.
    /// </summary>
    [Theory]
    [InlineData("", false, 4, true)]                                          // a new player
    [InlineData("{\"muted\":true,\"level\":2,\"music\":false}", true, 2, false)]
    [InlineData("{\"level\":9}", false, 4, true)]                             // out of range: the default
    [InlineData("{\"level\":0,\"muted\":true}", true, 4, true)]               // one bad value, the rest counts
    [InlineData("{\"level\":\"5\",\"music\":1}", false, 4, true)]             // wrong kinds
    [InlineData("{\"muted\":tru", false, 4, true)]                            // damaged
    [InlineData("[true]", false, 4, true)]
    public void StoredChoicesAreReadWithDefaultsForWhatIsMissingOrWrong(string text, bool muted, int level, bool music)
    {
        Assert.Equal(new SoundSettings(muted, level, music), SoundSettings.Parse(text));
        var kept = new SoundSettings(muted, level, music);
        // Writing and parsing again must give the same settings, so a field left out of Write
        // shows up in the rows where it differs from its default.
        Assert.Equal(kept, SoundSettings.Parse(kept.Write()));
    }

    [Fact]
    public void TheBoardPlaysAtTheChosenLoudnessKeepsMusicInStepAndRemembersTheChoices()
    {
        var store = new MemorySettingsStore();
        store.SetString(SoundSettings.Key, "{\"muted\":false,\"level\":5,\"music\":true}");
        var sink = new SilentAudioSink();
        var engine = new Engine(new EngineOptions { Settings = store, Audio = sink });
        var sound = engine.Sound;
        // The stored choice has music on, so it plays as soon as the engine is built, without a
        // call from the test.
        Assert.True(sink.MusicPlaying);

        sound.Play(SoundCue.Win);
        Assert.Equal(1f, sink.LastVolume);
        sound.Settings = sound.Settings with { Level = 1 };
        sound.Play(SoundCue.Win);
        Assert.True(sink.LastVolume < 0.1f);
        // Music follows the level too and stays quieter than a cue at the same level.
        Assert.True(sink.MusicVolume < sink.LastVolume);

        sound.MusicHeld = true;                         // a rhythm round
        Assert.False(sink.MusicPlaying);
        sound.MusicHeld = false;
        sound.Settings = sound.Settings with { Muted = true };
        Assert.False(sink.MusicPlaying);
        sound.Play(SoundCue.Tap);
        // The tap made while muted is missing from the list: a muted cue isn't sent to the sink at
        // all, rather than sent at volume zero.
        Assert.Equal([SoundCue.Win, SoundCue.Win], sink.Played);

        Assert.True(sound.Keep(store));
        // A second engine on the same store shows that the choices were written there and not just
        // held by the first engine.
        var again = new Engine(new EngineOptions { Settings = store });
        Assert.Equal(new SoundSettings(true, 1, true), again.Sound.Settings);
    }

    [Fact]
    public void APressWithoutASoundOfItsOwnTaps()
    {
        var h = new Headless();
        var sink = (SilentAudioSink)h.Engine.Sound.Sink;
        var root = UiFixture.Canvas(h.Engine, "canvas", 0);
        UiFixture.Button(root, "plain", 0, 0, 0.5f, 1, () => { });
        UiFixture.Button(root, "own", 0.5f, 0, 1, 1, () => h.Engine.Sound.Play(SoundCue.Win));
        // Lies over part of "own", so a press that fell through the disabled button would add
        // another Win to the list.
        var off = UiFixture.Button(root, "off", 0.5f, 0, 1, 0.2f, () => { });
        off.Interactable = false;

        Assert.True(h.Click("plain"));
        Assert.True(h.Click("own"));
        Assert.True(h.Click("off"));
        // "own" adds Win without a Tap beside it, and the disabled button adds nothing although
        // its click returned true.
        Assert.Equal([SoundCue.Tap, SoundCue.Win], sink.Played);
    }
}
