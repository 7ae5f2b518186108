using Bivu.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bivu.Desktop;

/// <summary>The MonoGame window: portrait and resizable, it steps the world each frame and draws it.</summary>
internal sealed class BivuGame : Game
{
    private readonly DesktopOptions options;
    private readonly TextWriter output;
    private readonly TextWriter error;
    private readonly GraphicsDeviceManager graphics;
    private FontLibrary? fonts;
    private UiPainter? painter;
    private MeshPainter? meshes;
    private StagePreview? preview;
    private int framesDrawn;

    public BivuGame(DesktopOptions options, TextWriter output, TextWriter error)
    {
        this.options = options;
        this.output = output;
        this.error = error;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.TakesScreenshot,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "비렌 · Bivu";
    }

    /// <summary>The process exit code once the window has closed.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnResized;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        fonts = FontLibrary.TryLoad(out string? why);
        if (fonts is null)
        {
            error.WriteLine("bivu: " + why);
            ExitCode = 1;
            Exit();
            return;
        }

        painter = new UiPainter(GraphicsDevice);
        meshes = new MeshPainter(GraphicsDevice);
        preview = new StagePreview(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        preview?.Advance((float)gameTime.ElapsedGameTime.TotalSeconds);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (painter is null || meshes is null || fonts is null || preview is null)
        {
            return;
        }

        preview.Render(meshes);
        GraphicsDevice.Clear(new Color(242, 240, 255));
        preview.DrawUi(painter, fonts, GraphicsDevice.Viewport.Bounds);
        framesDrawn++;
        if (options.TakesScreenshot && framesDrawn >= options.Frames)
        {
            SaveScreenshot(options.ScreenshotPath!);
            Exit();
        }

        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        preview?.Dispose();
        meshes?.Dispose();
        painter?.Dispose();
        fonts?.Dispose();
        base.UnloadContent();
    }

    private void SaveScreenshot(string path)
    {
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth;
        int h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var pixels = new Color[w * h];
        GraphicsDevice.GetBackBufferData(pixels);
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgba[i * 4] = pixels[i].R;
            rgba[i * 4 + 1] = pixels[i].G;
            rgba[i * 4 + 2] = pixels[i].B;
            rgba[i * 4 + 3] = 255;
        }

        try
        {
            PngWriter.Save(path, w, h, rgba);
            output.WriteLine("bivu: saved " + w + "x" + h + " screenshot to " + Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine("bivu: could not save the screenshot: " + e.Message);
            ExitCode = 1;
        }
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
