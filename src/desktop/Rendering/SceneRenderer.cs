using Bivu.Desktop.Platform;
using Bivu.Engine;
using Bivu.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Bivu.Engine.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Bivu.Desktop.Rendering;

/// <summary>
/// Draws one frame of an engine's render view: every camera's meshes into its render texture (or the window),
/// then every root canvas in sorting order with SpriteBatch. Steady frames allocate nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Soft fill light so the shadowed side of a mesh is never pitch black.
    private static readonly Vector3 Ambient = new(0.34f, 0.35f, 0.4f);

    private readonly GraphicsDevice device;
    private readonly UiPainter painter;
    private readonly MeshPainter meshes;
    private readonly UiMeshPainter uiMeshes;
    private readonly GpuCache cache;
    private readonly DesktopFontMetrics fonts;
    private readonly List<Camera> screenCameras = new();
    private readonly Dictionary<RenderTexture, int> shownLevels = new();
    private readonly Dictionary<RenderTexture, TargetShape> shapes = new();
    private readonly Dictionary<RenderTexture, Point> wantedSizes = new();
    private readonly List<RawImage> shownRaws = new();
    private readonly Dictionary<RenderTexture, int> camerasInto = new();
    private readonly Dictionary<RenderTexture, TargetRedraw> redraws = new();
    private readonly List<RenderTexture> dropped = new();
    private readonly Occlusion occlusion = new();
    private readonly UiChanges changes = new();
    private readonly HashSet<RenderTexture> redrawnTargets = new();
    private RenderTarget2D? keptFrame;
    private bool frameKept;
    private RenderTarget2D? screenFrame;
    private bool screenKept;
    private int screenQuietFrames;
    private readonly Dictionary<Camera, TargetRedraw> screenRedraws = new();
    private Rectangle stale;

    // The draw position of the first element drawn over the kept picture each frame inside the stale part.
    private int liveFrom;

    // Frames in a row in which nothing of the interface changed (counted up to this many), and how many of them
    // settle the stale part; a page left open for a year does not count past what an int holds.
    private const int SettleFrames = 30;
    private int quietFrames;

    private readonly bool redrawAll;
    private readonly bool exactRedraw;
    private readonly TextWriter error;
    private readonly SoftwareFinish? softwareFinish;

    /// <summary>Camera pictures asked for by the game, drawn after the frame's cameras.</summary>
    public GpuCameraCapture Captures { get; } = new();

    /// <summary>waitForCopies: each frame waits for the simplified copies of meshes it asked for, so a run that draws
    /// by itself draws the same pictures every time; otherwise they arrive when ready, a few frames later. exactRedraw:
    /// a mesh is drawn again for any move, however small (see TargetRedraw.DriftPixels).</summary>
    public SceneRenderer(GraphicsDevice device, DesktopFontMetrics fonts, TextWriter error, bool redrawAll = false, bool waitForCopies = false, bool exactRedraw = false)
    {
        this.error = error;
        this.device = device;
        this.redrawAll = redrawAll;
        this.exactRedraw = exactRedraw;
        this.fonts = fonts;
        painter = new UiPainter(device);
        meshes = new MeshPainter(device);
        uiMeshes = new UiMeshPainter(device);
        cache = new GpuCache(device, error, waitForCopies);
        softwareFinish = SoftwareFinish.ForCurrentContext();
    }

    /// <summary>Draws the view; caretVisible says whether the blinking caret of the focused field is in its on phase,
    /// composition is the input method's unfinished text shown at that caret.</summary>
    public void Render(Engine.Engine engine, bool caretVisible, string composition)
    {
        RenderView view = engine.RenderView;
        occlusion.Build(view.Canvases, device.Viewport.Bounds);
        FindShownTargets(view);
        screenCameras.Clear();
        IReadOnlyList<Camera> cameras = view.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.TargetTexture is null)
            {
                screenCameras.Add(camera);
                continue;
            }

            RenderTarget2D? target = cache.Target(camera.TargetTexture, Shape(camera.TargetTexture), out bool fresh);
            if (target is not null)
            {
                DrawTarget(camera, camera.TargetTexture, target, view, fresh);
            }
        }

        // While Mesa's software rasteriser still draws a target, the window's first draw that samples it, or that
        // finds the rasteriser's queue of passes full, waits there anyway and ends the window's pass to begin another,
        // and every pass costs the rasteriser about half a millisecond however little it holds. Waiting for the
        // targets here keeps the window in one pass.
        if (redrawnTargets.Count > 0)
        {
            softwareFinish?.Wait();
        }

        InputField? focused = FocusedField(engine);
        Rectangle window = device.Viewport.Bounds;
        if (redrawAll || screenCameras.Count > 0)
        {
            // Cameras filming the whole window draw straight into it, under the whole interface, while anything
            // changes. Once neither what they film nor the interface has changed for half a second (a sign-in page
            // over a still room, say), the picture is drawn into a kept copy of the window, which is then only copied
            // until something changes, however little.
            bool fresh = false;
            RenderTarget2D? whole = redrawAll ? null : ScreenFrame(window, out fresh);
            bool filmedChanged = whole is not null && ScreenCamerasChanged(view, window);
            Rectangle dirty = changes.Dirty(view.Canvases, window, new UiChanges.Caret(focused, caretVisible, composition), redrawnTargets, redrawAll);
            bool quiet = whole is not null && !fresh && !filmedChanged && dirty.IsEmpty;
            screenQuietFrames = quiet ? Math.Min(screenQuietFrames + 1, SettleFrames) : 0;
            screenKept &= quiet;
            frameKept = false;
            if (!screenKept)
            {
                RenderTarget2D? into = screenQuietFrames >= SettleFrames ? whole : null;
                device.SetRenderTarget(into);
                device.Clear(XnaColor.Black);
                for (int i = 0; i < screenCameras.Count; i++)
                {
                    DrawCamera(screenCameras[i], view, into, fresh: false, screenCameras[i].ProjectionMatrix, null, null);
                }

                device.SetRenderTarget(null);
                ServeCaptures(engine, view);
                device.SetRenderTarget(into);
                painter.Begin();
                DrawInterface(view, focused, caretVisible, composition, window, part: false, 0, int.MaxValue);
                painter.End();
                if (into is not null)
                {
                    // As for camera textures above: the window's pass starts once the picture it copies is drawn.
                    softwareFinish?.Wait();
                    screenKept = true;
                }
            }

            if (screenKept)
            {
                device.SetRenderTarget(null);
                device.Clear(XnaColor.Black);
                painter.Copy(whole!);
            }
        }
        else
        {
            // What cameras filming the window filmed is forgotten with them.
            screenKept = false;
            screenRedraws.Clear();

            // The interface is kept in a texture of the window's size and copied to the window each frame. While a
            // part keeps changing (a live stage), the kept picture holds that part as far as the elements under the
            // first one that changed, and only that one and those after it are drawn over the copy, so the panels
            // under a live stage are not drawn again every frame; once nothing has changed for half a second, the
            // part is drawn whole into the kept picture, and from then on a frame is only the copy. A stage that
            // changes every other frame or so (a camera feed, a companion moved only when its moves show) stays live
            // meanwhile: drawing the part whole and taking it apart again would cost the kept picture a pass of its
            // own each time.
            ServeCaptures(engine, view);
            RenderTarget2D kept = KeptFrame(window, out bool fresh);
            bool all = fresh || !frameKept;
            Rectangle dirty = changes.Dirty(view.Canvases, window, new UiChanges.Caret(focused, caretVisible, composition), redrawnTargets, all);
            quietFrames = dirty.IsEmpty ? Math.Min(quietFrames + 1, SettleFrames) : 0;
            if (all || (dirty.IsEmpty && !stale.IsEmpty && quietFrames >= SettleFrames))
            {
                Rectangle area = all ? window : stale;
                device.SetRenderTarget(kept);
                painter.Begin(area, clearFirst: true);
                DrawInterface(view, focused, caretVisible, composition, area, part: area != window, 0, int.MaxValue);
                painter.End();
                stale = Rectangle.Empty;
            }
            else if (!dirty.IsEmpty)
            {
                // The elements under the first changed one are drawn into the kept picture again whenever the part
                // grows or an element under the ones drawn each frame changes.
                Rectangle grown = stale.IsEmpty ? dirty : Rectangle.Union(stale, dirty);
                if (grown != stale || changes.FirstChanged < liveFrom)
                {
                    stale = grown;
                    liveFrom = changes.FirstChanged;
                    device.SetRenderTarget(kept);
                    painter.Begin(stale, clearFirst: true);
                    DrawInterface(view, focused, caretVisible, composition, stale, part: stale != window, 0, liveFrom);
                    painter.End();
                }
            }

            // The window's own buffers are cleared first, as a frame drawn straight into them is: a window that has
            // just been resized may hand over buffers holding anything, depth included.
            device.SetRenderTarget(null);
            device.Clear(XnaColor.Black);
            painter.Copy(kept);
            if (!stale.IsEmpty)
            {
                painter.Begin(stale, clearFirst: false);
                DrawInterface(view, focused, caretVisible, composition, stale, part: stale != window, liveFrom, int.MaxValue);
                painter.End();
            }

            frameKept = true;
        }

        // The swap that follows would wait for the window's pass asleep, and on a busy machine a sleeping thread wakes
        // up well after the rasteriser is done; the wait here polls for it first.
        softwareFinish?.Wait();
        redrawnTargets.Clear();
        if (cache.EndFrame())
        {
            ForgetDestroyedTargets();
        }

        fonts.TrimGlyphCaches();
    }

    public void Dispose()
    {
        keptFrame?.Dispose();
        screenFrame?.Dispose();
        cache.Dispose();
        uiMeshes.Dispose();
        meshes.Dispose();
        painter.Dispose();
    }

    // Draws every root canvas in sorting order; elements under a later opaque fill are skipped, and so are those
    // wholly outside the area when only part of the kept picture is drawn again.
    // Only the elements at draw positions from..until-1 are drawn.
    private void DrawInterface(RenderView view, InputField? focused, bool caretVisible, string composition, Rectangle area, bool part, int from, int until)
    {
        Rectangle window = device.Viewport.Bounds;
        foreach ((int order, Graphic g) in new DrawnElements(view.Canvases))
        {
            if (order >= from && order < until && !Hidden(g, order, window) && (!part || changes.Touches(order, area)))
            {
                DrawGraphic(g, focused, caretVisible, composition);
            }
        }
    }

    private void ServeCaptures(Engine.Engine engine, RenderView view)
    {
        if (Captures.HasPending)
        {
            Captures.Serve(engine, this, view);
            device.SetRenderTarget(null);
        }
    }

    /// <summary>Films the camera once more into a target of the picture's size and reads the pixels back, top row first.</summary>
    internal CapturedPicture? Picture(Camera camera, RenderView view, int width, int height)
    {
        try
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24);
            DrawCamera(camera, view, target, fresh: true, camera.ProjectionFor((float)width / height), null, null);
            device.SetRenderTarget(null);
            var pixels = new XnaColor[width * height];
            target.GetData(pixels);
            return new CapturedPicture(width, height, XnaConvert.OpaqueRgba(pixels));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or OutOfMemoryException or ArgumentException)
        {
            error.WriteLine("bivu: the camera picture could not be read: " + e.Message);
            return null;
        }
    }

    // The picture of the window while cameras film all of it: the window's size, with depth for their meshes.
    private RenderTarget2D ScreenFrame(Rectangle window, out bool fresh) => WindowSized(ref screenFrame, window, DepthFormat.Depth24, out fresh);

    // True when anything the cameras filming the window film differs from the last frame, however little; the
    // cameras that were there and are gone are forgotten.
    private bool ScreenCamerasChanged(RenderView view, Rectangle window)
    {
        bool changed = screenCameras.Count != screenRedraws.Count;
        foreach (Camera camera in screenCameras)
        {
            if (!screenRedraws.TryGetValue(camera, out TargetRedraw? redraw))
            {
                redraw = new TargetRedraw(drift: 0f);
                screenRedraws[camera] = redraw;
                changed = true;
            }

            if (!redraw.Plan(camera, view, cache, window.Width, window.Height, fresh: false).IsEmpty)
            {
                changed = true;
            }

            redraw.Drawn();
        }

        if (screenRedraws.Count != screenCameras.Count)
        {
            foreach (Camera gone in screenRedraws.Keys.Where(c => !screenCameras.Contains(c)).ToList())
            {
                screenRedraws.Remove(gone);
            }
        }

        return changed;
    }

    private RenderTarget2D KeptFrame(Rectangle window, out bool fresh) => WindowSized(ref keptFrame, window, DepthFormat.None, out fresh);

    // A texture of the window's size that keeps its picture between frames, made again when the window's size changes.
    private RenderTarget2D WindowSized(ref RenderTarget2D? frame, Rectangle window, DepthFormat depth, out bool fresh)
    {
        fresh = frame is null || frame.IsDisposed || frame.Width != window.Width || frame.Height != window.Height;
        if (fresh)
        {
            frame?.Dispose();
            frame = new RenderTarget2D(device, window.Width, window.Height, false, SurfaceFormat.Color, depth, 0, RenderTargetUsage.PreserveContents);
        }

        return frame!;
    }

    private static InputField? FocusedField(Engine.Engine engine)
    {
        InputField? field = engine.Events.Selected?.GetComponent<InputField>();
        return field is { IsFocused: true, IsActiveAndEnabled: true } ? field : null;
    }

    // Which camera textures the canvases show this frame, the size and mip levels their surfaces need for it (see
    // TargetSizing), the coarsest mip level their sampling reaches, and how many cameras draw into each.
    private void FindShownTargets(RenderView view)
    {
        shownLevels.Clear();
        shapes.Clear();
        wantedSizes.Clear();
        shownRaws.Clear();
        camerasInto.Clear();
        IReadOnlyList<Camera> cameras = view.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture is { } rt)
            {
                camerasInto[rt] = camerasInto.GetValueOrDefault(rt) + 1;
            }
        }

        Rectangle window = device.Viewport.Bounds;
        foreach ((int order, Graphic g) in new DrawnElements(view.Canvases))
        {
            if (g is not RawImage { Texture: RenderTexture { IsDestroyed: false } rt } raw || Hidden(raw, order, window))
            {
                continue;
            }

            Point wanted = TargetSizing.Wanted(rt.Width, rt.Height, raw.UvRect, XnaConvert.Window(raw.ScreenRect));
            Point before = wantedSizes.GetValueOrDefault(rt);
            wantedSizes[rt] = new Point(Math.Max(wanted.X, before.X), Math.Max(wanted.Y, before.Y));
            shownRaws.Add(raw);
        }

        foreach ((RenderTexture rt, Point size) in wantedSizes)
        {
            shapes[rt] = new TargetShape(size, Mips: false);
        }

        // A texture shown at more than one size has its surface sized for the largest; the smaller ones filter it down.
        foreach (RawImage raw in shownRaws)
        {
            var rt = (RenderTexture)raw.Texture!;
            TargetShape shape = shapes[rt];
            if (!shape.Mips && TargetSizing.NeedsMips(shape.Size, raw.UvRect, XnaConvert.Window(raw.ScreenRect)))
            {
                shape = shape with { Mips = true };
                shapes[rt] = shape;
            }

            int level = MipSampling.CoarsestLevel(shape.Size.X, shape.Size.Y, raw.UvRect, raw.ScreenRect);
            shownLevels[rt] = Math.Max(level, shownLevels.GetValueOrDefault(rt));
        }
    }

    // Pictures and fills wholly under a later opaque fill are not drawn; texts only when their mask is, since
    // their glyphs may reach past their own rectangle.
    private bool Hidden(Graphic g, int order, Rectangle window)
    {
        Rectangle pixels = g switch
        {
            Image or RawImage => Occlusion.Outer(g, window),
            Text { ScreenClipRect: { } mask } => Rectangle.Intersect(XnaConvert.Window(mask).ToCovering(), window),
            _ => Rectangle.Empty,
        };
        return pixels.Width > 0 && pixels.Height > 0 ? occlusion.Covers(order, pixels) : g is Image or RawImage;
    }

    // A camera texture that one camera clears to a solid colour is drawn only while the canvases show it, and then
    // only as far as what it films has changed (see TargetRedraw). Others are drawn every frame, as cameras that
    // draw over their last picture need.
    private void DrawTarget(Camera camera, RenderTexture source, RenderTarget2D target, RenderView view, bool fresh)
    {
        bool kept = !redrawAll && camera.ClearFlags == CameraClearFlags.SolidColor && camerasInto.GetValueOrDefault(source) == 1;
        bool shown = shownLevels.TryGetValue(source, out int level);
        if (!kept)
        {
            redraws.Remove(source);
            DrawCamera(camera, view, target, fresh, camera.ProjectionMatrix, null, null);
            redrawnTargets.Add(source);
            return;
        }

        if (!shown && !fresh)
        {
            return;
        }

        if (!redraws.TryGetValue(source, out TargetRedraw? redraw))
        {
            redraw = new TargetRedraw(exactRedraw ? 0f : TargetRedraw.DriftPixels);
            redraws[source] = redraw;
        }

        if (fresh)
        {
            redraw.SamplerLevel = 0;
        }

        Rectangle area = redraw.Plan(camera, view, cache, target.Width, target.Height, fresh);
        int coarsest = target.LevelCount - 1;
        bool remake = false;
        if (coarsest > 0 && shown)
        {
            // Only the mip levels the canvases sample are made from each new picture; the limit is set on the
            // texture before it is drawn, and levels the sampling now reaches but the last picture did not make
            // are made without drawing again.
            level = Math.Min(level, coarsest);
            if (level != redraw.SamplerLevel)
            {
                device.SetRenderTarget(null);
                painter.ApplySampler(target, MipSampling.Sampler(level, smooth: source.FilterMode != FilterMode.Point));
                redraw.SamplerLevel = level;
            }

            remake = area.IsEmpty && level > redraw.MadeLevel;
        }

        if (!area.IsEmpty)
        {
            bool whole = area.Width == target.Width && area.Height == target.Height;
            DrawCamera(camera, view, target, fresh, camera.ProjectionMatrix, whole ? null : area, redraw);
            redraw.Drawn();
        }
        else if (remake)
        {
            // Binding and releasing the target makes its mip levels again from the picture it holds.
            device.SetRenderTarget(target);
            device.SetRenderTarget(null);
        }
        else
        {
            return;
        }

        redrawnTargets.Add(source);

        redraw.MadeLevel = redraw.SamplerLevel > 0 ? redraw.SamplerLevel : coarsest;
    }

    // The surface a camera texture needs where the canvases show it; null for one not shown, which keeps the surface it has.
    private TargetShape? Shape(RenderTexture rt) => shapes.TryGetValue(rt, out TargetShape shape) ? shape : null;

    private void ForgetDestroyedTargets()
    {
        dropped.Clear();
        foreach (RenderTexture rt in redraws.Keys)
        {
            if (rt.IsDestroyed || !rt.IsCreated)
            {
                dropped.Add(rt);
            }
        }

        foreach (RenderTexture rt in dropped)
        {
            redraws.Remove(rt);
        }

        dropped.Clear();
    }

    private void DrawCamera(Camera camera, RenderView view, RenderTarget2D? target, bool fresh, System.Numerics.Matrix4x4 projection, Rectangle? area, TargetRedraw? redraw)
    {
        ClearOptions clear = camera.ClearFlags switch
        {
            CameraClearFlags.SolidColor => ClearOptions.Target | ClearOptions.DepthBuffer,
            CameraClearFlags.Depth => ClearOptions.DepthBuffer,
            _ => 0,
        };
        if (fresh)
        {
            clear |= ClearOptions.Target | ClearOptions.DepthBuffer;
        }

        Transform t = camera.Transform;
        Matrix viewMatrix = XnaConvert.Xna(camera.ViewMatrix);
        // Cleared premultiplied: the texture is later blended as premultiplied, so a see-through background adds nothing.
        meshes.BeginCamera(target, clear, XnaConvert.Premultiplied(camera.BackgroundColor), viewMatrix, XnaConvert.Xna(projection), area);
        meshes.SetAmbient(Ambient);
        DrawBackground(camera);

        IReadOnlyList<Light> lights = view.Lights;
        int lit = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            Light light = lights[i];
            if (light.Type != LightType.Directional || (light.CullingMask & camera.CullingMask) == 0)
            {
                continue;
            }

            meshes.AddDirectionalLight(XnaConvert.Xna(light.Direction), XnaConvert.Rgb(light.Color) * Math.Max(0f, light.Intensity));
            lit++;
        }

        if (lit == 0)
        {
            // A scene without lights still shows its shapes: a key light from above, behind the camera.
            meshes.AddDirectionalLight(XnaConvert.Xna(t.Forward - t.Up * 0.8f + t.Right * 0.3f), new Vector3(0.8f));
        }

        System.Numerics.Matrix4x4 viewProjection = camera.ViewMatrix * projection;
        int wide = target?.Width ?? device.Viewport.Width, high = target?.Height ?? device.Viewport.Height;
        IReadOnlyList<MeshRenderer> renderers = camera.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Engine.Mesh? mesh = r.Mesh;
            if (mesh is null || mesh.IsDestroyed || (area is { } part && redraw is not null && !redraw.Touches(i, part)))
            {
                continue;
            }

            GpuMesh? gpu = cache.Mesh(mesh);
            if (gpu is null)
            {
                continue;
            }

            // A mesh a few pixels across is drawn from a coarser copy, and one whose vertices lie close together on
            // screen is lit per vertex; both are chosen by its own place in the picture only, so a partial redraw
            // draws it as a whole one would.
            bool perPixel = true;
            if (MeshDetail.ProjectedBox(gpu, r.WorldMatrix * viewProjection, wide, high, out float x0, out float y0, out float x1, out float y1))
            {
                float across = MathF.Max(x1 - x0, y1 - y0);
                perPixel = !MeshDetail.LitPerVertex(across, gpu.VertexCount);
                gpu = gpu.ForPixels(across);
            }

            Material? m = r.Material;
            EngineColor colour = r.ColorOverride ?? m?.Color ?? EngineColor.White;
            Vector3 emission = m is { EmissionEnabled: true } ? XnaConvert.Rgb(m.EmissionColor) : Vector3.Zero;
            meshes.Draw(gpu, XnaConvert.Xna(r.WorldMatrix), new Vector4(colour.R, colour.G, colour.B, colour.A), m?.Smoothness ?? 0.5f, emission, perPixel);
        }

        meshes.EndCamera();
    }

    // The camera feed of an AR view fills the view, cropped to its shape, under everything the camera films.
    private void DrawBackground(Camera camera)
    {
        if (camera.BackgroundTexture is not { IsDestroyed: false } picture || camera.ClearFlags != CameraClearFlags.SolidColor)
        {
            return;
        }

        Texture2D? gpu = cache.Texture(picture);
        if (gpu is null)
        {
            return;
        }

        Viewport view = device.Viewport;
        Rect crop = Camera.BackgroundCrop(picture.Width, picture.Height, (float)view.Width / Math.Max(1, view.Height));
        var source = new Rectangle(
            (int)MathF.Round(crop.X * picture.Width),
            (int)MathF.Round(crop.Y * picture.Height),
            Math.Max(1, (int)MathF.Round(crop.Width * picture.Width)),
            Math.Max(1, (int)MathF.Round(crop.Height * picture.Height)));
        meshes.DrawBackground(gpu, source);
    }

    private void DrawGraphic(Graphic g, InputField? focused, bool caretVisible, string composition)
    {
        // While a syllable is being composed into an empty field, its placeholder would sit under it.
        if (composition.Length > 0 && focused is not null && ReferenceEquals(g, focused.Placeholder))
        {
            return;
        }

        // An element under a rectangle mask draws only inside it; everything else may use the whole window.
        Rectangle area = g.ScreenClipRect is { } mask ? XnaConvert.Window(mask).ToCovering() : device.Viewport.Bounds;
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        painter.SetClip(area);
        switch (g)
        {
            case Image image:
                DrawImage(image);
                break;
            case RawImage raw:
                DrawRaw(raw);
                break;
            case Text text:
                InputField? owner = focused is not null && ReferenceEquals(focused.TextComponent, text) ? focused : null;
                DrawText(text, owner, caretVisible, composition, area);
                break;
            case MeshGraphic mesh:
                DrawUiMesh(mesh);
                break;
        }
    }

    private void DrawImage(Image image)
    {
        RectangleF area = XnaConvert.Window(image.ScreenRect);
        XnaColor colour = XnaConvert.Premultiplied(image.FinalColor);
        Sprite? sprite = image.Sprite;
        if (sprite is null || sprite.Texture.IsDestroyed)
        {
            painter.Fill(area, colour);
            return;
        }

        Texture2D? texture = cache.Texture(sprite.Texture);
        if (texture is null)
        {
            painter.Fill(area, colour);
            return;
        }

        painter.SetSmooth(sprite.Texture.FilterMode != FilterMode.Point);
        Rectangle source = XnaConvert.SourceFromBottomLeft(sprite.Rect, sprite.Texture.Height);
        if (image.Type == ImageType.Sliced && image.ScreenBorder != System.Numerics.Vector4.Zero)
        {
            painter.DrawNineSlice(texture, source, sprite.Border, image.ScreenBorder, area, colour);
        }
        else
        {
            painter.Draw(texture, source, area, colour);
        }
    }

    private void DrawRaw(RawImage raw)
    {
        // A camera texture whose surface was sized for this rectangle is drawn over the whole pixels it was sized for.
        RectangleF area = XnaConvert.Window(raw.ScreenRect);
        if (raw.Texture is RenderTexture sized && shapes.ContainsKey(sized))
        {
            area = TargetSizing.Snap(area);
        }

        XnaColor colour = XnaConvert.Premultiplied(raw.FinalColor);
        Texture2D? texture = raw.Texture switch
        {
            RenderTexture rt when !rt.IsDestroyed => cache.Target(rt, Shape(rt), out _),
            Engine.Texture2D t when !t.IsDestroyed => cache.Texture(t),
            _ => null,
        };

        if (texture is null)
        {
            painter.Fill(area, colour);
            return;
        }

        bool smooth = raw.Texture!.FilterMode != FilterMode.Point;
        if (raw.Texture is RenderTexture shown && redraws.TryGetValue(shown, out TargetRedraw? redraw) && redraw.SamplerLevel > 0)
        {
            painter.SetSampler(MipSampling.Sampler(redraw.SamplerLevel, smooth));
        }
        else
        {
            painter.SetSmooth(smooth);
        }

        Rect uv = raw.UvRect;
        var source = new Rectangle(
            (int)MathF.Round(uv.X * texture.Width),
            (int)MathF.Round((1f - uv.YMax) * texture.Height),
            (int)MathF.Round(uv.Width * texture.Width),
            (int)MathF.Round(uv.Height * texture.Height));
        painter.Draw(texture, source, area, colour);
    }

    private void DrawText(Text text, InputField? caretOwner, bool caretVisible, string composition, Rectangle area)
    {
        IReadOnlyList<TextLine> lines = text.Lines;
        if (lines.Count == 0 && caretOwner is null)
        {
            return;
        }

        float scale = text.ScaleFactor;
        Rect box = text.ScreenRect;
        Font font = text.ResolvedFont;
        float pixelSize = text.ResolvedFontSize * scale;
        FontStashSharp.SpriteFontBase face = fonts.Face(font, pixelSize, text.FontStyle);
        float thicken = fonts.NeedsSyntheticBold(font, text.FontStyle) ? FontLibrary.SyntheticBoldOffset(pixelSize) : 0f;
        XnaColor colour = XnaConvert.Premultiplied(text.FinalColor);

        // Lines only spill out of their box in overflow modes or for a word wider than the box; clip those.
        bool spills = false;
        for (int i = 0; i < lines.Count && !spills; i++)
        {
            TextLine line = lines[i];
            spills = line.X < -0.5f || line.X + line.Width > text.CanvasRect.Width + 0.5f
                || line.Y + text.ResolvedLineHeight > text.CanvasRect.Height + 0.5f;
        }

        if (spills && text.HorizontalOverflow == HorizontalWrapMode.Wrap && text.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float pad = text.ResolvedLineHeight * scale * 0.3f;
            painter.SetClip(Rectangle.Intersect(area, new RectangleF(box.X - 1f, box.Y - pad, box.Width + 2f, box.Height + 2f * pad).ToCovering()));
        }

        for (int i = 0; i < lines.Count; i++)
        {
            TextLine line = lines[i];
            painter.Text(face, line.Content, new Vector2(box.X + line.X * scale, box.Y + line.Y * scale), colour, thicken);
        }

        if (caretOwner is not null)
        {
            DrawCaret(text, caretOwner, lines, face, scale, box, colour, thicken, caretVisible, composition);
        }

        painter.SetClip(area);
    }

    // The caret sits before the character at the field's caret index, found by walking the laid-out lines.
    private void DrawCaret(
        Text text,
        InputField field,
        IReadOnlyList<TextLine> lines,
        FontStashSharp.SpriteFontBase face,
        float scale,
        Rect box,
        XnaColor colour,
        float thicken,
        bool caretVisible,
        string composition)
    {
        float x, y;
        float height = text.ResolvedLineHeight * scale;
        string content = text.Content;
        int caret = Math.Clamp(field.CaretPosition, 0, content.Length);
        if (lines.Count == 0)
        {
            int column = (int)text.Alignment % 3;
            int row = (int)text.Alignment / 3;
            x = column switch { 0 => box.X, 1 => box.X + box.Width * 0.5f, _ => box.XMax };
            y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - height) * 0.5f, _ => box.YMax - height };
        }
        else
        {
            int from = 0;
            TextLine at = lines[^1];
            int atStart = Math.Max(0, content.Length - at.Content.Length);
            for (int i = 0; i < lines.Count; i++)
            {
                TextLine line = lines[i];
                int start = content.IndexOf(line.Content, from, StringComparison.Ordinal);
                if (start < 0)
                {
                    break;
                }

                from = start + line.Content.Length;
                if (caret <= from)
                {
                    at = line;
                    atStart = start;
                    break;
                }
            }

            int offset = Math.Clamp(caret - atStart, 0, at.Content.Length);
            float before = fonts.MeasureWidth(at.Content.AsSpan(0, offset), text.ResolvedFont, text.ResolvedFontSize, text.FontStyle);
            x = box.X + (at.X + before) * scale;
            y = box.Y + at.Y * scale;
        }

        float width = MathF.Max(1f, MathF.Round(scale * 1.5f));
        if (composition.Length > 0)
        {
            // The syllable still being composed sits at the caret, underlined, until the input method commits it.
            float composed = fonts.MeasureWidth(composition, text.ResolvedFont, text.ResolvedFontSize, text.FontStyle) * scale;
            painter.Text(face, composition, new Vector2(x, y), colour, thicken);
            painter.Fill(new RectangleF(MathF.Round(x), MathF.Round(y + height * 0.9f), MathF.Max(width, composed), width), colour);
            x += composed;
        }

        if (caretVisible)
        {
            painter.Fill(new RectangleF(MathF.Round(x), MathF.Round(y + height * 0.12f), width, MathF.Round(height * 0.76f)), colour);
        }
    }

    private void DrawUiMesh(MeshGraphic graphic)
    {
        UIMesh mesh = graphic.Mesh;
        IReadOnlyList<UIVertex> verts = mesh.Vertices;
        IReadOnlyList<int> tris = mesh.Indices;
        if (verts.Count == 0 || tris.Count < 3)
        {
            return;
        }

        Rect box = graphic.ScreenRect;
        System.Numerics.Vector2 pivot = graphic.RectTransform.Pivot;
        float scale = graphic.ScaleFactor;
        float px = box.X + pivot.X * box.Width;
        float py = box.Y + (1f - pivot.Y) * box.Height;
        EngineColor tint = graphic.FinalColor;
        var (vertices, indices) = uiMeshes.Reserve(verts.Count, tris.Count);
        for (int i = 0; i < verts.Count; i++)
        {
            UIVertex v = verts[i];
            vertices[i] = new VertexPositionColor(
                new Vector3(px + v.Position.X * scale, py - v.Position.Y * scale, 0f),
                XnaConvert.Premultiplied(v.Color * tint));
        }

        for (int i = 0; i < tris.Count; i++)
        {
            indices[i] = tris[i];
        }

        painter.Suspend();
        uiMeshes.Draw(verts.Count, tris.Count - tris.Count % 3, painter.Clip);
        painter.Resume();
    }
}
