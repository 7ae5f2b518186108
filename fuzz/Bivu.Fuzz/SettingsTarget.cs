using Bivu.Engine.Services;

namespace Bivu.Fuzz;

// The settings file: any bytes open without throwing; a file that loads saves and loads again to the same values.
internal static class SettingsTarget
{
    private const string Path = "/fuzz/settings.json";

    public static void Run(ReadOnlySpan<byte> input)
    {
        var files = new MemoryFileSystem();
        files.Put(Path, input.ToArray());
        var store = new SettingsStore(Path, files);
        if (store.LoadStatus != SettingsLoadStatus.Loaded)
        {
            Check.That(!store.HasKey(CompanionKey), "a bad file gives no values");
            return;
        }

        var value = store.GetString(CompanionKey);
        Check.That(store.Save(), "a loaded store saves");
        var again = new SettingsStore(Path, files);
        Check.That(again.LoadStatus == SettingsLoadStatus.Loaded && again.GetString(CompanionKey) == value, "a saved file loads the same values");
    }

    private const string CompanionKey = "bivu.companion.practice.v1";
}
