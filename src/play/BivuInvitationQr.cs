using Bivu.Engine;
using Bivu.Engine.UI;
using QRCoder;

namespace Bivu.Play;

/// <summary>
/// A QR code beside an invitation text, so a second device's camera can carry the invitation over; pasting stays the
/// main way. The code is redrawn only when the text changes and is hidden while there is no text.
/// </summary>
internal sealed class BivuInvitationQr
{
    private readonly RawImage image;
    private string shown = string.Empty;

    private BivuInvitationQr(RawImage image) => this.image = image;

    /// <summary>The square, unclickable picture object.</summary>
    public GameObject GameObject => image.GameObject;

    /// <summary>The text the code holds now, or empty.</summary>
    public string Text => shown;

    /// <summary>The current code's texture (one pixel per module, quiet zone included), or null while hidden.</summary>
    public Texture2D? Texture => image.Texture as Texture2D;

    /// <summary>A hidden QR picture anchored in its parent, kept square.</summary>
    public static BivuInvitationQr Build(Transform parent, string title, float x0, float y0, float x1, float y1)
    {
        var frame = BivuCompanionPlayController.Panel(parent, title, x0, y0, x1, y1, Color.Clear);
        var go = new GameObject("QR code", frame);
        go.RectTransform.Stretch();
        var fitter = go.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 1;
        var raw = go.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        frame.GameObject.SetActive(false);
        return new BivuInvitationQr(raw);
    }

    /// <summary>Shows the code of <paramref name="text"/>, or hides it when the text is empty.</summary>
    public void Show(string? text)
    {
        text ??= string.Empty;
        var frame = image.GameObject.Transform.Parent!.GameObject;
        if (text != shown)
        {
            shown = text;
            var old = image.Texture as Texture2D;
            image.Texture = text.Length == 0 ? null : Draw(text);
            old?.Destroy();
        }

        PlayUi.SetShown(frame, shown.Length > 0);
    }

    /// <summary>Releases the current texture.</summary>
    public void Release()
    {
        (image.Texture as Texture2D)?.Destroy();
        image.Texture = null;
        shown = string.Empty;
    }

    /// <summary>Black modules on white with the standard four-module quiet zone, one pixel per module, drawn without smoothing.</summary>
    internal static Texture2D Draw(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var size = rows.Count;
        var texture = new Texture2D(size, size, "BIVU invitation QR") { FilterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
        {
            var row = rows[y];
            for (var x = 0; x < size; x++)
            {
                // Row 0 of the matrix is the top; row 0 of a texture is the bottom.
                texture.SetPixel(x, size - 1 - y, row[x] ? Color.Black : Color.White);
            }
        }

        texture.Apply();
        return texture;
    }
}
