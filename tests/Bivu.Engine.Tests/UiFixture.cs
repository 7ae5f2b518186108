/*
 * Canvas makes a root object and returns its RectTransform, which Panel and Button take as parent;
 * Button is a Panel with a click handler and a label on top. Names matter, since tests find what
 * to press by them.
 */
using Bivu.Engine.UI;

namespace Bivu.Engine.Tests;

// Small builders for interface scenes, in the shape the play shell uses: anchors with zero offsets.
internal static class UiFixture
{
    /// <summary>
    /// Without a raycaster the canvas gets no GraphicRaycaster, for scenes that need one that is
    /// drawn but not pressed.
    /// </summary>
    public static RectTransform Canvas(Engine e, string name, int order, bool raycaster = true)
    {
        var go = e.CreateObject(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<CanvasScaler>();
        if (raycaster)
        {
            go.AddComponent<GraphicRaycaster>();
        }

        return go.RectTransform;
    }

    public static Image Panel(RectTransform parent, string name, float x0, float y0, float x1, float y1, bool raycast = true)
    {
        var rt = new GameObject(name, parent).RectTransform;
        rt.SetAnchors(x0, y0, x1, y1);
        var image = rt.GameObject.AddComponent<Image>();
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// The name is also the label's text.
    /// </summary>
    public static Button Button(RectTransform parent, string name, float x0, float y0, float x1, float y1, Action onClick)
    {
        var image = Panel(parent, name, x0, y0, x1, y1);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = new GameObject("Label", image.RectTransform).RectTransform;
        label.SetAnchors(0.035f, 0.035f, 0.965f, 0.965f);
        var text = label.GameObject.AddComponent<Text>();
        text.Content = name;
        // The label covers nearly the whole button, so it must not be a raycast target or it would
        // be hit in place of the image.
        text.RaycastTarget = false;
        return button;
    }
}
