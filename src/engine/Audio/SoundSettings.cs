using System.Text.Json;

namespace Bivu.Engine.Audio;

/// <summary>
/// The player's sound choices as kept in the settings: one small JSON object, {"muted":false,"level":4,"music":true}.
/// A missing, damaged or strange value falls back to its default; the rest of the object still counts.
/// </summary>
public readonly record struct SoundSettings(bool Muted, int Level, bool Music)
{
    /// <summary>The settings key.</summary>
    public const string Key = "bivu.sound.v1";

    /// <summary>Loudness steps, 1 (soft) to 5 (loud).</summary>
    public const int Levels = 5;

    /// <summary>The level of a new player.</summary>
    public const int DefaultLevel = 4;

    // A stored value is a few dozen bytes; anything much longer is not ours.
    private const int MaximumText = 1024;

    /// <summary>Sound on at level 4 with the music loop.</summary>
    public static SoundSettings Default => new(false, DefaultLevel, true);

    /// <summary>Reads stored settings; never throws.</summary>
    public static SoundSettings Parse(string? text)
    {
        var result = Default;
        if (string.IsNullOrEmpty(text) || text.Length > MaximumText)
        {
            return result;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return result;
            }

            if (root.TryGetProperty("muted", out var muted) && muted.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                result = result with { Muted = muted.GetBoolean() };
            }

            if (root.TryGetProperty("level", out var level) && level.ValueKind == JsonValueKind.Number
                && level.TryGetInt32(out var value) && value is >= 1 and <= Levels)
            {
                result = result with { Level = value };
            }

            if (root.TryGetProperty("music", out var music) && music.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                result = result with { Music = music.GetBoolean() };
            }
        }
        catch (JsonException)
        {
            return Default;
        }

        return result;
    }

    /// <summary>The stored form.</summary>
    public string Write() =>
        "{\"muted\":" + (Muted ? "true" : "false") + ",\"level\":" + Math.Clamp(Level, 1, Levels).ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"music\":" + (Music ? "true" : "false") + "}";
}
