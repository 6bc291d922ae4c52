using System.Numerics;

namespace IdolArcade.Games.SameCard;

/// <summary>
/// Where the cards of a deal lie: columns, cell size and spacing by the number of cards, and the centre
/// of every cell relative to the centre of the board (y down, as in the layouts). Rows are filled from
/// the top left; with 24 cards in five columns the middle cell of the 5 × 5 grid holds the filler.
/// </summary>
public readonly record struct CardLayout(int Columns, Vector2 Cell, Vector2 Spacing, bool Filler)
{
    /// <summary>The grid cell that holds the filler when it is shown (the middle of 5 × 5).</summary>
    public const int FillerCell = 12;

    public static CardLayout For(int cards)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cards);
        if (cards <= 12) return new CardLayout(3, new Vector2(260, 325), new Vector2(45, 15), false);
        if (cards <= 20) return new CardLayout(4, new Vector2(200, 250), new Vector2(45, 15), false);
        return new CardLayout(5, new Vector2(180, 225), new Vector2(25, 15), cards == 24);
    }

    /// <summary>Grid cells in use: the cards, plus the filler's.</summary>
    public int Cells(int cards) => cards + (Filler ? 1 : 0);

    public int Rows(int cards) => (Cells(cards) + Columns - 1) / Columns;

    /// <summary>The board's size for <paramref name="cards"/> cards.</summary>
    public Vector2 Size(int cards)
    {
        var rows = Rows(cards);
        var cols = Math.Min(Columns, Math.Max(1, Cells(cards)));
        return new Vector2(cols * Cell.X + (cols - 1) * Spacing.X, rows * Cell.Y + (rows - 1) * Spacing.Y);
    }

    /// <summary>The centre of grid cell <paramref name="cell"/>, from the board's centre. A short last row is centred.</summary>
    public Vector2 CellCentre(int cell, int cards)
    {
        var total = Cells(cards);
        var rows = Rows(cards);
        var row = cell / Columns;
        var col = cell % Columns;
        var inRow = row == rows - 1 ? total - row * Columns : Columns;
        var stepX = Cell.X + Spacing.X;
        var stepY = Cell.Y + Spacing.Y;
        return new Vector2((col - (inRow - 1) / 2f) * stepX, (row - (rows - 1) / 2f) * stepY);
    }

    /// <summary>The centre of card slot <paramref name="slot"/>: the grid cells in order, skipping the filler's.</summary>
    public Vector2 CardCentre(int slot, int cards)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, cards);
        var cell = Filler && slot >= FillerCell ? slot + 1 : slot;
        return CellCentre(cell, cards);
    }
}
