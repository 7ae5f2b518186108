using Bivu.Desktop.Audio;
using Bivu.Desktop.Cli;
using Bivu.Desktop.Hosting;
using Bivu.Desktop.Platform;
using Bivu.Desktop.Rendering;
using Bivu.Engine;
using Bivu.Engine.Services;
using Bivu.Engine.UI;
using Bivu.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Bivu.Desktop;

/// <summary>
/// The MonoGame window hosting the engine: portrait and resizable, it feeds input and the window size to the
/// engine, steps one frame per tick, then draws the frame's cameras and canvases.
/// </summary>
internal sealed class BivuGame : Game
{
    private const string SettingsFile = "settings.json";
    private const double CaretBlinkSeconds = 0.53;

    /// <summary>Set to 1, a screenshot run also prints the bytes its steady frames allocated and their time.</summary>
    internal const string FrameStatsVariable = "BIVU_FRAME_STATS";

    /// <summary>Set to 1, a screenshot run steps the clock by 1/60 s a frame, so frame N shows the same moment every run.</summary>
    internal const string SteadyClockVariable = "BIVU_STEADY_CLOCK";

    /// <summary>Set to 1, every camera texture is drawn in full every frame, to check that what is kept between frames matches.</summary>
    internal const string RedrawAllVariable = "BIVU_REDRAW_ALL";

    /// <summary>Set to 1, a mesh on a kept camera texture is drawn again for any move, however small, so the picture matches
    /// one drawn in full pixel for pixel.</summary>
    internal const string ExactRedrawVariable = "BIVU_REDRAW_EXACT";

    /// <summary>
    /// Set to a frame count, the window draws that many frames as fast as it can (no frame cap, no vertical sync,
    /// the clock stepped by 1/60 s a frame), prints the timing of the second half and closes: the window benchmark.
    /// </summary>
    internal const string BenchFramesVariable = "BIVU_BENCH_FRAMES";

    private readonly DesktopOptions options;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly GraphicsDeviceManager graphics;
    private Engine.Engine? engine;
    private FontLibrary? fonts;
    private DesktopFontMetrics? metrics;
    private SceneRenderer? renderer;
    private InputBridge? input;
    private DesktopAudioSink? audio;
    private readonly float logicalScale;
    private float lastPixelsPerUnit = -1f;
    private Rect lastInputArea;
    private int framesDrawn;
    private bool quitDone;
    private int? exitRequested;
    private readonly WindowPictures windowPictures = new();
    private long steadyAllocated;
    private readonly int benchFrames;
    private readonly int measuredFrames;
    private FramePacer? pacer;
    private FakeClock? steadyClock;
    private long steadyStarted;
    private TimeSpan steadyCpuStarted;
    private long steadyAllocatedAllThreads;

    public BivuGame(DesktopOptions options, TextWriter output, TextWriter error)
    {
        this.options = options;
        this.output = output;
        this.error = error;
        benchFrames = options.Unattended ? 0 : BenchFrames();
        measuredFrames = options.TakesScreenshot ? options.Frames : benchFrames;
        // Screenshots keep the exact pixel size asked for; windows grow on dense screens.
        float scale = options.Unattended ? 1f : DisplayScale.For(options.Width, options.Height);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = (int)MathF.Round(options.Width * scale),
            PreferredBackBufferHeight = (int)MathF.Round(options.Height * scale),
            SynchronizeWithVerticalRetrace = !options.Unattended && benchFrames == 0,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        logicalScale = scale;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "비렌 · Bivu";
    }

    /// <summary>True in the Debug configuration (<c>./bivu play --dev</c>): the device check may run there and only there.</summary>
#if DEBUG
    internal const bool DevelopmentBuild = true;
#else
    internal const bool DevelopmentBuild = false;
#endif

    /// <summary>The process exit code once the window has closed.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnResized;
        Activated += (_, _) => engine?.SetFocused(true);
        Deactivated += (_, _) => engine?.SetFocused(false);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        fonts = FontLibrary.TryLoad(out string? why);
        if (fonts is null)
        {
            Fail(why ?? "the fonts could not be loaded");
            return;
        }

        metrics = new DesktopFontMetrics(fonts, error);
        renderer = new SceneRenderer(GraphicsDevice, metrics, error, redrawAll: Environment.GetEnvironmentVariable(RedrawAllVariable) == "1",
            waitForCopies: options.Unattended || benchFrames > 0, exactRedraw: Environment.GetEnvironmentVariable(ExactRedrawVariable) == "1");

        if (benchFrames > 0 || (options.TakesScreenshot && Environment.GetEnvironmentVariable(SteadyClockVariable) == "1"))
        {
            steadyClock = new FakeClock();
        }
        else if (!options.TakesScreenshot)
        {
            // The display's rate caps the frame loop. Where the driver already waits for the display on present,
            // the cap sits a little above it, only to catch a driver that says so and does not.
            int refresh = SdlDisplayTiming.RefreshHz(Window.Handle);
            pacer = new FramePacer(SdlDisplayTiming.SwapWaitsForDisplay() ? refresh * 1.05 : refresh);
        }

        engine = new Engine.Engine(new EngineOptions
        {
            Clock = steadyClock,
            ScreenWidth = GraphicsDevice.PresentationParameters.BackBufferWidth,
            ScreenHeight = GraphicsDevice.PresentationParameters.BackBufferHeight,
            Settings = OpenSettings(),
            Clipboard = new DesktopClipboard(),
            UrlOpener = new DesktopUrlOpener(),
            FontMetrics = metrics,
            CameraCapture = renderer.Captures,
            ScreenCapture = windowPictures,
            DevelopmentBuild = DevelopmentBuild,

            // A screenshot run is a picture, not a performance: it opens no sound device.
            Audio = options.TakesScreenshot ? null : audio = DesktopAudioSink.Open(error),
        });
        engine.ErrorRaised += e => error.WriteLine("bivu: a component failed: " + e);
        input = new InputBridge(Window, engine.Input);
        UpdateScreen();

        var context = new SceneContext(engine, options.ToSceneOptions(), new Font("Bivu UI", null), output, error)
        {
            Exit = code => exitRequested = code,
        };
        SceneCatalog.RegisterAll(context);
        engine.Scenes.LoadScene(options.Scene);
    }

    protected override void Update(GameTime gameTime)
    {
        if (engine is null || input is null)
        {
            base.Update(gameTime);
            return;
        }

        if (exitRequested is int code)
        {
            ExitCode = code;
            Exit();
            return;
        }

        pacer?.Wait();
        steadyClock?.Advance(1.0 / 60.0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        // A minimised window is the desktop's form of an app sent to the background.
        engine.SetPaused(SdlWindowState.IsAway(Window.Handle));
        UpdateScreen();
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        input.Poll(IsActive, PointerScale(), new Point(pp.BackBufferWidth, pp.BackBufferHeight));
        engine.Step();
        audio?.Update();
        PlaceInputMethod();
        CountSteadyAllocation(allocatedBefore);
        base.Update(gameTime);
    }

    private static int BenchFrames() =>
        int.TryParse(Environment.GetEnvironmentVariable(BenchFramesVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? Math.Clamp(n, 0, PlayCommand.MaxFrames)
            : 0;

    // Screenshot runs can report what the second half of their frames allocated in this program's own code
    // (engine step and drawing), so a test can hold the hot path to zero.
    private void CountSteadyAllocation(long before)
    {
        if (measuredFrames > 0 && framesDrawn >= measuredFrames / 2)
        {
            steadyAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    // The steady half of a screenshot run is also timed as a whole: wall time, the process's processor time (the
    // software renderer's threads included) and what every thread allocated.
    private void MarkSteadyStart()
    {
        if (measuredFrames > 0 && framesDrawn == measuredFrames / 2)
        {
            steadyStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            steadyCpuStarted = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            steadyAllocatedAllThreads = GC.GetTotalAllocatedBytes(precise: true);
        }
    }

    private string SteadyTiming()
    {
        int frames = Math.Max(1, measuredFrames - measuredFrames / 2);
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(steadyStarted).TotalMilliseconds;
        double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - steadyCpuStarted).TotalMilliseconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - steadyAllocatedAllThreads;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bivu: steady frame timing: {frames} frames, {wall / frames:F3} ms wall, {cpu / frames:F3} ms cpu, {allocated / (double)frames:F1} bytes allocated per frame");
    }

    // Moves the input method's composition window next to the focused field whenever that field or its place changes.
    private void PlaceInputMethod()
    {
        InputField? field = engine!.Events.Selected?.GetComponent<InputField>();
        Rect area = field is { IsFocused: true, TargetGraphic: { } target } ? target.ScreenRect : default;
        if (area == lastInputArea)
        {
            return;
        }

        lastInputArea = area;
        SdlEventWatch.ClearComposition();
        if (area.Width > 0)
        {
            Vector2 scale = PointerScale();
            SdlTextInput.SetArea((int)(area.X / scale.X), (int)(area.Y / scale.Y), (int)(area.Width / scale.X), (int)(area.Height / scale.Y));
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (engine is null || renderer is null)
        {
            GraphicsDevice.Clear(XnaColor.Black);
            return;
        }

        MarkSteadyStart();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        bool caretOn = (long)(engine.Time.RealtimeSinceStartup / CaretBlinkSeconds) % 2 == 0;
        renderer.Render(engine, caretOn, SdlEventWatch.Composition);
        windowPictures.Serve(engine, GraphicsDevice);
        CountSteadyAllocation(allocatedBefore);
        framesDrawn++;
        if (benchFrames > 0 && framesDrawn >= benchFrames)
        {
            output.WriteLine(SteadyTiming());
            Exit();
        }
        else if (options.TakesScreenshot && framesDrawn >= options.Frames)
        {
            if (Environment.GetEnvironmentVariable(FrameStatsVariable) == "1")
            {
                output.WriteLine("bivu: steady frames allocated " + steadyAllocated.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                output.WriteLine(SteadyTiming());
            }

            SaveScreenshot(options.ScreenshotPath!);
            Exit();
        }

        base.Draw(gameTime);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        QuitEngine();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        QuitEngine();
        input?.Dispose();
        audio?.Dispose();
        renderer?.Dispose();
        metrics?.DisposeLoaded();
        fonts?.Dispose();
        base.UnloadContent();
    }

    private void QuitEngine()
    {
        if (!quitDone && engine is not null)
        {
            quitDone = true;
            engine.Quit();
        }
    }

    private ISettingsStore OpenSettings()
    {
        string dir = options.ResolveDataDirectory();
        try
        {
            Directory.CreateDirectory(dir);
            return new SettingsStore(Path.Combine(dir, SettingsFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine("bivu: the settings folder " + dir + " cannot be used (" + e.Message + "); nothing will be saved this time.");
            return new MemorySettingsStore();
        }
    }

    // Keeps the engine's screen, density and text metrics in step with the back buffer.
    private void UpdateScreen()
    {
        if (engine is null || metrics is null)
        {
            return;
        }

        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        engine.Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
        Rectangle client = Window.ClientBounds;
        float ratio = (client.Width > 0 ? (float)pp.BackBufferWidth / client.Width : 1f) * logicalScale;
        engine.Screen.PixelRatio = ratio;
        engine.Screen.Dpi = 96f * ratio;

        float ppu = PixelsPerUnit(pp.BackBufferWidth, pp.BackBufferHeight);
        if (ppu != lastPixelsPerUnit)
        {
            lastPixelsPerUnit = ppu;
            metrics.PixelsPerUnit = ppu;

            // Assigning the metrics again tells the engine to lay every text out anew.
            engine.FontMetrics = metrics;
        }
    }

    // Texts are measured at the scale of the largest canvas scaler in use, the 420 x 840 reference by default.
    private float PixelsPerUnit(int width, int height)
    {
        if (engine is not null)
        {
            IReadOnlyList<Canvas> canvases = engine.RenderView.Canvases;
            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsRootCanvas && canvases[i].ScaleFactor > 0f)
                {
                    return canvases[i].ScaleFactor;
                }
            }
        }

        return Math.Max(0.01f, Math.Min(width / (float)DesktopOptions.DefaultWidth, height / (float)DesktopOptions.DefaultHeight));
    }

    private Vector2 PointerScale()
    {
        Rectangle client = Window.ClientBounds;
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        return client.Width > 0 && client.Height > 0
            ? new Vector2((float)pp.BackBufferWidth / client.Width, (float)pp.BackBufferHeight / client.Height)
            : Vector2.One;
    }

    private void SaveScreenshot(string path)
    {
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        int h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(pixels);
        byte[] rgba = XnaConvert.OpaqueRgba(pixels);

        try
        {
            PngWriter.Save(path, w, h, rgba);
            output.WriteLine("bivu: saved a " + w + "x" + h + " screenshot to " + Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine("bivu: could not save the screenshot: " + e.Message);
            ExitCode = 1;
        }
    }

    private void Fail(string message, int exitCode = 1)
    {
        error.WriteLine("bivu: " + message);
        ExitCode = exitCode;
        Exit();
    }

    private void OnResized(object? sender, EventArgs e)
    {
        Rectangle client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0)
        {
            return;
        }

        if (graphics.PreferredBackBufferWidth != client.Width || graphics.PreferredBackBufferHeight != client.Height)
        {
            graphics.PreferredBackBufferWidth = client.Width;
            graphics.PreferredBackBufferHeight = client.Height;
            graphics.ApplyChanges();
        }
    }
}
