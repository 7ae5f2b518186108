using Bivu.Engine.Services;

namespace Bivu.Engine.Tests;

/// <summary>A save stopped at each of its steps, then the program started again over what the disk would hold.</summary>
public sealed class SettingsCrashTests
{
    private const string FilePath = "/data/bivu/settings.json";
    private const string Key = "bivu.companion.practice.v1";

    [Theory]
    [InlineData("Create", false)]          // before anything is written
    [InlineData("Write", false)]           // before the bytes go in
    [InlineData("Write", true)]            // written, not flushed
    [InlineData("FlushToDisk", false)]     // before the flush
    [InlineData("FlushToDisk", true)]      // temporary file complete, not yet renamed
    [InlineData("Replace", true)]          // renamed, folder not flushed
    [InlineData("FlushDirectory", false)]  // before the folder sync
    [InlineData("FlushDirectory", true)]   // synced, the save not yet reported
    public void ACrashAtAnyStepLeavesTheLastGoodRecordOrTheNewOne(string operation, bool after)
    {
        var fs = new CrashingFileSystem();
        var good = new SettingsStore(FilePath, fs);
        good.SetString(Key, "last good record");
        Assert.True(good.Save());

        var store = new SettingsStore(FilePath, fs);
        store.SetString(Key, "newer record");
        fs.CrashAt(operation, after);
        Assert.False(store.Save());
        Assert.True(fs.Crashed);

        var restarted = new SettingsStore(FilePath, fs.Restarted());
        Assert.Equal(SettingsLoadStatus.Loaded, restarted.LoadStatus);
        Assert.Contains(restarted.GetString(Key), new[] { "last good record", "newer record" });
    }

    [Fact]
    public void ASaveReportedAsDoneSurvivesACrashRightAfterIt()
    {
        var fs = new CrashingFileSystem();
        var store = new SettingsStore(FilePath, fs);
        store.SetString(Key, "first");
        Assert.True(store.Save());
        store.SetString(Key, "second");
        Assert.True(store.Save());

        Assert.Equal("second", new SettingsStore(FilePath, fs.Restarted()).GetString(Key));
    }

    // A damaged file found at start is moved aside by the first save: a crash anywhere in that save keeps it
    // somewhere a person can find it, under its own name or the dated copy's.
    [Theory]
    [InlineData("FlushToDisk", true, 1)]
    [InlineData("Replace", false, 1)]
    [InlineData("Replace", true, 1)]   // moved aside, the new record not yet in place
    [InlineData("Replace", true, 2)]
    [InlineData("FlushDirectory", false, 1)]
    public void ADamagedFileIsNeverLostWhileItIsMovedAside(string operation, bool after, int nth)
    {
        var fs = new CrashingFileSystem();
        using (var damaged = fs.Create(FilePath))
        {
            damaged.Write("{ years of play, one bad byte"u8);
            fs.FlushToDisk(damaged);
        }

        fs.FlushDirectory("/data/bivu");
        var store = new SettingsStore(FilePath, fs);
        Assert.Equal(SettingsLoadStatus.Corrupt, store.LoadStatus);
        store.SetString(Key, "fresh");
        fs.CrashAt(operation, after, nth);
        Assert.False(store.Save());

        var disk = fs.Restarted();
        Assert.Contains(disk.Names, name => disk.Text(name) == "{ years of play, one bad byte");
        var restarted = new SettingsStore(FilePath, disk);
        Assert.Contains(restarted.GetString(Key), new[] { "", "fresh" });
    }

    [Fact]
    public void ASetAsideCopyIsLastingOnceReported()
    {
        var fs = new CrashingFileSystem();
        var store = new SettingsStore(FilePath, fs);
        store.SetString(Key, "unreadable but precious");
        var copy = store.SetAside(Key);
        Assert.NotNull(copy);
        Assert.Equal("unreadable but precious", fs.Restarted().Text(copy));
    }
}
