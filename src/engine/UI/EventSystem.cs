using System.Numerics;

namespace Bivu.Engine.UI;

/// <summary>
/// Turns queued pointer input into element events. A point hits the top-most raycast target: canvases from the
/// highest sorting order down (only those with an enabled <see cref="GraphicRaycaster"/>), inside a canvas the
/// last-drawn element first; inactive or disabled elements and those with raycastTarget off are skipped. The event
/// goes to the first active, enabled handler on the hit object or its ancestors, so a raycast target without a
/// handler blocks what lies beneath. A click needs press and release on the same click handler.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public const float DragThreshold = 10f;

    private const int MaxPointers = 10;
    private readonly Engine engine;
    private readonly PointerEventData?[] pointers = new PointerEventData?[MaxPointers];
    private readonly List<GameObject> hovered = new();
    private readonly List<GameObject> nextHovered = new();

    internal EventSystem(Engine engine) => this.engine = engine;

    /// <summary>The object holding the keyboard focus, or null.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>The top-most raycast target at a window pixel (origin top left), or null.</summary>
    public RaycastHit? Raycast(Vector2 windowPosition)
    {
        var canvases = engine.UI.SortedCanvases;
        var screenHeight = engine.Screen.Height;
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>();
            if (raycaster is null || !raycaster.IsActiveAndEnabled)
            {
                continue;
            }

            var s = canvas.ScaleFactor;
            var p = new Vector2(windowPosition.X / s, (screenHeight - windowPosition.Y) / s);
            var list = canvas.DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.RaycastTarget && g.IsActiveAndEnabled && g.ContainsCanvasPoint(p))
                {
                    return new RaycastHit(g, canvas);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The object a pointer at a window pixel reaches: the top-most interface raycast target, else the nearest mesh
    /// filmed by a screen camera with a <see cref="MeshRaycaster"/> (the camera drawn last first), or null.
    /// </summary>
    public GameObject? RaycastObject(Vector2 windowPosition)
    {
        if (Raycast(windowPosition) is { } hit)
        {
            return hit.GameObject;
        }

        var cameras = engine.RenderView.Cameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            var raycaster = cameras[i].GameObject.GetComponent<MeshRaycaster>();
            if (raycaster is { IsActiveAndEnabled: true } && raycaster.Raycast(windowPosition) is { } mesh)
            {
                return mesh;
            }
        }

        return null;
    }

    /// <summary>Moves the keyboard focus (null clears it), telling the old and new holders.</summary>
    public void SetSelected(GameObject? target)
    {
        if (Selected == target)
        {
            return;
        }

        var old = Selected;
        Selected = target;
        if (old is not null && !old.IsDestroyed)
        {
            // The old holder may be going inactive right now; it still has to hear that it lost the focus.
            old.GetComponent<ISelectHandler>()?.OnDeselect();
        }

        if (target is not null)
        {
            Handler<ISelectHandler>(target, ownOnly: true)?.OnSelect();
        }
    }

    /// <summary>The first active, enabled component of a handler type on the object or its ancestors.</summary>
    public static T? FindHandler<T>(GameObject? from) where T : class => from is null ? null : Handler<T>(from, ownOnly: false);

    internal void Process()
    {
        var input = engine.Input;
        input.BeginKeyFrame();
        if (input.Queue.Count == 0)
        {
            DropLostSelection();
            input.TextEntryActive = Focused() is not null;
            return;
        }

        // Swap so events queued by handlers wait for the next frame.
        (input.Queue, input.Spare) = (input.Spare, input.Queue);
        var events = input.Spare;
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                try
                {
                    Dispatch(events[i]);
                }
                catch (Exception e)
                {
                    // A failing handler or click listener is reported like any failing callback; the other events
                    // and the rest of the frame still run.
                    engine.Report(e);
                }
            }
        }
        finally
        {
            // Handled events never come back, even when a report rethrows.
            events.Clear();
        }

        DropLostSelection();
        input.TextEntryActive = Focused() is not null;
    }

    private void Dispatch(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Down:
                Down(e.PointerId, e.Position);
                break;
            case InputEventKind.Move:
                Move(e.PointerId, e.Position);
                break;
            case InputEventKind.Up:
                Up(e.PointerId, e.Position);
                break;
            case InputEventKind.Text:
                Focused()?.HandleText(e.Text ?? "");
                break;
            case InputEventKind.Key:
                Focused()?.HandleKey(e.Key);
                break;
            case InputEventKind.GameKeyDown:
                engine.Input.ApplyKey(e.PointerId, down: true);
                break;
            case InputEventKind.GameKeyUp:
                engine.Input.ApplyKey(e.PointerId, down: false);
                break;
        }
    }

    private InputField? Focused()
    {
        var field = Selected?.GetComponent<InputField>();
        return field is { IsFocused: true } && field.IsActiveAndEnabled ? field : null;
    }

    private void DropLostSelection()
    {
        if (Selected is { } s && (s.IsDestroyed || !s.ActiveInHierarchy))
        {
            SetSelected(null);
        }
    }

    private PointerEventData Pointer(int id)
    {
        var index = (uint)id < MaxPointers ? id : MaxPointers - 1;
        return pointers[index] ??= new PointerEventData(index);
    }

    private void Move(int id, Vector2 position)
    {
        var data = Pointer(id);
        engine.UpdateLayout();
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = RaycastObject(position);
        data.Hovered = hit;
        if (data.PointerId == 0)
        {
            UpdateHover(hit, data);
        }

        if (!data.IsPressed)
        {
            return;
        }

        if (!data.Dragging && data.DragHandler is null && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            var drag = data.PressRaycast is null ? null : Handler<IDragHandler>(data.PressRaycast, ownOnly: false);
            if (drag is not null)
            {
                data.DragHandler = drag;
                data.Dragging = true;
                // A drag cancels the pending click, as on touch screens.
                data.ClickHandler = null;
                (drag as IBeginDragHandler)?.OnBeginDrag(data);
            }
        }

        if (data.Dragging && data.Delta != Vector2.Zero && data.DragHandler is IDragHandler handler)
        {
            handler.OnDrag(data);
        }
    }

    private void Down(int id, Vector2 position)
    {
        Move(id, position);
        var data = Pointer(id);
        var hit = data.Hovered;
        data.IsPressed = true;
        data.PressPosition = position;
        data.PressRaycast = hit;
        data.Dragging = false;
        data.DragHandler = null;
        var down = hit is null ? null : Handler<IPointerDownHandler>(hit, ownOnly: false);
        data.DownHandler = down;
        data.PointerPress = (down as Component)?.GameObject;
        data.ClickHandler = hit is null ? null : Handler<IPointerClickHandler>(hit, ownOnly: false);
        var select = hit is null ? null : Handler<ISelectHandler>(hit, ownOnly: false) as Component;
        SetSelected(select?.GameObject);
        down?.OnPointerDown(data);
    }

    private void Up(int id, Vector2 position)
    {
        Move(id, position);
        var data = Pointer(id);
        if (!data.IsPressed)
        {
            return;
        }

        data.IsPressed = false;
        (data.DownHandler as IPointerUpHandler)?.OnPointerUp(data);
        var hit = data.Hovered;
        var click = hit is null ? null : Handler<IPointerClickHandler>(hit, ownOnly: false);
        if (data.ClickHandler is not null && ReferenceEquals(click, data.ClickHandler) && click is Component { IsActiveAndEnabled: true })
        {
            click.OnPointerClick(data);
        }

        if (data.Dragging && data.DragHandler is IEndDragHandler end)
        {
            end.OnEndDrag(data);
        }

        data.Dragging = false;
        data.DragHandler = null;
        data.DownHandler = null;
        data.ClickHandler = null;
        data.PointerPress = null;
        data.PressRaycast = null;
    }

    private void UpdateHover(GameObject? hit, PointerEventData data)
    {
        nextHovered.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            nextHovered.Add(t.GameObject);
        }

        for (var i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (!nextHovered.Contains(old) && !old.IsDestroyed)
            {
                SendAll<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }

        for (var i = nextHovered.Count - 1; i >= 0; i--)
        {
            var now = nextHovered[i];
            if (!hovered.Contains(now))
            {
                SendAll<IPointerEnterHandler>(now, data, static (h, d) => h.OnPointerEnter(d));
            }
        }

        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    private static void SendAll<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> send) where T : class
    {
        var list = go.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T h && list[i].IsActiveAndEnabled)
            {
                send(h, data);
            }
        }
    }

    private static T? Handler<T>(GameObject from, bool ownOnly) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is T h && list[i].IsActiveAndEnabled)
                {
                    return h;
                }
            }

            if (ownOnly)
            {
                break;
            }
        }

        return null;
    }
}
