/*
 * Checks how the settings store treats odd or damaged entries in its folder on the real file
 * system: what it refuses to read, what it moves aside, and which leftover temporary files it
 * removes. Each test puts something in its own temporary folder, opens a store over it, and then
 * looks at the load status and the files left behind. Tests that check copy names pass a stopped
 * clock, so the time in the name is known. The pipe and device cases need a Unix-like system.
 */
using System.Diagnostics;
using Bivu.Engine.Services;

namespace Bivu.Engine.Tests;

public sealed class SettingsFileSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each one its own
    /// folder and parallel runs do not meet.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bivu-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because the tests place pipes, links and files here before any store
    /// exists.
    /// </summary>
    public SettingsFileSafetyTests() => Directory.CreateDirectory(dir);

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A pipe would block the start waiting for a writer, a link to /dev/zero would fill the memory, a big file is
    // read no further than the cap: each opens at once as unreadable, and the first save moves it aside.
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("over the cap")]
    public async Task ANonRegularOrOversizedFileIsNeverReadAndIsMovedAsideBySaving(string kind)
    {
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", FilePath))
                {
                    // ExitCode may only be read after the process has ended, so the wait comes
                    // first and a timeout skips the second half.
                    Assert.True(mkfifo.WaitForExit(5000) && mkfifo.ExitCode == 0, "mkfifo failed");
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            default:
                // The JSON is valid and the filler alone is as long as the cap, so the 8 bytes
                // around it push the file over. Size is then the only reason to refuse it.
                File.WriteAllText(FilePath, "{\"a\":\"" + new string('x', SettingsStore.MaximumFileBytes) + "\"}");
                break;
        }

        // Opened on another thread because a blocked open could not be interrupted here. WhenAny
        // returns whichever ends first, so a hang shows as the delay winning after 10 seconds.
        var opening = Task.Run(() => new SettingsStore(FilePath));
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));   // opening must not hang
        // Already finished at this point; awaiting it yields the store or rethrows what the
        // constructor threw.
        var store = await opening;
        Assert.Equal(SettingsLoadStatus.Unreadable, store.LoadStatus);
        Assert.False(store.HasKey("a"));
        store.SetString("a", "fresh");
        Assert.Equal(kind != "folder", store.Save());   // a folder in the way cannot be replaced by a file
        if (kind == "folder")
        {
            Assert.True(Directory.Exists(FilePath));
            return;
        }

        Assert.Equal("fresh", new SettingsStore(FilePath).GetString("a"));
        Assert.True(Path.Exists(store.CorruptCopyPath), "the odd entry is kept aside, not deleted");
        if (kind == "link to /dev/zero")
        {
            Assert.Equal("/dev/zero", new FileInfo(store.CorruptCopyPath!).LinkTarget);   // the link moved, the device untouched
        }
    }

    /// <summary>
    /// The counterpart to the device link above: what counts is the kind of the target, not the
    /// link itself.
    /// </summary>
    [Fact]
    public void ALinkToARegularFileIsFollowed()
    {
        var target = Path.Combine(dir, "real.json");
        File.WriteAllText(target, "{\"a\":\"through the link\"}");
        File.CreateSymbolicLink(FilePath, target);
        var store = new SettingsStore(FilePath);
        Assert.Equal((SettingsLoadStatus.Loaded, "through the link"), (store.LoadStatus, store.GetString("a")));
    }

    [Fact]
    public void EveryDamagedFileGetsItsOwnDatedCopy()
    {
        var clock = new StoppedClock(new DateTimeOffset(2026, 1, 15, 10, 30, 0, TimeSpan.Zero));
        var kept = new List<string>();
        foreach (var damage in new[] { "{ first damage", "{ second damage" })
        {
            File.WriteAllText(FilePath, damage);
            // Both passes see the same time, so the copy names cannot differ by their stamp.
            var store = new SettingsStore(FilePath, timeProvider: clock);
            Assert.Equal(SettingsLoadStatus.Corrupt, store.LoadStatus);
            // No value was set, yet saving still moves the damaged file aside.
            Assert.True(store.Save());
            kept.Add(File.ReadAllText(store.CorruptCopyPath!));
            // Start and end are checked separately, which leaves room for whatever tells two
            // copies of the same second apart.
            Assert.StartsWith(FilePath + ".2026-01-15-103000", store.CorruptCopyPath);
            Assert.EndsWith(".corrupt", store.CorruptCopyPath);
        }

        Assert.Equal(["{ first damage", "{ second damage"], kept);   // the same second still gives two files
    }

    /// <summary>
    /// A copy is named after the settings file, the time and the key, and holds the value as it is,
    /// even when that is broken JSON. A second copy at the same time must get another name.
    /// </summary>
    [Fact]
    public void SetAsideKeepsADatedCopyAndNeverOverwritesOne()
    {
        var clock = new StoppedClock(new DateTimeOffset(2026, 1, 15, 10, 30, 0, TimeSpan.Zero));
        var store = new SettingsStore(FilePath, timeProvider: clock);
        Assert.Null(store.SetAside("record"));   // nothing under the key: nothing to keep
        store.SetString("record", "{\"version\":2,\"stars\":1 damaged");
        var first = store.SetAside("record");
        store.SetString("record", "second");
        var second = store.SetAside("record");

        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        Assert.Equal(FilePath + ".2026-01-15-103000.record", first);
        Assert.Equal("{\"version\":2,\"stars\":1 damaged", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second!));
        Assert.False(File.Exists(FilePath));   // a copy is not a save
    }

    /// <summary>
    /// A regular file stands where the folder should be, so creating anything below it fails
    /// whatever rights the test runs with. The failure comes back as null plus LastError, not as an
    /// exception.
    /// </summary>
    [Fact]
    public void SetAsideIntoAnUnwritableFolderReportsNull()
    {
        var blocker = Path.Combine(dir, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"));
        store.SetString("record", "damaged");
        Assert.Null(store.SetAside("record"));
        Assert.NotNull(store.LastError);
    }

    // Killed saves leave ".settings.json.<32 hex>.tmp"; only those, only regular files, only old ones go.
    [Fact]
    public void OpeningRemovesOnlyOurOwnStaleTemporaryFiles()
    {
        var old = DateTime.UtcNow - TimeSpan.FromHours(2);
        // Writes a file in the test folder and by default dates it two hours back, so that age
        // does not protect it from removal.
        string Make(string name, bool stale = true)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, "half a save");
            if (stale)
            {
                File.SetLastWriteTimeUtc(path, old);
            }

            return path;
        }

        // 32 hex digits that are sure to include letters, so that the upper-case variant below
        // really is a different name.
        var id = new string('0', 16) + "0123456789abcdef";
        var ours = new[] { Make(".settings.json." + id + ".tmp"), Make(".settings.json." + Guid.NewGuid().ToString("N") + ".tmp") };
        var kept = new[]
        {
            Make(".settings.json." + Guid.NewGuid().ToString("N") + ".tmp", stale: false),   // a save in progress elsewhere
            Make(".settings.json." + id.ToUpperInvariant() + ".tmp"),                        // not a name we write
            Make(".settings.json.backup.tmp"),
            Make(".other.json." + id + ".tmp"),
            Make("settings.json." + id + ".tmp"),
        };
        // The names of this folder and of the link below both fit the pattern exactly, so only
        // their kind sets them apart from the files to remove.
        var folder = Path.Combine(dir, ".settings.json." + new string('a', 32) + ".tmp");
        Directory.CreateDirectory(folder);
        var target = Make("precious.txt");
        var link = Path.Combine(dir, ".settings.json." + new string('b', 32) + ".tmp");
        File.CreateSymbolicLink(link, target);

        // Opening alone triggers the cleanup; nothing is saved.
        _ = new SettingsStore(FilePath);

        Assert.All(ours, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        Assert.True(Directory.Exists(folder));
        Assert.True(File.Exists(link) && File.Exists(target));
    }

    /// <summary>
    /// Always gives the same moment and uses UTC as the local zone, so the expected stamps hold on
    /// a machine in any time zone.
    /// </summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
