/*
 * Checks ArPhotoStore against real files: how it names saved pictures, and what it reports and
 * leaves behind when the folder cannot take one. The test framework makes a new instance for every
 * case, so each has its own temporary data folder, which Dispose removes. Two of the faults are
 * injected by replacing the store's OpenNew function.
 */
using Bivu.Engine;

namespace Bivu.Ar.Tests;

public sealed class ArPhotoStoreTests : IDisposable
{
    /// <summary>
    /// A fixed time makes the file names predictable: 12:30:15 becomes 123015.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 1, 5, 12, 30, 15);
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("bivu-photos-");

    public void Dispose() => data.Delete(recursive: true);

    [Fact]
    public void PhotosGetNewNamesInThePhotosFolderAndNoTemporaryFileStays()
    {
        var store = new ArPhotoStore(data.FullName);
        Assert.Equal(Path.Combine(data.FullName, "photos"), store.Folder);
        Assert.Equal(ArPhotoStoreStatus.Ready, store.Check());

        var picture = new CapturedPicture(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        Assert.Equal(ArPhotoStoreStatus.Ready, store.Save(picture, Noon, out var first));
        // The same time again forces a name clash, which must give a "-2" suffix rather than
        // overwrite the first picture.
        Assert.Equal(ArPhotoStoreStatus.Ready, store.Save(picture, Noon, out var second));
        Assert.Equal(Path.Combine(store.Folder!, "bivu-20260105-123015.png"), first);
        Assert.Equal(Path.Combine(store.Folder!, "bivu-20260105-123015-2.png"), second);
        // Comparing the complete listing also proves that no temporary file remains. Both sides
        // are sorted because GetFiles promises no order.
        Assert.Equal(new[] { first!, second! }.Order(StringComparer.Ordinal), Directory.GetFiles(store.Folder!).Order(StringComparer.Ordinal));

        using var png = new MemoryStream();
        picture.WritePng(png);
        Assert.Equal(png.ToArray(), File.ReadAllBytes(first!));
    }

    [Theory]
    [InlineData("no data folder", ArPhotoStoreStatus.NotConfigured)]
    [InlineData("a file where the folder goes", ArPhotoStoreStatus.CannotCreate)]
    [InlineData("disk full", ArPhotoStoreStatus.Full)]
    [InlineData("read-only", ArPhotoStoreStatus.ReadOnly)]
    public void AFolderThatCannotTakeThePictureIsToldAndNothingIsLeft(string fault, ArPhotoStoreStatus expected)
    {
        var store = new ArPhotoStore(fault == "no data folder" ? null : data.FullName);
        switch (fault)
        {
            case "a file where the folder goes":
                // A plain file already holds the name, so the directory cannot be created.
                File.WriteAllText(Path.Combine(data.FullName, "photos"), "");
                break;
            case "disk full":
                // The kernel's always-full device: every write fails with "no space left".
                store.OpenNew = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
                break;
            case "read-only":
                store.OpenNew = _ => throw new UnauthorizedAccessException("Access to the path is denied.");
                break;
        }

        var picture = new CapturedPicture(1, 1, [1, 2, 3, 255]);
        // Check must find the fault before any picture is saved, and Save must then report the
        // same status.
        Assert.Equal(expected, store.Check());
        Assert.Equal(expected, store.Save(picture, Noon, out var path));
        Assert.Null(path);
        // Passes when the folder is absent, is a plain file or is empty, so the one assertion fits
        // all four faults.
        Assert.False(Directory.Exists(Path.Combine(data.FullName, "photos")) && Directory.EnumerateFileSystemEntries(Path.Combine(data.FullName, "photos")).Any());
        Assert.NotEqual("", ArPhotoMessages.For(expected, store.Folder));
    }
}
