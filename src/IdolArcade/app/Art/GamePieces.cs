/*
 * Draws the sprites for the card game and the puzzle, one method each, with no shared state and no
 * required order. The back, face and filler use the same canvas and the same body rectangle, so
 * one can replace another in a cell without a jump. The glow is built 20 pixels larger on each
 * side to surround them. Sprites meant to stretch pass ToSprite insets that hold their round
 * corners, while the combo burst passes none. Offset and Inset derive shadows and inner lines from
 * a body rectangle.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>The two board games' pieces: the card back and face frame, the combo burst, the filler card, the puzzle board.</summary>
internal static class GamePieces
{
    public const int CardWidth = 260, CardHeight = 325;
    /// <summary>
    /// The body starts 6 pixels in, 8 at the bottom, so its corners end at 36 and 38 from the
    /// canvas edge. CardBorder has to stay above that; a larger radius needs a larger border.
    /// </summary>
    public const int CardRadius = 30;
    /// <summary>Border of the card sprites for 9-slicing, so smaller cells keep round corners.</summary>
    public const int CardBorder = 44;

    /// <summary>The back of a card: lilac to pink with a lattice of small hearts and a framed star in the middle.</summary>
    public static Sprite CardBack()
    {
        using var c = new ArtCanvas(CardWidth, CardHeight);
        var k = c.Canvas;
        // The margins leave room for the blurred shadow, which is shifted 3 down, so the bottom
        // gets 2 pixels more.
        var body = new SKRect(6, 6, CardWidth - 6, CardHeight - 8);
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.7f), 3.5f)) k.DrawRoundRect(Offset(body, 0, 3), CardRadius, CardRadius, sh);
        using (var fill = Paints.Fill(Paints.Linear(new SKPoint(body.Left, body.Top), new SKPoint(body.Right, body.Bottom),
                   [Palette.Lilac.Sk(), Palette.Pink.Sk()])))
            k.DrawRoundRect(body, CardRadius, CardRadius, fill);
        k.Save();
        // The lattice runs past the card, and this clip trims it to the rounded body. Restore
        // lifts it before the frame and star are drawn.
        using (var clip = new SKRoundRect(body, CardRadius, CardRadius)) k.ClipRoundRect(clip, antialias: true);
        using (var heart = Paints.Fill(SKColors.White.WithAlpha(46)))
            for (var row = 0; row < 9; row++)
            for (var col = 0; col < 7; col++)
            {
                // Odd rows move half a column to the right, which staggers the hearts: row 1
                // starts at 32 instead of 12. Its last heart begins at 272, beyond the body's
                // right edge at 254, and is clipped away.
                var x = 12 + col * 40 + (row % 2) * 20;
                var y = 14 + row * 38;
                using var h = Paints.Heart(new SKRect(x, y, x + 18, y + 16));
                k.DrawPath(h, heart);
            }
        k.Restore();
        var inner = new SKRect(body.Left + 16, body.Top + 16, body.Right - 16, body.Bottom - 16);
        using (var rim = Paints.Stroke(SKColors.White.WithAlpha(190), 4)) k.DrawRoundRect(inner, CardRadius - 12, CardRadius - 12, rim);
        using (var disc = Paints.Fill(SKColors.White.WithAlpha(235))) k.DrawCircle(body.MidX, body.MidY, 54, disc);
        using (var star = Paints.Star(body.MidX, body.MidY + 2, 38, 16))
        using (var gold = Paints.Fill(Paints.Vertical(body.MidY - 38, body.MidY + 38, new SKColor(255, 226, 140), Palette.GoldDeep.Sk())))
        {
            // Rounds the star's points and notches as the path is filled; the path itself stays
            // sharp.
            gold.PathEffect = SKPathEffect.CreateCorner(4);
            k.DrawPath(star, gold);
        }
        Icons.Gloss(k, body.Left + 70, body.Top + 40, 60, 16, -18, 90);
        return c.ToSprite("card/back", new Insets(CardBorder, CardBorder, CardBorder, CardBorder));
    }

    /// <summary>The white frame a card's photo sits in.</summary>
    public static Sprite CardFace()
    {
        using var c = new ArtCanvas(CardWidth, CardHeight);
        var k = c.Canvas;
        // Must match the rectangle in CardBack, or the card would seem to shift when it is turned
        // over.
        var body = new SKRect(6, 6, CardWidth - 6, CardHeight - 8);
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.7f), 3.5f)) k.DrawRoundRect(Offset(body, 0, 3), CardRadius, CardRadius, sh);
        using (var fill = Paints.Fill(SKColors.White)) k.DrawRoundRect(body, CardRadius, CardRadius, fill);
        // Inset 3 with width 5 puts the line from 0.5 to 5.5 inside the body, and the radius drops
        // by 3 to stay parallel to its corner.
        using (var rim = Paints.Stroke(Palette.PinkSoft.Sk(), 5)) k.DrawRoundRect(Inset(body, 3), CardRadius - 3, CardRadius - 3, rim);
        return c.ToSprite("card/face", new Insets(CardBorder, CardBorder, CardBorder, CardBorder));
    }

    /// <summary>The glow around a found pair or the card being tried.</summary>
    public static Sprite CardGlow()
    {
        using var c = new ArtCanvas(CardWidth + 40, CardHeight + 40);
        var k = c.Canvas;
        // This is the full card canvas moved by 20. The ring's outer half takes 6 of that margin
        // and leaves 14 for the blur to fade.
        var body = new SKRect(20, 20, CardWidth + 20, CardHeight + 20);
        using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        k.DrawRoundRect(body, CardRadius + 4, CardRadius + 4, ring);
        // The border grows by the same 20 as the margin, so the slices still line up with those of
        // a card placed inside.
        return c.ToSprite("card/glow", new Insets(CardBorder + 20, CardBorder + 20, CardBorder + 20, CardBorder + 20));
    }

    /// <summary>The filler in the middle of a 5 × 5 deal: a mint card with the app's heart.</summary>
    public static Sprite CardFiller()
    {
        using var c = new ArtCanvas(CardWidth, CardHeight);
        var k = c.Canvas;
        var body = new SKRect(6, 6, CardWidth - 6, CardHeight - 8);
        using (var fill = Paints.Fill(Paints.Vertical(body.Top, body.Bottom, Palette.MintSoft.Sk(), Palette.Mint.Sk())))
            k.DrawRoundRect(body, CardRadius, CardRadius, fill);
        using (var rim = Paints.Stroke(SKColors.White.WithAlpha(200), 5)) k.DrawRoundRect(Inset(body, 12), CardRadius - 10, CardRadius - 10, rim);
        // The heart is 124 by 112 around the body's middle, and its gradient covers the same 56 up
        // and down, so both end colours are reached.
        using (var heart = Paints.Heart(new SKRect(body.MidX - 62, body.MidY - 56, body.MidX + 62, body.MidY + 56)))
        using (var p = Paints.Fill(Paints.Vertical(body.MidY - 56, body.MidY + 56, Palette.Pink.Sk(), Palette.Heart.Sk())))
            k.DrawPath(heart, p);
        Icons.Gloss(k, body.MidX - 28, body.MidY - 26, 22, 10, -35, 170);
        return c.ToSprite("card/filler", new Insets(CardBorder, CardBorder, CardBorder, CardBorder));
    }

    /// <summary>The combo badge: a gold burst with a white rim.</summary>
    public static Sprite ComboBurst()
    {
        const int s = 160;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.8f), 4f))
        using (var b = Paints.Star(s / 2f, s / 2f + 4, 74, 56, 12, -90))
            k.DrawPath(b, sh);
        // The white rim is a full burst, not a stroke: the smaller gold one drawn next covers its
        // middle and leaves the edge showing.
        using (var burst = Paints.Star(s / 2f, s / 2f, 74, 56, 12, -90))
        {
            using var rim = Paints.Fill(SKColors.White);
            k.DrawPath(burst, rim);
        }
        using (var inner = Paints.Star(s / 2f, s / 2f, 64, 48, 12, -90))
        using (var p = Paints.Fill(Paints.Vertical(14, s - 14, new SKColor(255, 214, 110), Palette.PinkDeep.Sk())))
            k.DrawPath(inner, p);
        Icons.Gloss(k, s / 2f - 18, s / 2f - 30, 26, 9, -25, 150);
        return c.ToSprite("card/combo");
    }

    /// <summary>The puzzle's board: a cream tray with a soft inner shadow where the pieces lie.</summary>
    public static Sprite PuzzleTray()
    {
        const int s = 240, r = 34;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        var body = new SKRect(4, 4, s - 4, s - 6);
        using (var sh = Paints.Blurred(Palette.Shadow.Sk(0.6f), 4f)) k.DrawRoundRect(Offset(body, 0, 3), r, r, sh);
        using (var fill = Paints.Fill(Paints.Vertical(body.Top, body.Bottom, Palette.LilacSoft.Sk(), Palette.Lilac.Sk())))
            k.DrawRoundRect(body, r, r, fill);
        // Leaves an 18 pixel lilac border around the cream area: the body is 232 wide and the well
        // 196.
        var well = Inset(body, 18);
        using (var p = Paints.Fill(Palette.Cream.Sk())) k.DrawRoundRect(well, 14, 14, p);
        using (var inner = Paints.Stroke(Palette.LilacDeep.Sk(0.35f), 3)) k.DrawRoundRect(well, 14, 14, inner);
        // At 54 the slice clears the corners of both the tray, which end at 38 to 40, and the
        // well, at 36 to 38, so neither is stretched.
        return c.ToSprite("puzzle/tray", new Insets(r + 20, r + 20, r + 20, r + 20));
    }

    /// <summary>The thin light edge drawn over every puzzle piece, so neighbours read as separate tiles.</summary>
    public static Sprite PieceEdge()
    {
        const int s = 96;
        using var c = new ArtCanvas(s, s);
        var k = c.Canvas;
        // The light line covers 0 to 3 from the edge and the dark one 3 to 5, so they meet without
        // a gap or overlap. Nothing is filled, which lets the piece show through.
        using (var light = Paints.Stroke(SKColors.White.WithAlpha(170), 3)) k.DrawRoundRect(new SKRect(1.5f, 1.5f, s - 1.5f, s - 1.5f), 8, 8, light);
        using (var dark = Paints.Stroke(Palette.Ink.Sk(0.18f), 2)) k.DrawRoundRect(new SKRect(4, 4, s - 4, s - 4), 6, 6, dark);
        return c.ToSprite("puzzle/edge", new Insets(12, 12, 12, 12));
    }

    /// <summary>
    /// Moves both sides equally, so the size is unchanged.
    /// </summary>
    private static SKRect Offset(SKRect r, float dx, float dy) => new(r.Left + dx, r.Top + dy, r.Right + dx, r.Bottom + dy);

    /// <summary>
    /// Takes d from each side, so width and height lose 2 * d. Keep d below half the shorter side,
    /// or the edges cross.
    /// </summary>
    private static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);
}
