using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Layout;

/// <summary>
/// Fits the reference canvas to the window: the node's rectangle becomes the window divided by the
/// scale, where the scale follows the width (match 0), the height (match 1) or a blend in log space.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFor(Vector2 window)
    {
        if (window.X <= 0 || window.Y <= 0) return 1;
        var logW = Math.Log2((double)window.X / ReferenceResolution.X);
        var logH = Math.Log2((double)window.Y / ReferenceResolution.Y);
        var match = Math.Clamp((double)MatchWidthOrHeight, 0, 1);
        return (float)Math.Pow(2, logW + (logH - logW) * match);
    }
}

/// <summary>
/// Computes every active node's rectangle and transform, top-down: anchors and pivots against the
/// parent, canvas scalers at screen roots, layout groups placing their children, fitters sizing nodes
/// to their content. Runs every frame; <see cref="Rebuild"/> runs it at once for one subtree.
/// </summary>
public static class LayoutPass
{
    // Per thread: scenes on other threads (parallel tests, tools) must not invalidate this pass's placements.
    [ThreadStatic] private static int stamp;

    public static void Run(Node root, Vector2 windowSize)
    {
        stamp++;
        // the root is the window itself, whatever its anchors say
        var rect = new RectF(0, 0, windowSize.X, windowSize.Y);
        root.Rect = rect;
        root.World = Matrix3x2.Identity;
        root.ScreenRect = rect;
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && !c.IsDestroyed) Place(c, rect, Matrix3x2.Identity);
        }
    }

    /// <summary>
    /// Lays out the root's children from the top of the draw order down (<paramref name="drawOrder"/>, bottom
    /// first). Below the first one that <paramref name="covers"/> the window, the screens (children with a
    /// drawing surface) cannot be seen: they keep their last placement and are marked <see cref="Node.IsCovered"/>;
    /// other children are still laid out.
    /// </summary>
    public static void RunVisible(Node root, Vector2 windowSize, IReadOnlyList<Node> drawOrder, Func<Node, RectF, bool> covers)
    {
        stamp++;
        var rect = new RectF(0, 0, windowSize.X, windowSize.Y);
        root.Rect = rect;
        root.World = Matrix3x2.Identity;
        root.ScreenRect = rect;
        var covered = false;
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var c = drawOrder[i];
            c.IsCovered = covered && c.GetComponent<Canvas>() != null;
            if (!c.ActiveSelf || c.IsDestroyed || c.IsCovered) continue;
            Place(c, rect, Matrix3x2.Identity);
            if (!covered && covers(c, rect)) covered = true;
        }
    }

    /// <summary>Lays out <paramref name="node"/> and its subtree now, so code can read sizes right after changing content.</summary>
    public static void Rebuild(Node node)
    {
        var parent = node.Parent;
        if (parent == null) return;
        stamp++;
        if (parent.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.Arrange(parent.Rect);
            foreach (var c in parent.Children)
                if (c.ActiveSelf && !c.IsDestroyed) Place(c, parent.Rect, parent.World);
            return;
        }
        Place(node, parent.Rect, parent.World);
    }

    internal static void Drive(Node child, RectF rect)
    {
        child.DrivenRect = rect;
        child.DrivenStamp = stamp;
    }

    private static void Place(Node n, RectF parent, Matrix3x2 parentWorld)
    {
        RectF rect;
        Matrix3x2 local;
        var scaler = n.GetComponent<CanvasScaler>();
        if (scaler is { Enabled: true })
        {
            var s = scaler.ScaleFor(parent.Size);
            rect = new RectF(0, 0, parent.Width / s, parent.Height / s);
            local = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(parent.X, parent.Y);
        }
        else
        {
            rect = n.DrivenStamp == stamp ? n.DrivenRect : FromAnchors(n, parent);
            if (n.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) rect = Fit(n, fitter, rect);
            local = LocalMatrix(n, rect);
        }
        n.Rect = rect;
        var world = local * parentWorld;
        n.World = world;
        var screen = Bounds(rect, world);
        n.ScreenRect = screen;
        var own = screen;
        if (n.GetComponent<Label>() is { } label) own = own.Union(Bounds(label.InkRect(rect), world));
        n.OwnBounds = own;
        n.SubtreeBounds = own;
        // a hidden surface keeps its last placement: nothing below it is seen until it shows again
        if (n.IsHiddenCanvas) return;

        if (n.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(rect);
        var children = n.Children;
        var bounds = own;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            Place(c, rect, world);
            bounds = bounds.Union(c.SubtreeBounds);
        }
        // a mask clips everything below it to its own rectangle
        n.SubtreeBounds = n.GetComponent<RectMask>() is { Enabled: true } ? screen : bounds;
    }

    internal static RectF FromAnchors(Node n, RectF parent)
    {
        var ax0 = parent.X + parent.Width * n.AnchorMin.X;
        var ax1 = parent.X + parent.Width * n.AnchorMax.X;
        var ay0 = parent.Y + parent.Height * n.AnchorMin.Y;
        var ay1 = parent.Y + parent.Height * n.AnchorMax.Y;
        var w = ax1 - ax0 + n.SizeDelta.X;
        var h = ay1 - ay0 + n.SizeDelta.Y;
        var px = ax0 + (ax1 - ax0) * n.Pivot.X + n.AnchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * n.Pivot.Y + n.AnchoredPosition.Y;
        return new RectF(px - w * n.Pivot.X, py - h * n.Pivot.Y, w, h);
    }

    private static RectF Fit(Node n, ContentSizeFitter fitter, RectF rect)
    {
        if (fitter.HorizontalFit == FitMode.PreferredSize)
        {
            var w = LayoutUtility.PreferredWidth(n);
            var px = rect.X + rect.Width * n.Pivot.X;
            rect = new RectF(px - w * n.Pivot.X, rect.Y, w, rect.Height);
        }
        if (fitter.VerticalFit == FitMode.PreferredSize)
        {
            var h = LayoutUtility.PreferredHeight(n, rect.Width);
            var py = rect.Y + rect.Height * n.Pivot.Y;
            rect = new RectF(rect.X, py - h * n.Pivot.Y, rect.Width, h);
        }
        return rect;
    }

    private static Matrix3x2 LocalMatrix(Node n, RectF rect)
    {
        if (n.Scale == Vector2.One && n.Rotation == 0) return Matrix3x2.Identity;
        var pivot = new Vector2(rect.X + rect.Width * n.Pivot.X, rect.Y + rect.Height * n.Pivot.Y);
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(n.Scale) * Matrix3x2.CreateRotation(n.Rotation) *
               Matrix3x2.CreateTranslation(pivot);
    }

    private static RectF Bounds(RectF r, Matrix3x2 m)
    {
        if (m.M12 == 0 && m.M21 == 0)
        {
            var a = Vector2.Transform(r.Position, m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            return RectF.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        var p0 = Vector2.Transform(r.Position, m);
        var p1 = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var p2 = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var p3 = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        return RectF.FromEdges(
            MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
            MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)), MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)));
    }
}
