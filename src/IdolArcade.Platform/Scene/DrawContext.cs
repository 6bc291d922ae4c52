using System.Numerics;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Scene;

/// <summary>What a drawing component needs while the scene walks the tree: the list, the node's transform, inherited alpha.</summary>
public sealed class DrawContext
{
    public DrawList List { get; internal set; } = null!;
    public ITextMetrics Metrics { get; internal set; } = null!;
    public Node Node { get; internal set; } = null!;
    /// <summary>Window-pixel clip the node is drawn in: quads and runs wholly outside it are left out.</summary>
    public RectF Clip { get; internal set; }
    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Emits a quad given in the node's rectangle space.</summary>
    public void Quad(RectF local, Texture? texture, RectF uv, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var c = color.MultiplyAlpha(Alpha);
        if (c.A == 0) return;
        var m = Node.World;
        var topLeft = Vector2.Transform(local.Position, m);
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var rotation = m.M12 == 0 ? 0f : MathF.Atan2(m.M12, m.M11);
        var dest = new RectF(topLeft.X, topLeft.Y, local.Width * sx, local.Height * sy);
        // a turned quad's bounds are not its rectangle; the node's bounds already passed the clip
        if (rotation == 0 && !dest.Overlaps(Clip)) return;
        List.AddQuad(dest, texture, uv, c, Node.Id, rotation);
    }

    /// <summary>Vertical scale of the node's transform: font sizes in pixels are the canvas size times this.</summary>
    public float VerticalScale
    {
        get
        {
            var m = Node.World;
            return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        }
    }

    /// <summary>Emits a run of text whose line box is given in the node's rectangle space.</summary>
    public void TextRun(string text, int start, int length, RectF localLineBox, FontStyle font, float size, Color color)
    {
        var c = color.MultiplyAlpha(Alpha);
        if (c.A == 0 || length <= 0) return;
        var m = Node.World;
        var topLeft = Vector2.Transform(localLineBox.Position, m);
        var sy = VerticalScale;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var box = new RectF(topLeft.X, topLeft.Y, localLineBox.Width * sx, localLineBox.Height * sy);
        if (m.M12 == 0 && !box.Overlaps(Clip)) return;
        List.AddText(text, start, length, box, font, size * sy, c, Node.Id);
    }
}

/// <summary>A component that draws itself.</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

/// <summary>A component that can be the target of pointer input.</summary>
public interface IRaycastTarget
{
    bool RaycastTarget { get; }
}
