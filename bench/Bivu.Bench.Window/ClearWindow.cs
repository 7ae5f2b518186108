using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Bench.Window;

/// <summary>
/// The baseline: a MonoGame window of the game's size that only clears itself, timed over the second half of its
/// frames exactly as the game times itself, and printing the same line.
/// </summary>
internal sealed class ClearWindow : Game
{
    /// <summary>The first argument that makes this program the baseline window.</summary>
    public const string Command = "clear-window";

    private readonly int frames;
    private int drawn;
    private long started;
    private TimeSpan cpuStarted;
    private long allocatedStarted;

    private ClearWindow(int width, int height, int frames)
    {
        this.frames = frames;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    /// <summary>Runs the window: arguments are the frame count, the width and the height.</summary>
    public static int Run(string[] args)
    {
        int frames = int.Parse(args[0], CultureInfo.InvariantCulture);
        using var game = new ClearWindow(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), frames);
        game.Run();
        return 0;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (drawn == frames / 2)
        {
            started = Stopwatch.GetTimestamp();
            cpuStarted = Process.GetCurrentProcess().TotalProcessorTime;
            allocatedStarted = GC.GetTotalAllocatedBytes(precise: true);
        }

        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        if (++drawn == frames)
        {
            int measured = frames - frames / 2;
            double wall = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStarted).TotalMilliseconds;
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedStarted;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bivu: steady frame timing: {measured} frames, {wall / measured:F3} ms wall, {cpu / measured:F3} ms cpu, {allocated / (double)measured:F1} bytes allocated per frame"));
            Exit();
        }
    }
}
