namespace Bivu.Hands;

/// <summary>The companion's screen box projected into the camera image, in normalised coordinates.</summary>
public sealed class ProjectedPetRegion
{
    /// <summary>Longest accepted identity text (tracking ids, revisions, tokens), in UTF-16 code units.</summary>
    public const int MaxTokenLength = 64;

    /// <summary>Creates a region; its validity is judged later, never here.</summary>
    public ProjectedPetRegion(double left, double top, double right, double bottom, string? revision)
    {
        Left = left;
        Top = top;
        Right = right;
        Bottom = bottom;
        Revision = revision;
    }

    /// <summary>Left edge.</summary>
    public double Left { get; }

    /// <summary>Top edge (smaller y than the bottom).</summary>
    public double Top { get; }

    /// <summary>Right edge.</summary>
    public double Right { get; }

    /// <summary>Bottom edge.</summary>
    public double Bottom { get; }

    /// <summary>Identity of this projection; a new projection gets a new revision.</summary>
    public string? Revision { get; }

    internal bool Valid =>
        Number(Left) && Number(Top) && Number(Right) && Number(Bottom)
        && Left >= 0 && Top >= 0 && Right <= 1 && Bottom <= 1
        && Left < Right && Top < Bottom
        && Token(Revision);

    /// <summary>Whether the point lies in the box, edges included.</summary>
    public bool Contains(double x, double y) => Left <= x && x <= Right && Top <= y && y <= Bottom;

    /// <summary>Whether a value is finite (neither NaN nor infinite).</summary>
    public static bool Number(double v) => double.IsFinite(v);

    /// <summary>Whether a text is a usable identity: not blank and at most 64 code units.</summary>
    public static bool Token([NotNullWhen(true)] string? s) =>
        !string.IsNullOrWhiteSpace(s) && s.Length <= MaxTokenLength;
}
