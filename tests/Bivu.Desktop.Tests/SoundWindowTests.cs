using Bivu.Engine.Audio;
using Bivu.Engine.Services;

namespace Bivu.Desktop.Tests;

/// <summary>The game's sound in a real window: OpenAL renders into a WAV file instead of a speaker, and the file is read back.</summary>
public sealed class SoundWindowTests : IDisposable
{
    // The greet button, then "함께 폴짝": anchors within the home page (0.105–0.895 of the window, origin bottom left).
    private static readonly (float X, float Y) Greet = (0.19f, 0.105f + 0.79f * 0.2075f);
    private static readonly (float X, float Y) Hop = (0.81f, 0.105f + 0.79f * 0.2075f);

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("bivu-sound-window-");

    public void Dispose() => folder.Delete(recursive: true);

    [ClickableWindowFact]
    public void APressIsHeardInTheSoundDeviceAndSilenceBeforeIt()
    {
        var wav = Path.Combine(folder.FullName, "out.wav");
        var data = Path.Combine(folder.FullName, "data");
        KeepSound(data, new SoundSettings(Muted: false, Level: 5, Music: false));
        var config = Path.Combine(folder.FullName, "alsoft.conf");
        File.WriteAllText(config, "[wave]\nfile=" + wav + "\n");

        using var screen = new VirtualScreen();
        using (var game = new GameWindow(screen.Display, 0, data, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = config }))
        {
            Thread.Sleep(1000);
            game.Click(Greet);
            Thread.Sleep(3000);
            game.Click(Hop);
            Thread.Sleep(3000);
            Assert.DoesNotContain(game.Lines(), l => l.Contains("sound", StringComparison.Ordinal));
        }

        var loudness = Wave.Loudness(wav, windowSeconds: 0.05);
        var loud = loudness.Select((rms, i) => (rms, i)).Where(p => p.rms > 0.02).Select(p => p.i).ToList();
        Assert.True(loud.Count > 0, "nothing was heard: " + string.Join(" ", loudness.Select(r => r.ToString("0.000"))));

        // Silence while the window came up (the music is off); then for each press its own sound and, when the care
        // is done 1.4 s later, the chime: greet, chime, jump, chime. A busy machine draws its frames late and its mixer
        // writes the file unevenly, so the gap is only held to a wide band around 1.4 s.
        Assert.True(loud[0] >= 10, "sound before any press at " + loud[0] * 0.05 + " s");
        var bursts = loud.Where((w, k) => k == 0 || w - loud[k - 1] > 4).ToList();
        var heard = string.Join(" ", loudness.Select(r => r.ToString("0.00")));
        Assert.True(bursts.Count == 4, heard);
        Assert.InRange((bursts[1] - bursts[0]) * 0.05, 0.9, 2.9);
        Assert.InRange((bursts[3] - bursts[2]) * 0.05, 0.9, 2.9);
    }

    [ClickableWindowFact]
    public void WithoutASoundDeviceTheGameSaysSoOnceAndPlaysOn()
    {
        // ALSA with an empty configuration has no device on any machine, and it complains on standard error.
        var data = Path.Combine(folder.FullName, "data");
        var alsa = Path.Combine(folder.FullName, "empty-alsa.conf");
        File.WriteAllText(alsa, "");
        using var screen = new VirtualScreen();
        using var game = new GameWindow(screen.Display, 0, data, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "alsa", ["ALSA_CONFIG_PATH"] = alsa });
        game.Click(Greet);
        game.Click(Hop);
        game.Click(Greet);
        Thread.Sleep(1600);
        var lines = game.Lines();
        Assert.Equal("bivu: no sound device was found; the game plays silently.", Assert.Single(lines, l => l.StartsWith("bivu:", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal));
        Assert.True(game.Running, string.Join("\n", lines));
    }

    private static void KeepSound(string data, SoundSettings settings)
    {
        Directory.CreateDirectory(data);
        var store = new SettingsStore(Path.Combine(data, "settings.json"));
        store.SetString(SoundSettings.Key, settings.Write());
        Assert.True(store.Save());
    }

    /// <summary>A WAV file as OpenAL's wave writer leaves it (16-bit or float samples, any channels), read as loudness over time.</summary>
    private static class Wave
    {
        public static double[] Loudness(string path, double windowSeconds)
        {
            var d = File.ReadAllBytes(path);
            int at = 12, format = 0, channels = 0, rate = 0, bits = 0;
            while (at + 8 <= d.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(d, at, 4);
                var size = BitConverter.ToInt32(d, at + 4);
                if (id == "fmt ")
                {
                    format = BitConverter.ToUInt16(d, at + 8);
                    channels = BitConverter.ToUInt16(d, at + 10);
                    rate = BitConverter.ToInt32(d, at + 12);
                    bits = BitConverter.ToUInt16(d, at + 22);
                    if (format == 0xFFFE)
                    {
                        format = BitConverter.ToUInt16(d, at + 32);   // the extensible form names its sample kind here
                    }
                }
                else if (id == "data")
                {
                    // A writer stopped before closing leaves the length unset: the samples run to the end.
                    var end = size <= 0 || at + 8 + size > d.Length ? d.Length : at + 8 + size;
                    return Windows(d.AsSpan(at + 8, end - at - 8), format, channels, rate, bits, windowSeconds);
                }

                at += 8 + size + (size & 1);
            }

            throw new InvalidDataException("no samples in " + path);
        }

        private static double[] Windows(ReadOnlySpan<byte> samples, int format, int channels, int rate, int bits, double windowSeconds)
        {
            Assert.True(channels > 0 && rate > 0 && bits is 16 or 32, $"format {format}, {channels} channels, {rate} Hz, {bits} bits");
            var frameBytes = channels * bits / 8;
            var perWindow = (int)(rate * windowSeconds);
            var frames = samples.Length / frameBytes;
            var result = new double[(frames + perWindow - 1) / perWindow];
            for (var w = 0; w < result.Length; w++)
            {
                double sum = 0;
                var count = 0;
                for (var f = w * perWindow; f < Math.Min(frames, (w + 1) * perWindow); f++)
                {
                    var o = f * frameBytes;
                    var v = bits == 16 ? BitConverter.ToInt16(samples.Slice(o, 2)) / 32768.0
                        : format == 3 ? BitConverter.ToSingle(samples.Slice(o, 4))
                        : BitConverter.ToInt32(samples.Slice(o, 4)) / 2147483648.0;
                    sum += v * v;
                    count++;
                }

                result[w] = count == 0 ? 0 : Math.Sqrt(sum / count);
            }

            return result;
        }
    }
}
