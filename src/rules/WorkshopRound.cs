namespace Bivu.Rules;

/// <summary>Workshop: place three coloured props on a 3 × 3 board; a finished layout becomes the saved garden.</summary>
public sealed class WorkshopRound : CompanionChallenge
{
    /// <summary>Props to place.</summary>
    public const int Props = 3;

    private const int Tiles = 9;
    private const int Colors = 3;

    private readonly int[] slots = [-1, -1, -1];
    private readonly int[] colors = [0, 1, 2];

    /// <summary>Creates an empty workshop.</summary>
    public WorkshopRound(long id)
        : base(id, CompanionChallengeKind.Workshop)
    {
    }

    /// <inheritdoc />
    public override double Duration => 180;

    /// <summary>The colour (0–2) the next placement uses.</summary>
    public int SelectedColor { get; private set; }

    /// <summary>Props placed, 0 to 3.</summary>
    public int Placed
    {
        get
        {
            var placed = 0;
            foreach (var slot in slots)
            {
                placed += slot >= 0 ? 1 : 0;
            }

            return placed;
        }
    }

    /// <inheritdoc />
    public override int Score => Placed;

    /// <inheritdoc />
    public override bool Success => Completed && Placed == Props;

    /// <inheritdoc />
    public override bool Perfect => false;

    /// <inheritdoc />
    public override bool Engaged => Placed >= 1;

    /// <summary>The tile (0–8) of prop <paramref name="at"/>, −1 when not placed or outside 0–2.</summary>
    public int Slot(int at) => (uint)at < Props ? slots[at] : -1;

    /// <summary>The colour (0–2) of prop <paramref name="at"/>, or −1 outside 0–2.</summary>
    public int Color(int at) => (uint)at < Props ? colors[at] : -1;

    /// <summary>Chooses the colour for the next placement; false outside 0–2 or once finished.</summary>
    public bool SelectColor(int color)
    {
        if (Completed || (uint)color >= Colors)
        {
            return false;
        }

        SelectedColor = color;
        return true;
    }

    /// <summary>Recolours the prop on <paramref name="tile"/>, or places the next prop there; false when all are placed elsewhere.</summary>
    public bool Place(int tile)
    {
        if (Completed || (uint)tile >= Tiles)
        {
            return false;
        }

        var free = -1;
        for (var i = 0; i < Props; i++)
        {
            if (slots[i] == tile)
            {
                colors[i] = SelectedColor;
                return true;
            }

            if (free < 0 && slots[i] < 0)
            {
                free = i;
            }
        }

        if (free < 0)
        {
            return false;
        }

        slots[free] = tile;
        colors[free] = SelectedColor;
        return true;
    }

    /// <summary>Completes the workshop; refused until all three props are placed.</summary>
    public bool Finish()
    {
        if (Completed || Placed < Props)
        {
            return false;
        }

        Complete();
        return true;
    }
}
