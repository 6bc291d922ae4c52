/*
 * Builds the badge from one heart path, drawn again and again with different paints. Make supplies
 * a canvas and names the sprite, while Draw holds the picture and can be called on another canvas.
 * Draw works outwards in, with shadow, outline and fill, then clips to the heart for the rim,
 * rays, microphone, notes and gloss, and lifts the clip for the inner ring and sparkles. Each
 * helper that moves the canvas restores it, so the next one starts from badge coordinates.
 */
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.App.Art;

/// <summary>The game's badge: a glossy heart holding a microphone. The title text is laid over by the UI.</summary>
internal static class Emblem
{
    /// <summary>
    /// The coordinates in the drawing methods are plain numbers for a 512 square. Changing this
    /// resizes the canvas but not the picture.
    /// </summary>
    public const int Size = 512;

    public static Sprite Make()
    {
        using var c = new ArtCanvas(Size, Size);
        Draw(c.Canvas);
        return c.ToSprite("logo/emblem");
    }

    /// <summary>Draws the badge into a <see cref="Size"/>-square canvas (scale the canvas for other sizes).</summary>
    public static void Draw(SKCanvas k)
    {
        var box = new SKRect(60, 78, 452, 448);
        using var heart = Paints.Heart(box);

        using (var shadow = Paints.Blurred(Palette.Shadow.Sk().WithAlpha(110), 14f))
        {
            k.Save();
            k.Translate(0, 16);
            k.DrawPath(heart, shadow);
            k.Restore();
        }
        // Half of the 40 wide stroke falls inside the heart and is covered by the fill, leaving a
        // 20 pixel white border.
        using (var outline = Paints.Stroke(SKColors.White, 40)) k.DrawPath(heart, outline);
        using (var fill = Paints.Fill(Paints.Linear(new SKPoint(110, 90), new SKPoint(400, 440),
                   [new SKColor(255, 160, 198), Palette.Pink.Sk(), new SKColor(196, 150, 240), Palette.LilacDeep.Sk()],
                   [0f, 0.35f, 0.72f, 1f])))
            k.DrawPath(heart, fill);

        k.Save();
        // Until the matching Restore, nothing can spill over the white outline: the blurred rim
        // loses its outer half, and the rays, 400 long, end at the heart's edge.
        k.ClipPath(heart, SKClipOperation.Intersect, true);
        // darker rim inside the white outline gives the badge some depth
        using (var rim = Paints.Stroke(new SKColor(150, 60, 150, 90), 26))
        {
            rim.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f);
            k.DrawPath(heart, rim);
        }
        Rays(k);
        Microphone(k);
        Notes(k);
        Icons.Gloss(k, 150, 150, 62, 30, -38, 190);
        Icons.Gloss(k, 350, 128, 40, 18, 30, 120);
        k.Restore();

        using (var ring = Paints.Stroke(new SKColor(255, 255, 255, 140), 5))
        {
            k.Save();
            // Shrinks about the middle of the box, ((60 + 452) / 2, (78 + 448) / 2) = (256, 263).
            // Without the two moves the ring would slide towards the top left corner. The stroke
            // scales too, from 5 to 4.3.
            k.Translate(256, 263);
            k.Scale(0.86f);
            k.Translate(-256, -263);
            k.DrawPath(heart, ring);
            k.Restore();
        }
        // The sparkles come after the clip is lifted because some lie outside the heart, such as
        // the one at x = 486 when the box ends at 452.
        Twinkle(k, 448, 86, 30, Palette.Gold.Sk());
        Twinkle(k, 486, 150, 14, SKColors.White);
        Twinkle(k, 48, 392, 22, SKColors.White);
        Twinkle(k, 86, 446, 12, Palette.Gold.Sk());
    }

    private static void Rays(SKCanvas k)
    {
        using var p = Paints.Fill(Paints.Radial(new SKPoint(256, 250), 260,
            [new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0)]));
        for (var i = 0; i < 12; i++)
        {
            // Twelve wedges, 30 degrees apart and 8 wide, centred on multiples of 30. They run 400
            // out, but the gradient is already clear at 260, so their ends do not show.
            var a0 = (i * 30 - 4) * MathF.PI / 180f;
            var a1 = (i * 30 + 4) * MathF.PI / 180f;
            using var ray = Paints.Polyline(true, new(256, 250),
                new(256 + MathF.Cos(a0) * 400, 250 + MathF.Sin(a0) * 400),
                new(256 + MathF.Cos(a1) * 400, 250 + MathF.Sin(a1) * 400));
            k.DrawPath(ray, p);
        }
    }

    private static void Microphone(SKCanvas k)
    {
        k.Save();
        // From here the origin is the neck: the head lies at negative y and the handle at positive
        // y. The turn of -18 leans the head to the left, and the drop shadow's offset turns with
        // it.
        k.Translate(248, 262);
        k.RotateDegrees(-18);

        using (var drop = Paints.Blurred(new SKColor(120, 40, 120, 80), 8f))
        {
            k.DrawCircle(6, -50, 62, drop);
            using var h = new SKRoundRect(new SKRect(-20, 0, 32, 140), 22);
            k.DrawRoundRect(h, drop);
        }
        // handle: tapered, white with a lilac shade on its right
        using (var handle = new SKPathBuilder())
        {
            handle.MoveTo(-26, 2);
            handle.LineTo(26, 2);
            handle.LineTo(16, 128);
            handle.QuadTo(0, 142, -16, 128);
            handle.Close();
            using var path = handle.Detach();
            using var p = Paints.Fill(Paints.Linear(new SKPoint(-26, 0), new SKPoint(26, 0),
                [SKColors.White, new SKColor(250, 244, 255), new SKColor(222, 206, 250)], [0f, 0.55f, 1f]));
            k.DrawPath(path, p);
        }
        using (var grip = Paints.Stroke(new SKColor(214, 190, 246), 5))
        {
            k.DrawLine(-18, 40, 18, 40, grip);
            k.DrawLine(-16, 56, 16, 56, grip);
        }
        // Hides the handle's top edge at y = 2. The head is drawn afterwards and also reaches down
        // to 2, so it overlaps the band's upper part.
        using (var band = Paints.Fill(Paints.Vertical(-8, 12, new SKColor(255, 214, 232), new SKColor(246, 150, 196))))
        {
            using var rr = new SKRoundRect(new SKRect(-36, -8, 36, 14), 8);
            k.DrawRoundRect(rr, band);
        }
        using (var head = Paints.Fill(Paints.Radial(new SKPoint(-20, -78), 90,
                   [SKColors.White, new SKColor(248, 242, 255), new SKColor(214, 196, 248)], [0f, 0.5f, 1f])))
            k.DrawCircle(0, -54, 56, head);
        k.Save();
        using (var clip = new SKPathBuilder())
        {
            // Six less than the head's radius, which leaves a plain border around the mesh.
            clip.AddCircle(0, -54, 50);
            using var path = clip.Detach();
            k.ClipPath(path, SKClipOperation.Intersect, true);
        }
        using (var mesh = Paints.Stroke(new SKColor(190, 160, 235, 120), 3))
        {
            // Each step draws two opposite 45 degree lines, and together they form the lattice.
            // They run from y = -114 to 6, beyond the clip's -104 to -4, so no line end is
            // visible.
            for (var d = -120; d <= 120; d += 16)
            {
                k.DrawLine(d - 60, -114, d + 60, 6, mesh);
                k.DrawLine(d + 60, -114, d - 60, 6, mesh);
            }
        }
        k.Restore();
        Icons.Gloss(k, -22, -80, 22, 13, -35, 230);
        k.Restore();
    }

    /// <summary>
    /// Draws a single flagged note, then a fainter pair joined by a beam. Each is laid out at full
    /// size around its own origin and then moved, turned and scaled, so its parts stay together.
    /// </summary>
    private static void Notes(SKCanvas k)
    {
        using var p = Paints.Fill(SKColors.White);
        k.Save();
        k.Translate(318, 150);
        k.RotateDegrees(12);
        k.Scale(0.62f);
        Icons.NoteHead(k, 0, 80, p);
        k.DrawRect(new SKRect(8, 0, 17, 80), p);
        using (var flag = new SKPathBuilder())
        {
            flag.MoveTo(17, 0);
            flag.CubicTo(26, 18, 52, 22, 44, 56);
            flag.CubicTo(44, 36, 30, 30, 17, 28);
            flag.Close();
            using var path = flag.Detach();
            k.DrawPath(path, p);
        }
        k.Restore();

        k.Save();
        k.Translate(136, 300);
        k.RotateDegrees(-10);
        k.Scale(0.45f);
        using var soft = Paints.Fill(new SKColor(255, 255, 255, 220));
        Icons.NoteHead(k, 0, 70, soft);
        Icons.NoteHead(k, 50, 60, soft);
        k.DrawRect(new SKRect(8, 0, 17, 70), soft);
        k.DrawRect(new SKRect(58, -10, 67, 60), soft);
        // The second stem tops out 10 higher than the first, so the beam slopes up to the right to
        // cover both tops.
        using (var beam = Paints.Polyline(true, new(8, -2), new(67, -14), new(67, 4), new(8, 16))) k.DrawPath(beam, soft);
        k.Restore();
    }

    /// <summary>
    /// The glow's radius and blur follow r: 30 gives a 15 pixel disc blurred by 12. It is drawn
    /// first so the star stays sharp on top.
    /// </summary>
    private static void Twinkle(SKCanvas k, float x, float y, float r, SKColor color)
    {
        using (var glow = Paints.Blurred(color.WithAlpha(110), r * 0.4f)) k.DrawCircle(x, y, r * 0.5f, glow);
        using var star = Paints.Sparkle(x, y, r, 0.17f);
        using var p = Paints.Fill(color);
        k.DrawPath(star, p);
    }
}
