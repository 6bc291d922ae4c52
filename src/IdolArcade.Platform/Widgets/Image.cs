using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

public enum ImageType
{
    Simple,
    /// <summary>9-patch: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture shows, from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical fills.</summary>
    Start,
    /// <summary>Right for horizontal fills, top for vertical fills.</summary>
    End,
}

/// <summary>Draws a sprite (or a flat colour when there is none): simple, 9-patch sliced or filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Canvas units per sprite pixel of the 9-patch borders.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>True when it paints every pixel of its rectangle with an opaque colour, so nothing below it shows.</summary>
    public bool PaintsOpaque =>
        IsActiveAndEnabled && EffectiveColor.A == 255 && Type == ImageType.Simple && !PreserveAspect &&
        (Sprite == null || (Sprite.Texture.IsOpaque && !Sprite.Texture.IsDisposed));

    public float PreferredWidth => Sprite?.Width ?? 0;
    public float GetPreferredHeight(float width) => Sprite?.Height ?? 0;

    public override void Draw(DrawContext context)
    {
        var rect = Node.Rect;
        var color = EffectiveColor;
        var sprite = Sprite;
        if (sprite == null)
        {
            context.Quad(rect, null, RectF.Unit, color);
            return;
        }
        switch (Type)
        {
            case ImageType.Sliced when sprite.Border != Insets.Zero:
                DrawSliced(context, sprite, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, sprite, rect, color);
                break;
            default:
                if (PreserveAspect) rect = FitAspect(rect, sprite.Width / sprite.Height);
                context.Quad(rect, sprite.Texture, sprite.UvOf(0, 0, sprite.Width, sprite.Height), color);
                break;
        }
    }

    internal static RectF FitAspect(RectF rect, float aspect)
    {
        if (rect.Height <= 0 || aspect <= 0) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    private void DrawFilled(DrawContext context, Sprite sprite, RectF rect, Color color)
    {
        var f = FillAmount;
        if (f <= 0) return;
        float sx = 0, sy = 0, sw = sprite.Width, sh = sprite.Height;
        var dest = rect;
        if (FillMethod == FillMethod.Horizontal)
        {
            sw = sprite.Width * f;
            var w = rect.Width * f;
            if (FillOrigin == FillOrigin.Start) dest = rect with { Width = w };
            else { dest = new RectF(rect.Right - w, rect.Y, w, rect.Height); sx = sprite.Width - sw; }
        }
        else
        {
            sh = sprite.Height * f;
            var h = rect.Height * f;
            if (FillOrigin == FillOrigin.Start) { dest = new RectF(rect.X, rect.Bottom - h, rect.Width, h); sy = sprite.Height - sh; }
            else dest = rect with { Height = h };
        }
        context.Quad(dest, sprite.Texture, sprite.UvOf(sx, sy, sw, sh), color);
    }

    private void DrawSliced(DrawContext context, Sprite sprite, RectF rect, Color color)
    {
        var b = sprite.Border;
        float l = b.Left * BorderScale, t = b.Top * BorderScale, r = b.Right * BorderScale, bo = b.Bottom * BorderScale;
        // Borders wider than the rectangle shrink together so the corners never overlap.
        if (l + r > rect.Width && l + r > 0) { var k = rect.Width / (l + r); l *= k; r *= k; }
        if (t + bo > rect.Height && t + bo > 0) { var k = rect.Height / (t + bo); t *= k; bo *= k; }

        Span<float> dx = stackalloc float[] { rect.X, rect.X + l, rect.Right - r, rect.Right };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + t, rect.Bottom - bo, rect.Bottom };
        Span<float> ux = stackalloc float[] { 0, b.Left, sprite.Width - b.Right, sprite.Width };
        Span<float> uy = stackalloc float[] { 0, b.Top, sprite.Height - b.Bottom, sprite.Height };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = RectF.FromEdges(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                var uv = sprite.UvOf(ux[col], uy[row], ux[col + 1] - ux[col], uy[row + 1] - uy[row]);
                context.Quad(dest, sprite.Texture, uv, color);
            }
        }
    }
}

/// <summary>Draws a texture through a UV rectangle (a picture from the cache, a crop of a photo).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public RectF UvRect { get; set; } = RectF.Unit;

    public override void Draw(DrawContext context)
    {
        if (Texture is { IsDisposed: true }) return;
        context.Quad(Node.Rect, Texture, UvRect, EffectiveColor);
    }
}
