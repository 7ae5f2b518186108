namespace Bivu.Tracking;

/// <summary>What reading the 8 × 8 grid of a candidate square found.</summary>
internal struct CodeReading
{
    /// <summary>Border ring cells (of 28) that read light.</summary>
    public int BorderErrors;

    /// <summary>Code cells (of 36) that differ from the design at the best turn.</summary>
    public int CodeErrors;

    /// <summary>Which corner of the candidate is the printed top left.</summary>
    public int Turn;

    /// <summary>Mean light cell level minus mean dark cell level, grey levels.</summary>
    public float Contrast;

    /// <summary>Mean grey level of the light cells.</summary>
    public float Light;

    /// <summary>Mean grey level of the dark cells.</summary>
    public float Dark;

    public readonly int Errors => BorderErrors + CodeErrors;
}

/// <summary>Reads the cells of a candidate square through its homography and compares them with the design in its four turns.</summary>
internal sealed class CodeReader
{
    private const int Grid = MarkerDesign.CodeCells + 2;

    private readonly float[] cells = new float[Grid * Grid];
    private readonly float[] sorted = new float[Grid * Grid];

    /// <summary>Samples every cell; false when the square reaches outside the picture.</summary>
    public bool Read(in GrayImage image, in Quad quad, out CodeReading reading)
    {
        reading = default;
        var map = Homography.FromUnitSquare(quad);

        // Five samples per cell, kept well inside it so a slightly wrong corner or some blur still reads right.
        for (var r = 0; r < Grid; r++)
        {
            for (var c = 0; c < Grid; c++)
            {
                var u = (c + 0.5) / Grid;
                var v = (r + 0.5) / Grid;
                const double Off = 0.22 / Grid;
                var sum = 0f;
                for (var k = 0; k < 5; k++)
                {
                    var du = k switch { 1 => -Off, 2 => Off, _ => 0 };
                    var dv = k switch { 3 => -Off, 4 => Off, _ => 0 };
                    map.Map(u + du, v + dv, out var x, out var y);
                    if (!image.Inside(x, y))
                    {
                        return false;
                    }

                    sum += image.Sample(x, y);
                }

                cells[r * Grid + c] = sum / 5;
            }
        }

        var threshold = OtsuThreshold();
        var dark = 0f;
        var light = 0f;
        int darkCount = 0, lightCount = 0, borderErrors = 0;
        for (var r = 0; r < Grid; r++)
        {
            for (var c = 0; c < Grid; c++)
            {
                var value = cells[r * Grid + c];
                var border = r == 0 || c == 0 || r == Grid - 1 || c == Grid - 1;
                if (value < threshold)
                {
                    dark += value;
                    darkCount++;
                }
                else
                {
                    light += value;
                    lightCount++;
                    if (border)
                    {
                        borderErrors++;
                    }
                }
            }
        }

        reading.BorderErrors = borderErrors;
        reading.Dark = darkCount > 0 ? dark / darkCount : 0;
        reading.Light = lightCount > 0 ? light / lightCount : 0;
        reading.Contrast = darkCount > 0 && lightCount > 0 ? reading.Light - reading.Dark : 0;

        reading.CodeErrors = int.MaxValue;
        for (var turn = 0; turn < 4; turn++)
        {
            var errors = 0;
            for (var r = 0; r < MarkerDesign.CodeCells; r++)
            {
                for (var c = 0; c < MarkerDesign.CodeCells; c++)
                {
                    // Cell (c, r) of the design, seen from a square whose first corner is the design's corner `turn`.
                    Turned(c + 1, r + 1, turn, out var sc, out var sr);
                    var seenDark = cells[sr * Grid + sc] < threshold;
                    if (seenDark != MarkerDesign.CodeDark(c, r))
                    {
                        errors++;
                    }
                }
            }

            if (errors < reading.CodeErrors)
            {
                reading.CodeErrors = errors;
                reading.Turn = turn;
            }
        }

        return true;
    }

    // Where design cell (c, r) lies in the sampled grid when the design's top left is the sampled corner `turn`:
    // then the design's rows run down the sampled grid's right side, so each turn is a quarter turn clockwise.
    private static void Turned(int c, int r, int turn, out int sc, out int sr)
    {
        sc = c;
        sr = r;
        for (var t = 0; t < turn; t++)
        {
            var nc = Grid - 1 - sr;
            var nr = sc;
            sc = nc;
            sr = nr;
        }
    }

    // The split of the 64 cell levels that best separates two groups (Otsu over the sorted values).
    private float OtsuThreshold()
    {
        Array.Copy(cells, sorted, cells.Length);
        Array.Sort(sorted);
        var n = sorted.Length;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            total += sorted[i];
        }

        var best = 0f;
        var threshold = (sorted[0] + sorted[n - 1]) / 2;
        var below = 0f;
        for (var k = 1; k < n; k++)
        {
            below += sorted[k - 1];
            var m0 = below / k;
            var m1 = (total - below) / (n - k);
            var between = (float)k * (n - k) * (m1 - m0) * (m1 - m0);
            if (between > best)
            {
                best = between;
                threshold = (sorted[k - 1] + sorted[k]) / 2;
            }
        }

        return threshold;
    }
}
