/*
 * Builds a fixed interface of 75 panels in a 5 by 15 grid under one canvas, as a steady load for
 * EngineFrameBenchmark. Each panel brings a button, a label and a status text, which makes 4 × 75
 * = 300 objects below the canvas, plus one Ticker for per-frame work.
 */
using Bivu.Engine;
using Bivu.Engine.UI;

namespace Bivu.Bench;

/// <summary>An interface like the play shell's: a canvas with 75 panels, each holding a button with an image and a label, and a status text (300 elements).</summary>
public static class EngineBenchScene
{
    /// <summary>Builds the scene into the engine's active scene.</summary>
    public static void Build(Engine.Engine engine)
    {
        var canvasObject = engine.CreateObject("BIVU Play HUD");
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.RectTransform;
        for (var i = 0; i < 75; i++)
        {
            // Fills the grid row by row: panel 7 gets row 1 and column 2, so it spans 0.4 to 0.6
            // across and 1/15 to 2/15 in height. The float divisors matter, as integer division
            // would collapse the anchors.
            var row = i / 5;
            var column = i % 5;
            var panel = new GameObject("Panel " + i, root);
            panel.RectTransform.SetAnchors(column / 5f, row / 15f, (column + 1) / 5f, (row + 1) / 15f);
            panel.AddComponent<Image>().Color = Color.FromBytes(242, 240, 255);
            var buttonObject = new GameObject("Button " + i, panel.RectTransform);
            buttonObject.RectTransform.SetAnchors(0.05f, 0.5f, 0.95f, 0.95f);
            var image = buttonObject.AddComponent<Image>();
            var button = buttonObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => { });
            var label = new GameObject("Label", buttonObject.RectTransform).AddComponent<Text>();
            label.RectTransform.SetAnchors(0.035f, 0.035f, 0.965f, 0.965f);
            label.Content = "버튼 " + i;
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 12;
            label.ResizeTextMaxSize = 16;
            label.RaycastTarget = false;
            // EngineFrameBenchmark finds this text by the names "Panel 0" and "Real count", so
            // renaming either breaks its setup.
            var status = new GameObject("Real count", panel.RectTransform).AddComponent<Text>();
            status.RectTransform.SetAnchors(0.05f, 0.05f, 0.95f, 0.45f);
            status.Content = "인사  " + i;
            status.RaycastTarget = false;
            panel.AddComponent<Ticker>();
        }
    }

    // A component with per-frame work, as screens have.
    private sealed class Ticker : Component
    {
        private float elapsed;

        protected internal override void Update() => elapsed += Engine.Time.UnscaledDeltaTime;
    }
}
