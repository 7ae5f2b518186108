using System.Diagnostics;
using Bivu.Engine;
using Bivu.Engine.Services;
using Bivu.Friends;
using Bivu.Rules;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Bivu.Play.Tests;

/// <summary>
/// Tests with real friend rooms: their socket threads and waits run apart from the other tests, so the frame
/// allocation checks never measure beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FriendRoomsCollection
{
    public const string Name = "Friend rooms";
}

/// <summary>Players of the friends page: one play scene each, with its own data folder, on loopback.</summary>
internal sealed class FriendPlayer : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bivu-friend-" + Guid.NewGuid().ToString("N"));

    public FriendPlayer(Action<BivuCompanionPlayController>? configure = null)
    {
        Settings = new SettingsStore(Path.Combine(folder, "settings.json"));
        Rig = new PlayRig(Settings, configure: configure);
    }

    public PlayRig Rig { get; }

    public SettingsStore Settings { get; }

    public Headless Driver => Rig.Driver;

    public BivuCompanionPlayController Controller => Rig.Controller;

    public FriendMatchState State => Controller.FriendState;

    public string? Status => Rig.Text("Friend status");

    public string? Score => Rig.Text("Friend score");

    public void Click(string name) => Assert.True(Driver.Click(name), name + " is covered or missing");

    /// <summary>Opens the friends page in same-Wi-Fi mode.</summary>
    public FriendPlayer OnLan()
    {
        Click("게임 로비");
        Click("Same Wi-Fi mode");
        Assert.False(Controller.FriendInternet);
        return this;
    }

    public void Dispose()
    {
        Controller.FriendClient?.Leave();
        Driver.Engine.Quit();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Steps every player's frames, with short real pauses for the network threads, until the condition holds.</summary>
    public static void StepUntil(Func<bool> done, params FriendPlayer[] players)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting");
            foreach (var p in players)
            {
                p.Driver.Step();
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>The host opens a room and the guest joins it by copy and paste, until both may choose a move.</summary>
    public static void Pair(FriendPlayer host, FriendPlayer guest)
    {
        host.Click("Host room");
        StepUntil(() => host.State.Status == FriendMatchStatus.Hosting, host);
        host.Click("Copy invitation");
        guest.Driver.Clipboard.SetText(host.Driver.Clipboard.GetText());
        guest.Click("Paste invitation");
        guest.Click("Join room");
        StepUntil(() => host.State.Status == FriendMatchStatus.Playing && guest.State.Status == FriendMatchStatus.Playing, host, guest);
    }
}

/// <summary>Reads a QR code texture back to its text.</summary>
internal static class QrReader
{
    public static string? Read(Texture2D texture, int scale = 4)
    {
        var w = texture.Width * scale;
        var h = texture.Height * scale;
        var luminance = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Texture rows run from the bottom; image rows from the top.
                var c = texture.GetPixel(x / scale, texture.Height - 1 - y / scale);
                luminance[y * w + x] = (byte)(255 * (0.299f * c.R + 0.587f * c.G + 0.114f * c.B));
            }
        }

        // The texture is the bare code on its quiet zone, so it is read as such: the finder search, made for camera
        // pictures, misses about one in fifty pixel-perfect codes that decode well.
        var bitmap = new BinaryBitmap(new HybridBinarizer(new RGBLuminanceSource(luminance, w, h, RGBLuminanceSource.BitmapFormat.Gray8)));
        return new QRCodeReader().decode(bitmap, new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = true })?.Text;
    }
}
