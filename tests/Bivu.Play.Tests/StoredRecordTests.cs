/*
 * Starts the game on stored records it cannot use and checks what happens to the stored text, the
 * message shown, the reports and later saves. A damaged record must be copied aside before a fresh
 * one may replace it, and while the copy fails nothing is saved. A record from a newer version is
 * neither copied nor replaced. Most checks run on a store in memory that counts saves and copies,
 * and the last one uses real files.
 */
using Bivu.Engine.Services;
using Bivu.Rules;

namespace Bivu.Play.Tests;

/// <summary>A child's progress that this version cannot read is never lost: copied aside, or left alone when newer.</summary>
public sealed class StoredRecordTests
{
    private const string Key = CompanionProgressJson.StorageKey;

    // Years of play: every counter busy.
    private const string Busy =
        "{\"version\":2,\"stars\":99999,\"careMask\":7,\"matches\":1234,\"wins\":567,\"equipped\":3,\"proficiencyXp\":12740," +
        "\"greetCount\":88,\"snackCount\":77,\"playCount\":66,\"starRuns\":40,\"starWins\":30,\"starBest\":12,\"memoryRuns\":25," +
        "\"memoryWins\":20,\"memoryBestAttempts\":3,\"rewardDay\":20260105,\"dailyXp\":0,\"dailyCareMask\":0,\"dailyAi\":0," +
        "\"dailyStar\":0,\"dailyMemory\":0,\"roomTheme\":2,\"nextRoundId\":41,\"worldRuns\":[9,8,7,6,5,4]," +
        "\"worldWins\":[9,0,7,1,5,2],\"dailyWorld\":[0,0,0,0,0,0],\"workshopSlots\":[4,-1,8],\"workshopColors\":[2,0,1]}";

    /// <summary>
    /// Each row spoils Busy in one way. The first puts a control character inside a number. The
    /// padded one is still well-formed JSON, but its spaces bring it to exactly one character over
    /// MaximumLength, so length alone rejects it.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "one bad byte", Busy.Replace("\"stars\":99999", "\"stars\":9\u00019999") },
        { "NaN", Busy.Replace("\"stars\":99999", "\"stars\":NaN") },
        { "cut short", Busy[..200] },
        { "4,097 characters", Busy + new string(' ', CompanionProgressJson.MaximumLength + 1 - Busy.Length) },
        { "version 0", Busy.Replace("\"version\":2", "\"version\":0") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedRecordIsCopiedAsideOnceAndPlayStartsAfresh(string why, string stored)
    {
        var settings = new MemorySettingsStore();
        var rig = new PlayRig(settings, saved: stored);
        Assert.Equal(0, rig.Game.Progress.stars);
        // The copy must be the stored text character for character, with nothing repaired or
        // trimmed.
        Assert.Equal([stored], settings.AsideCopies);
        Assert.Equal(BivuCompanionPlayController.RecordKeptAside, rig.Text("Save information"));
        Assert.Single(rig.Reports);
        Assert.Contains("memory copy 1", rig.Reports[0]);

        Assert.True(rig.Driver.Click("Greet"), why);
        // Saving follows the greet after a delay, so time has to pass before the store is read.
        rig.Driver.StepSeconds(1.5);
        Assert.Equal(1, rig.Stored!.greetCount);   // the copy exists, so the fresh record may now be saved
        Assert.Single(settings.AsideCopies);
        Assert.Single(rig.Reports);
    }

    /// <summary>
    /// Greeting, pausing and quitting are each given the chance to write. The store must still hold
    /// the same text with a save count of 0, while the greet counts in memory only.
    /// </summary>
    [Fact]
    public void ANewerVersionsRecordIsNeverOverwrittenAndPlayGoesOnInMemory()
    {
        var settings = new MemorySettingsStore();
        // Only the version number differs from a record that can be read, so the version alone
        // decides the outcome.
        var stored = Busy.Replace("\"version\":2", "\"version\":3");
        var rig = new PlayRig(settings, saved: stored);
        Assert.Equal(BivuCompanionPlayController.RecordFromNewerVersion, rig.Text("Save information"));
        Assert.Contains("newer version", Assert.Single(rig.Reports));

        Assert.True(rig.Driver.Click("Greet"));
        rig.Driver.StepSeconds(1.5);
        rig.Driver.Engine.SetPaused(true);
        rig.Driver.Engine.Quit();
        Assert.Equal(1, rig.Game.Progress.greetCount);
        Assert.Equal(stored, settings.GetString(Key));
        Assert.Equal(0, settings.SaveCount);
        Assert.Empty(settings.AsideCopies);
        // Holding back on purpose is not reported as a failed save.
        Assert.False(rig.Controller.SavingFailed);
    }

    /// <summary>
    /// While the copy cannot be made, the unreadable text stays where it is and play is kept in
    /// memory. The next change tries the copy again, and only then is the progress saved.
    /// </summary>
    [Fact]
    public void WithoutACopyNothingIsSavedUntilOneCanBeMade()
    {
        var settings = new MemorySettingsStore { FailSetAside = true };
        var rig = new PlayRig(settings, saved: "{\"version\":2,\"stars\":");
        Assert.Equal(BivuCompanionPlayController.SaveWarning, rig.Text("Save information"));
        Assert.True(rig.Driver.Click("Greet"));
        rig.Driver.StepSeconds(1.5);
        Assert.Equal("{\"version\":2,\"stars\":", settings.GetString(Key));
        Assert.Equal(0, settings.SaveCount);

        settings.FailSetAside = false;
        Assert.True(rig.Driver.Click("Snack"));
        rig.Driver.StepSeconds(1.5);
        Assert.Equal(["{\"version\":2,\"stars\":"], settings.AsideCopies);
        // The greet was made while saving was blocked. Finding it beside the snack shows that it
        // was held in memory and not lost.
        Assert.Equal((1, 1), (rig.Stored!.greetCount, rig.Stored.snackCount));
        Assert.Equal(BivuCompanionPlayController.RecordKeptAside, rig.Text("Save information"));
        Assert.Equal(2, rig.Reports.Count);   // once for the failed copy, once for the copy made
    }

    [Fact]
    public void TheCopyLiesBesideTheSettingsFile()
    {
        // The random part of the name keeps runs at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "bivu-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, "settings.json");
            var first = new SettingsStore(file);
            first.SetString(Key, "{\"version\":2,\"stars\":NaN}");
            Assert.True(first.Save());

            // A new store on the same path makes the game read the record from disk, not from the
            // first store's memory.
            var rig = new PlayRig(new SettingsStore(file));
            var copy = Assert.Single(Directory.GetFiles(dir, "settings.json.*.record"));
            Assert.Equal("{\"version\":2,\"stars\":NaN}", File.ReadAllText(copy));
            Assert.Contains(copy, Assert.Single(rig.Reports));
            // Quitting writes the fresh record. Reading the file through another new store then
            // finds version 2 where the NaN text was.
            rig.Driver.Engine.Quit();
            Assert.Equal(2, CompanionProgressJson.Read(new SettingsStore(file).GetString(Key))!.version);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
