using Bivu.Engine.Audio;

namespace Bivu.Fuzz;

// The sound choices in the settings: any text reads without throwing to a level of 1–5, and what is read writes back to a text that reads the same.
internal static class SoundSettingsTarget
{
    public static void Run(ReadOnlySpan<byte> input)
    {
        var read = SoundSettings.Parse(Check.Text(input));
        Check.That(read.Level is >= 1 and <= SoundSettings.Levels, "the level is one of the five steps");
        Check.That(SoundSettings.Parse(read.Write()) == read, "written choices read back the same");
    }
}
