using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

/// <summary>What the worlds and challenge pages need from the play shell that holds them.</summary>
public interface IBivuChallengeHost
{
    /// <summary>The live companion game.</summary>
    CompanionGame Game { get; }

    /// <summary>Name of the page shown ("home", "worlds", "challenge", ...).</summary>
    string Page { get; }

    /// <summary>The scene font, or null for the engine's built-in font.</summary>
    Font? Font { get; }

    /// <summary>The texture the stage camera films the companions into, when there is one.</summary>
    Texture? StageTexture { get; }

    /// <summary>Switches pages; leaving the challenge page must cancel play.</summary>
    void Show(string page);

    /// <summary>Plays a reaction ("HAPPY", "WAVE", ...) on the companion.</summary>
    void React(string reaction);

    /// <summary>Plays one of the game's sounds.</summary>
    void Play(SoundCue cue);

    /// <summary>The sparkles, confetti and shakes over the pages, when the shell has them.</summary>
    BivuPlayCelebration? Celebration { get; }

    /// <summary>Writes the progress record.</summary>
    void Save();

    /// <summary>Moves the game to today's local day.</summary>
    void ApplyToday();

    /// <summary>Shows the duel page with a new duel.</summary>
    void StartDuel();

    /// <summary>Sets the home page's speech line.</summary>
    void SetSpeech(string text);

    /// <summary>After a booked round: re-applies the garden (a workshop may have changed it) and refreshes every page.</summary>
    void RefreshAfterRound();
}
