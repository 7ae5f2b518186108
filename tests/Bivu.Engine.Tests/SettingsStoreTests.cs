/*
 * Checks that the settings store keeps values across instances and never loses the previous file
 * when a save or a load fails. A test usually saves through one store and opens a second over the
 * same path, since only that proves what reached the disk. Failures come from FailingFileSystem,
 * which does real file work in the temporary folder except at the chosen stages, so the files left
 * behind can be inspected with ordinary file calls.
 */
using Bivu.Engine.Services;

namespace Bivu.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only a path at first: the folder is left for the store to create when saving, which the
    /// first test relies on.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "bivu-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // A test that ends before anything is saved has no folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void SavedValuesReadBackInANewStore()
    {
        var store = new SettingsStore(FilePath);
        Assert.Equal(SettingsLoadStatus.Missing, store.LoadStatus);
        store.SetString("bivu.companion.practice.v1", "{\"version\":2,\"name\":\"비렌\"}");
        // Set and deleted before the save, so the key must not reach the file at all.
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        Assert.True(store.Save());

        var again = new SettingsStore(FilePath);
        Assert.Equal(SettingsLoadStatus.Loaded, again.LoadStatus);
        Assert.Equal("{\"version\":2,\"name\":\"비렌\"}", again.GetString("bivu.companion.practice.v1"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        Assert.Single(Directory.GetFiles(dir)); // no temporary files left
    }

    /// <summary>
    /// Whatever stage fails, Save returns false instead of throwing, the old file keeps its exact
    /// content, and the temporary file is cleaned up.
    /// </summary>
    [Theory]
    [InlineData(FailingFileSystem.Stage.Write, false)]    // disk full half-way through the bytes
    [InlineData(FailingFileSystem.Stage.Flush, false)]    // flush to disk fails
    [InlineData(FailingFileSystem.Stage.Replace, false)]  // rename refused
    [InlineData(FailingFileSystem.Stage.Write, true)]     // a file unreadable at start stays where it was
    [InlineData(FailingFileSystem.Stage.Flush, true)]
    public void FailedSaveReportsFalseAndLeavesThePreviousFileReadable(FailingFileSystem.Stage stage, bool unreadableAtStart)
    {
        var good = new SettingsStore(FilePath);
        good.SetString("key", "old value");
        Assert.True(good.Save());
        var before = File.ReadAllText(FilePath);

        // With Read added, the store starts without the old values and would have to move the old
        // file aside. The save fails first, so that file must still be under its own name.
        var fs = unreadableAtStart ? new FailingFileSystem(stage, FailingFileSystem.Stage.Read) : new FailingFileSystem(stage);
        var store = new SettingsStore(FilePath, fs);
        // Far more than the 1000 bytes HalfStream lets through, so the write breaks off in the
        // middle.
        store.SetString("key", new string('n', 100_000));

        Assert.False(store.Save());
        Assert.NotNull(store.LastError);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("old value", new SettingsStore(FilePath).GetString("key"));
        Assert.Single(Directory.GetFiles(dir)); // the half-written temporary file is gone
    }

    /// <summary>
    /// Three ways to be corrupt: broken syntax, a root that is not an object, and a value that is
    /// not a string. The last two are valid JSON, so parsing alone is not enough to accept a file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\": 5}")]
    public void CorruptFileStartsEmptyWithoutThrowing(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);

        var store = new SettingsStore(FilePath);

        Assert.Equal(SettingsLoadStatus.Corrupt, store.LoadStatus);
        Assert.False(store.HasKey("a"));
        store.SetString("a", "fresh");
        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(store.CorruptCopyPath!)); // the damaged file is kept, not overwritten
        Assert.Equal("fresh", new SettingsStore(FilePath).GetString("a"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the file went away before the save: nothing to keep, the save still works
    public void FileUnreadableAtStartIsKeptAsideInsteadOfOverwritten(bool goneBeforeSave)
    {
        var good = new SettingsStore(FilePath);
        good.SetString("bivu.companion.practice.v1", "years of play");
        Assert.True(good.Save());
        var before = File.ReadAllText(FilePath);

        // Only this store's reads fail; the file on disk is intact, which is why its copy can be
        // compared with the original text.
        var store = new SettingsStore(FilePath, new FailingFileSystem(FailingFileSystem.Stage.Read));
        Assert.Equal(SettingsLoadStatus.Unreadable, store.LoadStatus);
        store.SetString("bivu.companion.practice.v1", "fresh start");
        if (goneBeforeSave)
        {
            File.Delete(FilePath);
        }

        Assert.True(store.Save());
        // File.Exists returns false for null as well, so this holds when no copy was made and no
        // path was recorded.
        Assert.Equal(!goneBeforeSave, File.Exists(store.CorruptCopyPath));
        if (!goneBeforeSave)
        {
            Assert.Equal(before, File.ReadAllText(store.CorruptCopyPath!));
        }

        Assert.Equal("fresh start", new SettingsStore(FilePath).GetString("bivu.companion.practice.v1"));
    }

    /// <summary>
    /// Hands each call to the real file system unless its stage was listed, and then fails every
    /// time. Several stages can be combined. The class and its enum are public because a public
    /// test method takes a Stage as parameter.
    /// </summary>
    public sealed class FailingFileSystem(params FailingFileSystem.Stage[] stages) : IFileSystem
    {
        private readonly PhysicalFileSystem real = new();

        public enum Stage
        {
            Write = 0,
            Flush = 1,
            Replace = 2,
            Read = 3,
        }

        public string? ReadAllText(string path, int maxBytes) => stages.Contains(Stage.Read) ? throw new IOException("read failed") : real.ReadAllText(path, maxBytes);

        public bool Exists(string path) => real.Exists(path);

        public Stream Create(string path) => stages.Contains(Stage.Write) ? new HalfStream(real.Create(path)) : real.Create(path);

        /// <summary>
        /// Wraps a real stream, so a failed write leaves a real half-written file for the store to
        /// clean up.
        /// </summary>
        public Stream CreateNew(string path) => stages.Contains(Stage.Write) ? new HalfStream(real.CreateNew(path)) : real.CreateNew(path);

        public void FlushToDisk(Stream stream)
        {
            if (stages.Contains(Stage.Flush))
            {
                // Thrown after the bytes were written but before they are forced to disk, so a
                // complete temporary file exists at this point.
                throw new IOException("flush failed");
            }

            real.FlushToDisk(stream);
        }

        public void Replace(string source, string destination)
        {
            if (stages.Contains(Stage.Replace))
            {
                // Not a subclass of IOException, so a store that caught only that type would let
                // this one escape from Save. Neither file has been touched yet.
                throw new UnauthorizedAccessException("rename refused");
            }

            real.Replace(source, destination);
        }

        public void FlushDirectory(string path) => real.FlushDirectory(path);

        public void Delete(string path) => real.Delete(path);

        public void CreateDirectory(string path) => real.CreateDirectory(path);

        public IReadOnlyList<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern) => real.ListFiles(directory, pattern);

        // Writes the first 1000 bytes for real, then reports a full disk.
        private sealed class HalfStream(Stream inner) : Stream
        {
            /// <summary>
            /// Bytes passed on so far; never exceeds 1000, which keeps the remainder computed in
            /// Write from going negative.
            /// </summary>
            private long written;

            public override bool CanRead => false;

            public override bool CanSeek => false;

            public override bool CanWrite => true;

            public override long Length => written;

            public override long Position { get => written; set => throw new NotSupportedException(); }

            public override void Flush() => inner.Flush();

            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

            public override void SetLength(long value) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count)
            {
                // A first write of 4096 bytes passes on 1000 and throws. Once the limit is reached
                // n is 0, so any further non-empty write throws at once, while a total of exactly
                // 1000 bytes succeeds.
                var n = (int)Math.Min(count, 1000 - written);
                inner.Write(buffer, offset, n);
                written += n;
                if (n < count)
                {
                    // Pushes the partial bytes out before throwing, so that the file really holds
                    // them.
                    inner.Flush();
                    throw new IOException("No space left on device");
                }
            }

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    // The wrapper owns the real stream: without this the handle on the
                    // half-written file would stay open after the store is done with it.
                    inner.Dispose();
                }

                base.Dispose(disposing);
            }
        }
    }
}
