namespace IdolArcade.Platform.Graphics;

/// <summary>
/// How far a draw command's pixels can reach, before its clip: the rectangle a partial redraw must cover when the
/// command comes or goes, and outside which the renderer may leave it out.
/// </summary>
public static class CommandReach
{
    private const float Unbounded = 1e9f;

    /// <summary>
    /// A turned quad's corners either way round; a text run's measured width or its line box, whichever is wider
    /// (the renderer fits a run to its box within a tenth either way, so it never draws wider than both), with half
    /// the size around it for glyphs that overhang. Without metrics a run reaches across the whole window.
    /// </summary>
    public static RectF Of(in DrawCommand c, ITextMetrics? metrics)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad:
                return c.Rotation == 0 ? c.Dest : Turned(c.Dest, c.Rotation);
            case DrawKind.Text:
                var margin = MathF.Abs(c.FontSize) * 0.5f + 2;
                var height = MathF.Max(c.Dest.Height, MathF.Abs(c.FontSize) * 1.5f);
                var top = c.Dest.Y - margin;
                var bottom = c.Dest.Y + height + margin;
                if (metrics == null) return RectF.FromEdges(-Unbounded, top, Unbounded, bottom);
                var width = MathF.Max(c.Dest.Width, metrics.MeasureWidth(c.TextSpan, c.Font, c.FontSize));
                return RectF.FromEdges(c.Dest.X - margin, top, c.Dest.X + width + margin, bottom);
            default:
                return RectF.Empty;
        }
    }

    private static RectF Turned(RectF r, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var left = r.X;
        var top = r.Y;
        var right = r.X;
        var bottom = r.Y;
        // the corners turned about the top-left both ways: the bounds hold whichever sense the renderer uses
        for (var sense = -1; sense <= 1; sense += 2)
        {
            for (var corner = 1; corner < 4; corner++)
            {
                var dx = (corner & 1) != 0 ? r.Width : 0;
                var dy = (corner & 2) != 0 ? r.Height : 0;
                var x = r.X + dx * cos - dy * sin * sense;
                var y = r.Y + dx * sin * sense + dy * cos;
                left = MathF.Min(left, x);
                top = MathF.Min(top, y);
                right = MathF.Max(right, x);
                bottom = MathF.Max(bottom, y);
            }
        }
        return RectF.FromEdges(left, top, right, bottom);
    }
}
