using System.Numerics;

namespace IdolArcade.Platform.Graphics;

/// <summary>Axis-aligned rectangle, y growing downwards (screen convention).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Empty = new(0, 0, 0, 0);
    public static readonly RectF Unit = new(0, 0, 1, 1);

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        var l = MathF.Max(Left, o.Left);
        var t = MathF.Max(Top, o.Top);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return r <= l || b <= t ? new RectF(l, t, 0, 0) : new RectF(l, t, r - l, b - t);
    }

    public static RectF FromEdges(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);
}

/// <summary>Left, top, right and bottom insets (9-patch borders, paddings).</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    public static readonly Insets Zero = new(0, 0, 0, 0);
    public static Insets All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
