using System.Numerics;
using Bivu.Engine.Services;
using Bivu.Engine.UI;

namespace Bivu.Engine;

/// <summary>
/// Drives an engine without a window, for tests: a fake clock, a fixed screen, scene loading, frame stepping,
/// and clicks and typing that go through the real raycaster and event system.
/// </summary>
public sealed class Headless
{
    /// <summary>Default frame length: 60 frames per second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Creates an engine with a fake clock, a screen of the given pixel size and pictures drawn on the processor.</summary>
    public Headless(int width = 420, int height = 840, ISettingsStore? settings = null, bool developmentBuild = false)
    {
        Clock = new FakeClock();
        Clipboard = new MemoryClipboard();
        Urls = new MemoryUrlOpener();
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            ScreenWidth = width,
            ScreenHeight = height,
            Settings = settings,
            Clipboard = Clipboard,
            UrlOpener = Urls,
            DevelopmentBuild = developmentBuild,
        });
        Pictures = new SoftwareCameraCapture(Engine);
        Engine.CameraCapture = Pictures;
    }

    /// <summary>The engine's camera pictures, drawn on the processor.</summary>
    public SoftwareCameraCapture Pictures { get; }

    /// <summary>The engine driven.</summary>
    public Engine Engine { get; }

    /// <summary>The fake clock; Step advances it.</summary>
    public FakeClock Clock { get; }

    /// <summary>The in-memory clipboard.</summary>
    public MemoryClipboard Clipboard { get; }

    /// <summary>The recording browser opener.</summary>
    public MemoryUrlOpener Urls { get; }

    /// <summary>The screen.</summary>
    public Screen Screen => Engine.Screen;

    /// <summary>Registers a scene builder.</summary>
    public Headless Register(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        return this;
    }

    /// <summary>Loads a registered scene and runs one frame so Start has run.</summary>
    public Headless Load(string name)
    {
        if (!Engine.Scenes.LoadScene(name))
        {
            throw new ArgumentException("No scene is registered as '" + name + "'.", nameof(name));
        }

        Step();
        return this;
    }

    /// <summary>Runs frames of a fixed length (default 1/60 s each).</summary>
    public void Step(int frames = 1, double frameSeconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Engine.Step();
        }
    }

    /// <summary>Runs frames of 1/60 s until at least this much real time has passed (the last frame may be shorter).</summary>
    public void StepSeconds(double seconds)
    {
        var left = seconds;
        while (left > 1e-12)
        {
            var dt = Math.Min(FrameSeconds, left);
            Clock.Advance(dt);
            Engine.Step();
            left -= dt;
        }
    }

    /// <summary>The first object with the name in hierarchy order (inactive included), or an exception naming it.</summary>
    public GameObject Find(string name) => Engine.FindObject(name) ?? throw new ArgumentException("No object named '" + name + "'.", nameof(name));

    /// <summary>The first object with the name, or null.</summary>
    public GameObject? TryFind(string name) => Engine.FindObject(name);

    /// <summary>The first object with the name under a named parent, or an exception.</summary>
    public GameObject Find(string parent, string name) =>
        Find(parent).FindDescendant(name) ?? throw new ArgumentException("No object named '" + name + "' under '" + parent + "'.", nameof(name));

    /// <summary>The centre of an object's rectangle in window pixels (origin top left).</summary>
    public Vector2 ScreenCentre(GameObject target)
    {
        Engine.UpdateLayout();
        var canvas = target.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor ?? 1f;
        var c = target.RectTransform.CanvasRect.Center;
        return new Vector2(c.X * scale, Screen.Height - c.Y * scale);
    }

    /// <summary>
    /// Presses and releases at the centre of the named object through the raycaster, one frame each. True when the
    /// topmost element at that point is the object or lies inside it (so the press was not blocked).
    /// </summary>
    public bool Click(string name) => Click(Find(name));

    /// <summary>Presses and releases at the centre of an object; see <see cref="Click(string)"/>.</summary>
    public bool Click(GameObject target)
    {
        var p = ScreenCentre(target);
        var reached = Reaches(target, p);
        Engine.Input.PointerDown(p);
        Step();
        Engine.Input.PointerUp(p);
        Step();
        return reached;
    }

    /// <summary>Presses at a window pixel and releases there, one frame each.</summary>
    public void ClickAt(Vector2 windowPosition)
    {
        Engine.Input.PointerDown(windowPosition);
        Step();
        Engine.Input.PointerUp(windowPosition);
        Step();
    }

    /// <summary>Presses on the named object and runs one frame.</summary>
    public void PointerDown(string name)
    {
        Engine.Input.PointerDown(ScreenCentre(Find(name)));
        Step();
    }

    /// <summary>Moves the pointer to a window pixel and runs one frame.</summary>
    public void PointerMove(Vector2 windowPosition)
    {
        Engine.Input.PointerMove(windowPosition);
        Step();
    }

    /// <summary>Releases the pointer where it is and runs one frame.</summary>
    public void PointerUp()
    {
        Engine.Input.PointerUp(Engine.Input.PointerPosition);
        Step();
    }

    /// <summary>Clicks the named input field to focus it, then types the text ("\n" acts as Enter) and runs a frame.</summary>
    public void Type(string name, string text)
    {
        var target = Find(name);
        var field = target.GetComponentInChildren<InputField>(includeInactive: true);
        if (field is null || !field.IsFocused)
        {
            Click(target);
        }

        Engine.Input.TypeText(text);
        Step();
    }

    /// <summary>Sends an editing key to the focused field and runs a frame.</summary>
    public void Press(Key key)
    {
        Engine.Input.PressKey(key);
        Step();
    }

    /// <summary>Taps a game key: down for one frame, then up for one frame.</summary>
    public void Tap(GameKey key)
    {
        Engine.Input.KeyDown(key);
        Step();
        Engine.Input.KeyUp(key);
        Step();
    }

    /// <summary>Holds a game key down for the given number of frames, then lets it go.</summary>
    public void Hold(GameKey key, int frames)
    {
        Engine.Input.KeyDown(key);
        Step(Math.Max(1, frames));
        Engine.Input.KeyUp(key);
        Step();
    }

    /// <summary>The content of the first text on or under the named object (inactive included), or null.</summary>
    public string? TextOf(string name)
    {
        var go = Find(name);
        var field = go.GetComponent<InputField>();
        if (field is not null)
        {
            return field.Text;
        }

        return go.GetComponentInChildren<Text>(includeInactive: true)?.Content;
    }

    /// <summary>True when the named object is active in the hierarchy.</summary>
    public bool IsActive(string name) => Find(name).ActiveInHierarchy;

    /// <summary>The named object's anchors (x0, y0, x1, y1).</summary>
    public (float X0, float Y0, float X1, float Y1) AnchorsOf(string name)
    {
        var rt = Find(name).RectTransform;
        return (rt.AnchorMin.X, rt.AnchorMin.Y, rt.AnchorMax.X, rt.AnchorMax.Y);
    }

    /// <summary>The named object's laid-out rectangle in canvas units.</summary>
    public Rect RectOf(string name)
    {
        Engine.UpdateLayout();
        return Find(name).RectTransform.CanvasRect;
    }

    /// <summary>The object the raycaster hits at the centre of the named object, or null.</summary>
    public GameObject? HitAt(string name)
    {
        Engine.UpdateLayout();
        return Engine.Events.Raycast(ScreenCentre(Find(name)))?.GameObject;
    }

    private bool Reaches(GameObject target, Vector2 p)
    {
        Engine.UpdateLayout();
        var hit = Engine.Events.Raycast(p)?.GameObject;
        return hit is not null && hit.Transform.IsChildOf(target.Transform);
    }
}
