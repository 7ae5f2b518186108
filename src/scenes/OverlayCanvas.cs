/*
 * Builds an empty canvas object in one call and hands it back for the caller to fill; nothing is
 * kept between calls.
 */
using System.Numerics;
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Scenes;

/// <summary>A screen-wide canvas drawn over the play shell, scaled like it (420 × 840 reference, expand).</summary>
internal static class OverlayCanvas
{
    public static GameObject Create(Transform parent, string name, int sortingOrder)
    {
        var canvasObject = new GameObject(name, parent);
        canvasObject.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(420, 840);
        // Expand scales by the smaller ratio so the whole reference area fits: an 840 × 1260
        // window gives min(2, 1.5) = 1.5, a canvas of 560 × 840 units.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        canvasObject.RectTransform.Stretch();
        return canvasObject;
    }
}
