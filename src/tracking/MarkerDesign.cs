namespace Bivu.Tracking;

/// <summary>
/// The printed reference image "BIVU_VESK_V1": a 12 cm square of 10 × 10 modules of 12 mm. From the outside in:
/// a thin grey cut line on the image edge, one module of white quiet zone, one module of black border, and a
/// 6 × 6 code that no turn of itself resembles, so a found square also tells which way up the sheet lies.
/// Marker coordinates: origin at the centre, x to the printed right, y to the printed top, z out of the face.
/// </summary>
public static class MarkerDesign
{
    /// <summary>The reference image's name.</summary>
    public const string Name = "BIVU_VESK_V1";

    /// <summary>The printed image's width and height, metres.</summary>
    public const double WidthMeters = 0.12;

    /// <summary>Modules across the whole image.</summary>
    public const int Modules = 10;

    /// <summary>Code cells across.</summary>
    public const int CodeCells = 6;

    /// <summary>One module, metres.</summary>
    public const double ModuleMeters = WidthMeters / Modules;

    /// <summary>The black square's side (border included), metres: what the tracker measures.</summary>
    public const double SquareMeters = (CodeCells + 2) * ModuleMeters;

    /// <summary>The cut line's width, metres.</summary>
    public const double CutLineMeters = 0.0003;

    /// <summary>The cut line's grey level: visible to cut along, far too light to be taken for the border.</summary>
    public const byte CutLineGrey = 190;

    // Row by row from the printed top; '#' is black. Its turns differ from it in at least 24 of 36 cells.
    private static readonly string[] Rows =
    [
        ".#..##",
        "..#.#.",
        ".###.#",
        "##..##",
        "#...#.",
        ".##..#",
    ];

    private static readonly bool[] Code = BuildCode();

    /// <summary>True when the code cell at (column, row), counted from the printed top left, is black.</summary>
    public static bool CodeDark(int column, int row) => Code[row * CodeCells + column];

    /// <summary>True when the cell of the 8 × 8 black square grid (border ring included) is black.</summary>
    public static bool SquareCellDark(int column, int row) =>
        column == 0 || row == 0 || column == CodeCells + 1 || row == CodeCells + 1 || CodeDark(column - 1, row - 1);

    /// <summary>
    /// The printed grey level at a point of the image, in units of the image width from its top left corner
    /// (0..1 across, 0..1 down); outside the image it is paper white.
    /// </summary>
    public static byte Shade(double u, double v)
    {
        if (u < 0 || v < 0 || u >= 1 || v >= 1)
        {
            return 255;
        }

        var cut = CutLineMeters / WidthMeters;
        if (u < cut || v < cut || u >= 1 - cut || v >= 1 - cut)
        {
            return CutLineGrey;
        }

        var column = (int)(u * Modules) - 1;
        var row = (int)(v * Modules) - 1;
        if ((uint)column >= CodeCells + 2 || (uint)row >= CodeCells + 2)
        {
            return 255;
        }

        return SquareCellDark(column, row) ? (byte)0 : (byte)255;
    }

    /// <summary>The image as grey bytes, rows from the top, each pixel the average of 4 × 4 samples.</summary>
    public static byte[] Render(int side)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 16);
        var pixels = new byte[side * side];
        const int Samples = 4;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var sum = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        sum += Shade((x + (sx + 0.5) / Samples) / side, (y + (sy + 0.5) / Samples) / side);
                    }
                }

                pixels[y * side + x] = (byte)((sum + Samples * Samples / 2) / (Samples * Samples));
            }
        }

        return pixels;
    }

    private static bool[] BuildCode()
    {
        var code = new bool[CodeCells * CodeCells];
        for (var r = 0; r < CodeCells; r++)
        {
            for (var c = 0; c < CodeCells; c++)
            {
                code[r * CodeCells + c] = Rows[r][c] == '#';
            }
        }

        return code;
    }
}
