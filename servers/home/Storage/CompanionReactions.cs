namespace Bivu.Servers.Home.Storage;

/// <summary>Which reaction the companion plays after each accepted action.</summary>
internal static class CompanionReactions
{
    public static bool IsAction(string? action) => action is "PET" or "WAVE" or "FEED";

    public static string ForAction(string action) => action switch
    {
        "PET" => "HAPPY",
        "WAVE" => "WAVE",
        "FEED" => "EAT",
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };
}
