using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;

namespace IdolArcade.Games.Puzzle;

/// <summary>The photo of a play cut into its N × N pieces, and where the pieces lie on the board.</summary>
public static class PuzzleSlicer
{
    /// <summary>
    /// The square the puzzle shows: the centred square of the photo's shorter side, trimmed to a multiple
    /// of N so that every piece has the same whole size. A portrait or landscape photo keeps its middle.
    /// </summary>
    public static (int X, int Y, int Side) SquareOf(int width, int height, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var piece = Math.Min(width, height) / size;
        if (piece < 1) throw new ArgumentException(FormattableString.Invariant($"a {width}x{height} photo is too small for {size}x{size} pieces"));
        var side = piece * size;
        return ((width - side) / 2, (height - side) / 2, side);
    }

    /// <summary>The whole square the pieces are cut from (shown when the puzzle is cleared).</summary>
    public static PixelBuffer Square(PixelBuffer photo, int size)
    {
        ArgumentNullException.ThrowIfNull(photo);
        var (x, y, side) = SquareOf(photo.Width, photo.Height, size);
        return PictureOps.Crop(photo, x, y, side, side);
    }

    /// <summary>Piece k (row k / N, column k mod N, row 0 at the top) of the photo's square, by piece number.</summary>
    public static PixelBuffer[] Slice(PixelBuffer photo, int size) => PictureOps.Cut(Square(photo, size), size, size);

    /// <summary>
    /// The centre of grid position (<paramref name="row"/>, <paramref name="column"/>) from the board's centre,
    /// in layout units with y downwards: exact for odd and even N alike.
    /// </summary>
    public static Vector2 PiecePosition(int row, int column, int size, float tileSize)
    {
        var middle = (size - 1) / 2f;
        return new Vector2((column - middle) * tileSize, (row - middle) * tileSize);
    }

    public static Vector2 PiecePosition(int position, int size, float tileSize) =>
        PiecePosition(position / size, position % size, size, tileSize);
}
