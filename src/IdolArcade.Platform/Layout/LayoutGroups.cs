/*
 * Measures and places the children of rows, columns and grids. Measuring goes down the tree: a
 * group asks LayoutUtility for a child's size, and LayoutUtility asks the group on that child, if
 * it has an enabled one, before it looks at other content. Arrange starts from a known rectangle,
 * works the sizes out again and passes one rectangle per child to LayoutPass.Drive. No result is
 * kept between the two steps, so they agree only because both go through the same Participates
 * filter and the same size helpers.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Layout;

/// <summary>Places the active children of its node; the layout pass calls it after the node's own rectangle is known.</summary>
public abstract class LayoutGroup : Component
{
    public Insets Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Preferred size of the whole group for a given width (the width matters for wrapping text).</summary>
    public abstract Vector2 GetPreferredSize(float width);

    /// <summary>Sets every laid-out child's <see cref="Node.Rect"/> inside <paramref name="rect"/>.</summary>
    internal abstract void Arrange(RectF rect);

    /// <summary>
    /// A child without a LayoutElement takes part, because the pattern only rejects an element that
    /// exists and has IgnoreLayout set. Measuring and arranging must both use this test, or the
    /// space reserved would not match the children placed.
    /// </summary>
    internal static bool Participates(Node child) =>
        child.ActiveSelf && !child.IsDestroyed && child.GetComponent<LayoutElement>() is not { IgnoreLayout: true };
}

/// <summary>Children in a row or a column with spacing; optionally sized to their preferred sizes and stretched.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    public bool ForceExpandWidth { get; set; }
    public bool ForceExpandHeight { get; set; }
    /// <summary>From the last child to the first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Picks the main axis, along which children are stacked; the other one is the cross axis,
    /// where they only align or stretch.
    /// </summary>
    protected abstract bool Vertical { get; }

    /// <summary>
    /// Adds sizes along the main axis and takes the largest across it. A column with heights 30 and
    /// 50, spacing 10 and 20 of vertical padding gives 30 + 50 + 10 + 20 = 110.
    /// </summary>
    public override Vector2 GetPreferredSize(float width)
    {
        float main = 0, cross = 0;
        var n = 0;
        var inner = width - Padding.Horizontal;
        foreach (var c in Node.Children)
        {
            if (!Participates(c)) continue;
            var size = ChildSize(c, Vertical ? inner : -1);
            main += Vertical ? size.Y : size.X;
            cross = MathF.Max(cross, Vertical ? size.X : size.Y);
            n++;
        }
        if (n > 1) main += Spacing * (n - 1);
        return Vertical
            ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
            : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
    }

    /// <summary>
    /// Width is settled before height because the height of wrapping text depends on it. On an axis
    /// the group does not control, the child's own SizeDelta is used.
    /// </summary>
    private Vector2 ChildSize(Node c, float availableWidth)
    {
        var w = ControlChildWidth ? LayoutUtility.PreferredWidth(c) : c.SizeDelta.X;
        // A stretched column child must be measured at the width it will get, otherwise its text
        // height would be worked out for a different wrap.
        if (ControlChildWidth && Vertical && ForceExpandWidth && availableWidth > 0) w = availableWidth;
        var h = ControlChildHeight ? LayoutUtility.PreferredHeight(c, w) : c.SizeDelta.Y;
        return new Vector2(w, h);
    }

    internal override void Arrange(RectF rect)
    {
        var inner = RectF.FromEdges(rect.X + Padding.Left, rect.Y + Padding.Top, rect.Right - Padding.Right, rect.Bottom - Padding.Bottom);
        var children = Node.Children;
        var count = 0;
        float totalMain = 0, totalFlex = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Participates(c)) continue;
            var s = ChildSize(c, inner.Width);
            totalMain += Vertical ? s.Y : s.X;
            totalFlex += Flexible(c);
            count++;
        }
        // Leaves before the spacing sum, where a count of zero would add a negative gap.
        if (count == 0) return;
        totalMain += Spacing * (count - 1);
        var available = Vertical ? inner.Height : inner.Width;
        // Clamped at zero, so content that is too long starts at the padding edge and runs past
        // the far side instead of shifting backwards.
        var extra = MathF.Max(0, available - totalMain);
        var controlMain = Vertical ? ControlChildHeight : ControlChildWidth;
        // Leftover space goes to flexible children when the group sizes them; otherwise it becomes alignment offset.
        var distribute = controlMain && totalFlex > 0 ? extra : 0;
        // With 100 left over and MiddleCenter, a row starts 50 further in. If the space is shared
        // out instead, the children fill it and no offset remains.
        var offset = distribute > 0 ? 0 : extra * (Vertical ? ChildAlignment.Y() : ChildAlignment.X());
        var pos = (Vertical ? inner.Y : inner.X) + offset;

        for (var k = 0; k < children.Count; k++)
        {
            // Only the visiting order flips; positions still advance from the start edge, so
            // alignment is unaffected.
            var c = children[ReverseArrangement ? children.Count - 1 - k : k];
            if (!Participates(c)) continue;
            var s = ChildSize(c, inner.Width);
            if (distribute > 0)
            {
                // Shares are proportional: with 100 to distribute and weights 1 and 3, the
                // children grow by 25 and 75.
                var grow = distribute * Flexible(c) / totalFlex;
                if (Vertical) s.Y += grow; else s.X += grow;
            }
            RectF r;
            if (Vertical)
            {
                var w = ControlChildWidth && ForceExpandWidth ? inner.Width : s.X;
                var x = inner.X + (inner.Width - w) * ChildAlignment.X();
                r = new RectF(x, pos, w, s.Y);
                pos += s.Y + Spacing;
            }
            else
            {
                var h = ControlChildHeight && ForceExpandHeight ? inner.Height : s.Y;
                var y = inner.Y + (inner.Height - h) * ChildAlignment.Y();
                r = new RectF(pos, y, s.X, h);
                pos += s.X + Spacing;
            }
            LayoutPass.Drive(c, r);
        }
    }

    /// <summary>
    /// An explicit value of 0 or more wins, so a child can set 0 to stay at its preferred size in a
    /// group that force-expands. Unset or missing values fall back to weight 1 or 0 from the
    /// group's flag.
    /// </summary>
    private float Flexible(Node c)
    {
        var e = c.GetComponent<LayoutElement>();
        var f = e == null ? -1 : Vertical ? e.FlexibleHeight : e.FlexibleWidth;
        if (f >= 0) return f;
        return (Vertical ? ForceExpandHeight : ForceExpandWidth) ? 1 : 0;
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only by the two fixed modes, where values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    private int CountChildren()
    {
        var n = 0;
        foreach (var c in Node.Children) if (Participates(c)) n++;
        return n;
    }

    private (int Columns, int Rows) Shape(float width, int count)
    {
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                var rowsFixed = Math.Max(1, ConstraintCount);
                // Rounds up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns. The count is an
                // upper limit on rows, since 4 children give 2 columns and so only 2 rows.
                cols = Math.Max(1, (count + rowsFixed - 1) / rowsFixed);
                break;
            default:
                var inner = width - Padding.Horizontal;
                // One spacing is added to the width because n columns have n - 1 gaps. With 320
                // inside, cells of 100 and spacing 10, 330 / 110 gives 3 columns; a width too
                // small for one cell still gives 1.
                cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
                break;
        }
        var rows = count == 0 ? 0 : (count + cols - 1) / cols;
        return (cols, rows);
    }

    public override Vector2 GetPreferredSize(float width)
    {
        var count = CountChildren();
        var (cols, rows) = Shape(width, count);
        // Unused columns are not counted, so 2 children in a 5-column grid ask for 2 cells. An
        // empty grid still asks for one cell's width, but no row height.
        var usedCols = Math.Min(cols, Math.Max(count, 1));
        return new Vector2(
            Padding.Horizontal + usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(RectF rect)
    {
        var count = CountChildren();
        if (count == 0) return;
        var (cols, rows) = Shape(rect.Width, count);
        var usedCols = Math.Min(cols, count);
        var blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var innerW = rect.Width - Padding.Horizontal;
        var innerH = rect.Height - Padding.Vertical;
        var x0 = rect.X + Padding.Left + (innerW - blockW) * ChildAlignment.X();
        // Rows that do not fit start at the top padding whatever the alignment.
        var y0 = rect.Y + Padding.Top + MathF.Max(0, innerH - blockH) * ChildAlignment.Y();
        var i = 0;
        foreach (var c in Node.Children)
        {
            if (!Participates(c)) continue;
            // The index counts participating children only, so skipped ones leave no empty cell.
            var col = i % cols;
            var row = i / cols;
            LayoutPass.Drive(c, new RectF(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
            i++;
        }
    }
}

/// <summary>Preferred sizes of nodes as layout groups and fitters see them.</summary>
public static class LayoutUtility
{
    public static float PreferredWidth(Node n)
    {
        var e = n.GetComponent<LayoutElement>();
        // A set preferred width is returned as it is, ahead of the content and the MinWidth floor.
        if (e is { PreferredWidth: >= 0 }) return e.PreferredWidth;
        float w = -1;
        var group = n.GetComponent<LayoutGroup>();
        // The group needs a width to measure with: the current rectangle if it has one, otherwise
        // SizeDelta.
        if (group is { Enabled: true }) w = group.GetPreferredSize(n.Rect.Width > 0 ? n.Rect.Width : n.SizeDelta.X).X;
        else
        {
            foreach (var c in n.Components)
                if (c is ILayoutElement le && c.Enabled) w = MathF.Max(w, le.PreferredWidth);
        }
        // Still -1 means nothing reported a size, so the node's own SizeDelta stands in.
        if (w < 0) w = n.SizeDelta.X;
        if (e is { MinWidth: >= 0 }) w = MathF.Max(w, e.MinWidth);
        return w;
    }

    /// <summary>
    /// Same order of precedence as PreferredWidth, but the caller must settle the width first,
    /// since groups and text are measured at it.
    /// </summary>
    public static float PreferredHeight(Node n, float width)
    {
        var e = n.GetComponent<LayoutElement>();
        if (e is { PreferredHeight: >= 0 }) return e.PreferredHeight;
        float h = -1;
        var group = n.GetComponent<LayoutGroup>();
        if (group is { Enabled: true }) h = group.GetPreferredSize(width).Y;
        else
        {
            foreach (var c in n.Components)
                if (c is ILayoutElement le && c.Enabled) h = MathF.Max(h, le.GetPreferredHeight(width));
        }
        if (h < 0) h = n.SizeDelta.Y;
        if (e is { MinHeight: >= 0 }) h = MathF.Max(h, e.MinHeight);
        return h;
    }
}
