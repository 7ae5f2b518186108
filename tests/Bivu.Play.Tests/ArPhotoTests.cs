/*
 * Drives the AR photo button through a headless play rig: start AR, press the button, answer the
 * consent question, then step frames until the photo is saved or refused. The tests read the
 * outcome from the photo's state, the Korean message on screen and the files in the photos folder.
 * One follows a saved picture down to its pixels, one goes through the reasons for refusal, and
 * one pauses the game while the picture is still on its way. ArOn brings them all to the same
 * starting point.
 */
using Bivu.Ar;
using Bivu.Engine;

namespace Bivu.Play.Tests;

public sealed class ArPhotoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases do not see one another's
    /// photos, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("bivu-photo-");

    public void Dispose() => data.Delete(recursive: true);

    [Fact]
    public void AConsentedPhotoIsAPngOfTheArViewWithTheCompanionInItKeptInThePhotosFolder()
    {
        var rig = ArOn(data.FullName);
        Assert.True(rig.Driver.IsActive("AR photo"));
        Assert.Equal("사진 찍기", rig.Text("AR photo"));

        Assert.True(rig.Driver.Click("AR photo"));
        Assert.True(rig.Driver.IsActive("AR photo consent"));
        Assert.Contains("보호자와 함께 읽어 주세요", rig.Text("AR photo consent text"));
        Assert.True(rig.Driver.Click("동의하고 찍기"));
        // The consent click leaves the photo in the Taking state; the picture arrives in a later
        // frame, so without this step nothing would be saved yet.
        rig.Driver.Step();

        var photo = rig.Photo!;
        Assert.Equal(ArPhotoState.Saved, photo.State);
        var folder = Path.Combine(data.FullName, "photos");
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(photo.SavedPath, file);
        Assert.Matches(@"bivu-\d{8}-\d{6}\.png$", file);
        Assert.Equal(ArPhotoMessages.Saved + "\n" + file, rig.Text("AR photo message"));
        Assert.True(rig.Driver.IsActive("AR photo result"));
        Assert.True(rig.Driver.Find("AR photo picture").GetComponent<Bivu.Engine.UI.RawImage>()!.Enabled);

        // The picture is the AR view, in its own 2 : 1 shape: the companion's blue is in it, and the same view
        // without it has none.
        var png = PngFile.Read(file);
        Assert.Equal((1024, 512), (png.Width, png.Height));
        var body = png.Count(PngFile.SkyBlue);
        Assert.True(body > 400, "too little of the companion in the photo: " + body);
        var arCamera = photo.ArCamera!;
        // Hiding the companion and drawing from the same camera at the same size gives a baseline
        // for the blue count, so blue in the room cannot pass for the companion.
        rig.Ar!.CharacterRoot!.SetActive(false);
        var empty = SoftwareCameraCapture.Draw(arCamera, 1024, 512);
        var emptyBody = 0;
        for (var y = 0; y < 512; y++)
        {
            for (var x = 0; x < 1024; x++)
            {
                var (r, g, b, _) = empty.GetPixel(x, y).ToBytes();
                emptyBody += PngFile.SkyBlue(r, g, b) ? 1 : 0;
            }
        }

        // Integer division sets the limit: with 401 blue pixels in the photo, 401 / 20 is 20, so
        // the empty room may have at most 19.
        Assert.True(emptyBody < body / 20, "the room itself looks like the companion: " + emptyBody);

        // The picture shows for a moment, the line saying where it went a little longer.
        rig.Driver.StepSeconds(ArPhotoPanel.PreviewSeconds + 0.05);
        Assert.False(rig.Driver.Find("AR photo picture").GetComponent<Bivu.Engine.UI.RawImage>()!.Enabled);
        Assert.True(rig.Driver.IsActive("AR photo result"));
        rig.Driver.StepSeconds(ArPhotoPanel.MessageSeconds);
        Assert.False(rig.Driver.IsActive("AR photo result"));
    }

    [Theory]
    [InlineData("consent declined", CameraCaptureBlock.CaptureConsentMissing)]
    [InlineData("marker out of view", CameraCaptureBlock.ModeUnconfirmed)]      // the lost marker ended the confirmed mode
    [InlineData("camera permission refused", CameraCaptureBlock.CameraPermissionMissing)]
    [InlineData("no data folder", CameraCaptureBlock.LocalStorageUnavailable)]
    [InlineData("data folder is a file", CameraCaptureBlock.LocalStorageUnavailable)]
    public void ARefusedPhotoSaysWhyInKoreanAndSavesNothing(string condition, CameraCaptureBlock block)
    {
        var dataDir = condition switch
        {
            "no data folder" => null,
            "data folder is a file" => Path.Combine(data.FullName, "settings-file"),
            _ => data.FullName,
        };
        // The file has to be there before the rig starts, so that the photo store finds a file
        // where it needs a folder and cannot create "photos" below it.
        if (condition == "data folder is a file")
        {
            File.WriteAllText(dataDir!, "not a folder");
        }

        var rig = ArOn(dataDir);
        switch (condition)
        {
            case "marker out of view": rig.Tracking!.MarkerVisible = false; break;
            case "camera permission refused": rig.Tracking!.CameraPermissionGranted = false; break;
        }

        // Gives the changed marker or permission a few frames to take effect. The button must
        // still answer afterwards, because the refusal is expected after the consent question and
        // not as a dead button.
        rig.Driver.Step(3);
        Assert.True(rig.Driver.Click("AR photo"));
        Assert.True(rig.Driver.Click(condition == "consent declined" ? "찍지 않을래요" : "동의하고 찍기"));
        rig.Driver.Step();

        var photo = rig.Photo!;
        Assert.Equal(ArPhotoState.Refused, photo.State);
        Assert.Equal(block, photo.LastBlock);
        // Both storage failures end in the same block, LocalStorageUnavailable, but their messages
        // differ, so these are looked up by store status and the others by block.
        var expected = condition switch
        {
            "no data folder" => ArPhotoMessages.For(ArPhotoStoreStatus.NotConfigured, null),
            "data folder is a file" => ArPhotoMessages.For(ArPhotoStoreStatus.CannotCreate, Path.Combine(dataDir!, "photos")),
            _ => ArPhotoMessages.For(block),
        };
        Assert.Equal(expected, rig.Text("AR photo message"));
        Assert.True(rig.Driver.IsActive("AR photo result"));
        Assert.False(rig.Driver.Find("AR photo picture").GetComponent<Bivu.Engine.UI.RawImage>()!.Enabled);
        // An empty photos folder is allowed; a file inside it is what fails the test.
        Assert.False(Directory.Exists(Path.Combine(data.FullName, "photos")) && Directory.GetFiles(Path.Combine(data.FullName, "photos")).Length > 0);
    }

    [Fact]
    public void PausingBeforeThePictureArrivesDropsItAndLeavingArHidesTheButton()
    {
        var rig = ArOn(data.FullName);
        Assert.True(rig.Driver.Click("AR photo"));
        Assert.True(rig.Driver.Click("동의하고 찍기"));
        Assert.Equal(ArPhotoState.Taking, rig.Photo!.State);

        // Pausing here lands between consent and the arrival of the picture, and the next step has
        // to turn Taking into Refused.
        rig.Driver.Engine.SetPaused(true);
        rig.Driver.Step();
        Assert.Equal(ArPhotoState.Refused, rig.Photo.State);
        Assert.Equal(ArPhotoMessages.Cancelled, rig.Photo.Message);
        // GetFiles throws when the folder does not exist, so this line also requires the photos
        // folder to have been made before the picture was dropped.
        Assert.Empty(Directory.GetFiles(Path.Combine(data.FullName, "photos"), "*.png"));
        Assert.False(rig.Driver.IsActive("AR photo"));
        Assert.False(rig.Driver.IsActive("AR photo consent"));
    }

    /// <summary>
    /// Starts AR by way of the notice and lets three frames pass, after checking that the photo
    /// button is hidden while AR is off. A null directory gives a rig without a data folder.
    /// </summary>
    private static PlayRig ArOn(string? dataDirectory)
    {
        var rig = new PlayRig(dataDirectory: dataDirectory);
        Assert.False(rig.Driver.IsActive("AR photo"));
        rig.StartArThroughNotice();
        rig.Driver.Step(3);
        return rig;
    }
}
