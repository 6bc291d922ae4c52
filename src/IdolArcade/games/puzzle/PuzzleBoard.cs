using IdolArcade.Platform.Time;

namespace IdolArcade.Games.Puzzle;

/// <summary>
/// The sliding puzzle's model: which piece lies on every grid position (reading order), with piece N² - 1 as
/// the empty slot. Pieces move only into the empty slot from a neighbouring position, so every arrangement it
/// reaches can be solved.
/// </summary>
public sealed class PuzzleBoard
{
    /// <summary>A direction on the board: x to the right, y downwards (row + 1).</summary>
    public readonly record struct Step(int Dx, int Dy);

    public static readonly Step Left = new(-1, 0), Right = new(1, 0), Up = new(0, -1), Down = new(0, 1);

    private readonly int[] pieces;

    public PuzzleBoard(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 12);
        Size = size;
        pieces = new int[size * size];
        for (var p = 0; p < pieces.Length; p++) pieces[p] = p;
        EmptyPosition = pieces.Length - 1;
    }

    /// <summary>A board with the pieces in the given order (tests and saved games); it must be a permutation.</summary>
    public PuzzleBoard(int size, IReadOnlyList<int> arrangement) : this(size)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        if (arrangement.Count != pieces.Length || arrangement.Distinct().Count() != pieces.Length || arrangement.Any(p => p < 0 || p >= pieces.Length))
            throw new ArgumentException("an arrangement names every piece once", nameof(arrangement));
        for (var p = 0; p < pieces.Length; p++)
        {
            pieces[p] = arrangement[p];
            if (pieces[p] == EmptyPiece) EmptyPosition = p;
        }
    }

    public int Size { get; }
    /// <summary>The empty slot's piece number, N² - 1.</summary>
    public int EmptyPiece => pieces.Length - 1;
    public int EmptyPosition { get; private set; }
    public int PieceAt(int position) => pieces[position];
    public IReadOnlyList<int> Pieces => pieces;

    public int PositionOf(int piece) => Array.IndexOf(pieces, piece);

    /// <summary>True when every position holds its own piece.</summary>
    public bool IsSolved
    {
        get
        {
            for (var p = 0; p < pieces.Length; p++)
                if (pieces[p] != p) return false;
            return true;
        }
    }

    /// <summary>The neighbours of a position, in the order left, right, up, down, where they exist.</summary>
    public IEnumerable<(int Position, Step Direction)> Neighbours(int position)
    {
        var row = position / Size;
        var col = position % Size;
        if (col > 0) yield return (position - 1, Left);
        if (col < Size - 1) yield return (position + 1, Right);
        if (row > 0) yield return (position - Size, Up);
        if (row < Size - 1) yield return (position + Size, Down);
    }

    /// <summary>
    /// Moves <paramref name="piece"/> into the empty slot when they are neighbours; the direction it moves, or
    /// none when it cannot move (the board is unchanged).
    /// </summary>
    public Step? Move(int piece)
    {
        if (piece < 0 || piece >= EmptyPiece) return null;
        var from = PositionOf(piece);
        foreach (var (position, direction) in Neighbours(from))
        {
            if (position != EmptyPosition) continue;
            pieces[position] = piece;
            pieces[from] = EmptyPiece;
            EmptyPosition = from;
            return direction;
        }
        return null;
    }

    /// <summary>The piece's move when it is the one a drag in <paramref name="drag"/> pushes into the empty slot, else none.</summary>
    public Step? MoveByDrag(int piece, Step drag)
    {
        if (piece < 0 || piece >= EmptyPiece) return null;
        var from = PositionOf(piece);
        var to = from + drag.Dx + drag.Dy * Size;
        var sameRow = drag.Dy == 0 && to / Size == from / Size;
        if (to != EmptyPosition || (drag.Dy == 0 && !sameRow)) return null;
        return Move(piece);
    }

    /// <summary>
    /// Shuffles by <paramref name="moves"/> random moves of the empty slot from the solved picture (a move may
    /// undo the one before). An arrangement that comes out solved is never dealt: moves go on until it is not.
    /// </summary>
    public void Shuffle(int moves, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var neighbours = new List<int>(4);
        for (var i = 0; i < moves || IsSolved; i++)
        {
            neighbours.Clear();
            foreach (var (position, _) in Neighbours(EmptyPosition)) neighbours.Add(position);
            var q = neighbours[random.Next(neighbours.Count)];
            pieces[EmptyPosition] = pieces[q];
            pieces[q] = EmptyPiece;
            EmptyPosition = q;
        }
    }

    /// <summary>
    /// Whether the arrangement can be brought back to the solved picture by slides. A slide swaps the empty
    /// slot with a neighbour: it flips the parity of the whole arrangement (the empty slot counted as the
    /// highest piece) and the parity of the empty slot's distance from its home corner, so the two must match.
    /// </summary>
    public bool IsSolvable()
    {
        var inversions = 0;
        for (var i = 0; i < pieces.Length; i++)
            for (var j = i + 1; j < pieces.Length; j++)
                if (pieces[j] < pieces[i]) inversions++;
        var row = EmptyPosition / Size;
        var col = EmptyPosition % Size;
        var distance = (Size - 1 - row) + (Size - 1 - col);
        return (inversions + distance) % 2 == 0;
    }
}
