/*
 * Checks that a settings file which cannot be parsed is copied beside itself before play can
 * overwrite it, using a throwaway folder that is deleted even when an assertion fails.
 */
using Bivu.Desktop.Scenes;
using Bivu.Engine.Services;

namespace Bivu.Desktop.Tests;

public sealed class UnreadableSettingsTests
{
    [Fact]
    public void ACorruptSettingsFileIsKeptBesideItOnceBeforePlayOverwritesIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bivu-corrupt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "settings.json");
            // The object is never closed, so the text is not valid JSON and the store reports
            // Corrupt.
            File.WriteAllText(path, "{ \"bivu.companion.practice.v1\": 12");
            var store = new SettingsStore(path);
            Assert.Equal(SettingsLoadStatus.Corrupt, store.LoadStatus);

            var copy = CompanionPlayScene.KeepUnreadableSettings(store);
            Assert.NotNull(copy);
            Assert.Equal(File.ReadAllText(path), File.ReadAllText(copy));
            // A repeat call on the same store returns null, and the folder still holds a single
            // copy.
            Assert.Null(CompanionPlayScene.KeepUnreadableSettings(store));
            Assert.Single(Directory.GetFiles(dir, "settings.json.unreadable-*"));

            Assert.Null(CompanionPlayScene.KeepUnreadableSettings(new MemorySettingsStore()));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
