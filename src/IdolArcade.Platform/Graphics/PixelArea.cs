namespace IdolArcade.Platform.Graphics;

/// <summary>A rectangle of whole window pixels, y growing downwards.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool Overlaps(RectF r) => X < r.Right && r.X < Right && Y < r.Bottom && r.Y < Bottom;

    /// <summary>The pixels whose centres lie inside <paramref name="r"/>, kept inside this rectangle.</summary>
    public PixelArea Round(RectF r)
    {
        var left = Math.Clamp((int)MathF.Round(r.Left), X, Right);
        var top = Math.Clamp((int)MathF.Round(r.Top), Y, Bottom);
        var right = Math.Clamp((int)MathF.Round(r.Right), left, Right);
        var bottom = Math.Clamp((int)MathF.Round(r.Bottom), top, Bottom);
        return new PixelArea(left, top, right - left, bottom - top);
    }

    /// <summary>Every pixel <paramref name="r"/> touches, and one more on each side, kept inside this rectangle.</summary>
    public PixelArea Cover(RectF r)
    {
        var left = Math.Max(X, Floor(r.Left) - 1);
        var top = Math.Max(Y, Floor(r.Top) - 1);
        var right = Math.Min(Right, Ceiling(r.Right) + 1);
        var bottom = Math.Min(Bottom, Ceiling(r.Bottom) + 1);
        return right <= left || bottom <= top ? default : new PixelArea(left, top, right - left, bottom - top);
    }

    public PixelArea Union(PixelArea o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        var left = Math.Min(X, o.X);
        var top = Math.Min(Y, o.Y);
        return new PixelArea(left, top, Math.Max(Right, o.Right) - left, Math.Max(Bottom, o.Bottom) - top);
    }

    /// <summary>True when the two overlap or lie within <paramref name="gap"/> pixels of each other.</summary>
    public bool Near(PixelArea o, int gap) =>
        X - gap < o.Right && o.X - gap < Right && Y - gap < o.Bottom && o.Y - gap < Bottom;

    // far-off values (an unbounded reach) saturate instead of wrapping
    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), -1e9f, 1e9f);
    private static int Ceiling(float v) => (int)Math.Clamp(MathF.Ceiling(v), -1e9f, 1e9f);
}
