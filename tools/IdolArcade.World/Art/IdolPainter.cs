/*
 * Paints a stylised half-length portrait on a Skia canvas as a stack of layers, each covering part
 * of the one before. `Draw` is the entry and calls the layer methods from the back hair to the
 * worn extras. `Marks` gives the positions of the facial parts without drawing, and the painter
 * takes its own eye positions from it, so both agree. Coordinates are offsets from the face centre
 * `Cx`, `Cy` or fixed heights in the box, and the half-width `rx` is what varies with the face.
 * The class keeps no state between calls; small variants, such as round or square glasses, follow
 * from the look's own index numbers.
 */
using SkiaSharp;

namespace IdolArcade.World.Art;

/// <summary>Where the parts of a drawn face lie, in the bust's own 256-unit space.</summary>
internal readonly record struct FaceMarks(SKPoint LeftEye, SKPoint RightEye, SKPoint Nose, SKPoint Mouth, SKPoint Mark, SKRect Face);

/// <summary>
/// Draws one idol from the waist up in a 256 × 256 unit box (head centred near the top third). Everything
/// comes from the <see cref="MemberLook"/>: the same look always gives the same drawing, at any scale.
/// </summary>
internal static class IdolPainter
{
    /// <summary>
    /// The face centre, which lies above the middle of the box, and the head's reach above and
    /// below it: the crown is at y 62 and the chin at y 180. Some heights in the body are written
    /// as plain numbers, so moving `Cy` alone would pull head and clothes apart.
    /// </summary>
    private const float Cx = 128, Cy = 120, RyTop = 58, RyLow = 60;

    private static readonly SKColor Line = new(0x2A, 0x20, 0x2E);
    private static readonly SKColor Gold = new(0xE8, 0xC2, 0x66);

    /// <summary>
    /// For a `FaceWidth` of 1 the eyes lie at (107, 128) and (149, 128) and the face box runs from
    /// (64, 48) to (192, 186). `Mouth` and the nose in `Features` use their own offsets from the
    /// centre, so a change there has to be repeated here.
    /// </summary>
    public static FaceMarks Marks(MemberLook l)
    {
        var rx = 50 * l.FaceWidth;
        var ex = 21 * l.FaceWidth;
        var ey = Cy + 8;
        // The mark is the hair pin when one is worn, taken from the same method that places the
        // drawn pin; without a pin it is a spot high on the forehead at (122, 70).
        var mark = (l.Accessories & Accessory.HairPin) != 0 ? HairPinAt(l) : new SKPoint(Cx - 6, Cy - 50);
        return new FaceMarks(new SKPoint(Cx - ex, ey), new SKPoint(Cx + ex, ey), new SKPoint(Cx + 1, Cy + 26),
            new SKPoint(Cx, Cy + 41), mark, new SKRect(Cx - rx - 14, Cy - RyTop - 14, Cx + rx + 14, Cy + RyLow + 6));
    }

    /// <summary>
    /// Compares the numeric order of the enum, so it depends on how `HairStyle` is declared: a
    /// style placed up to `Mullet` counts as a boy, one after it does not. Jaw, neck, shoulders,
    /// eyes and pin all follow from this.
    /// </summary>
    private static bool IsBoy(MemberLook l) => l.Hair <= HairStyle.Mullet;

    /// <summary>
    /// The order is the depth of the picture. The body comes before the head so the chin covers the
    /// neck, the ears before the head so it hides their inner halves, and the front hair after the
    /// glasses so the fringe falls over the frame.
    /// </summary>
    public static void Draw(SKCanvas c, MemberLook l)
    {
        var rx = 50 * l.FaceWidth;
        var skin = Palette.SkinOf(l);
        var hair = Palette.HairOf(l);
        BackHair(c, l, rx, hair);
        Body(c, l, skin);
        Ears(c, l, rx, skin);
        Head(c, l, rx, skin);
        Features(c, l, rx, skin);
        if ((l.Accessories & Accessory.Glasses) != 0) Glasses(c, l);
        FrontHair(c, l, rx, hair);
        Extras(c, l, rx);
    }

    /// <summary>
    /// Builds the outline clockwise from the left temple: two curves over the skull, then two down
    /// to the chin. The caller disposes the path.
    /// </summary>
    private static SKPath HeadPath(float rx, bool boy)
    {
        // The usual control-point ratio for drawing a quarter ellipse with one cubic curve; it
        // makes the skull a smooth half ellipse.
        const float k = 0.5523f;
        // Scales how far out the lower control points sit. With `rx` 50 they lie 36 units from the
        // centre for a boy and 30 otherwise, which gives the broader or the more pointed chin.
        var jaw = boy ? 0.72f : 0.6f;
        return Shapes.Build(b =>
        {
            b.MoveTo(Cx - rx, Cy);
            b.CubicTo(Cx - rx, Cy - k * RyTop, Cx - k * rx, Cy - RyTop, Cx, Cy - RyTop);
            b.CubicTo(Cx + k * rx, Cy - RyTop, Cx + rx, Cy - k * RyTop, Cx + rx, Cy);
            b.CubicTo(Cx + rx, Cy + RyLow * 0.45f, Cx + rx * jaw, Cy + RyLow * 0.9f, Cx, Cy + RyLow);
            b.CubicTo(Cx - rx * jaw, Cy + RyLow * 0.9f, Cx - rx, Cy + RyLow * 0.45f, Cx - rx, Cy);
            b.Close();
        });
    }

    private static void Head(SKCanvas c, MemberLook l, float rx, SKColor skin)
    {
        using var path = HeadPath(rx, IsBoy(l));
        // The gradient's centre sits a little up and left of the face centre, so the light seems
        // to come from that side. Its radius of 1.5 `rx` keeps the darkest tone near the edge.
        using (var p = Paint.Fill(Paint.Radial(new SKPoint(Cx - 8, Cy - 6), rx * 1.5f, skin.Lighter(0.18f), skin, skin.Darker(0.08f))))
            c.DrawPath(path, p);
        // The shadow is a plain rectangle, so it is clipped to the head outline; without the clip
        // its corners would show beside the skull. `Restore` lifts the clip for the layers that
        // follow.
        c.Save();
        c.ClipPath(path, antialias: true);
        // the fringe's shadow on the forehead and a warm glow on the lower face
        using (var p = Paint.Fill(Paint.Vertical(Cy - RyTop, Cy - 4, skin.Darker(0.25f).WithAlpha(0.55f), skin.WithAlpha(0))))
            c.DrawRect(Cx - rx, Cy - RyTop, rx * 2, RyTop, p);
        c.Restore();
    }

    /// <summary>
    /// Draws each ear centred one unit inside the edge of the head, at x 79 and 177 for `rx` 50.
    /// `side` is -1 for the left of the picture and 1 for the right, and multiplying by it mirrors
    /// the offsets.
    /// </summary>
    private static void Ears(SKCanvas c, MemberLook l, float rx, SKColor skin)
    {
        using var p = Paint.Fill(skin.Darker(0.04f));
        using var inner = Paint.Stroke(skin.Darker(0.22f), 1.6f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = Cx + side * (rx - 1);
            c.DrawOval(new SKRect(x - 8, Cy, x + 8, Cy + 24), p);
            using var curve = Shapes.Build(b =>
            {
                b.MoveTo(x + side * 2, Cy + 6);
                b.QuadTo(x + side * 5, Cy + 12, x + side * 1, Cy + 18);
            });
            c.DrawPath(curve, inner);
            if ((l.Accessories & Accessory.Earrings) != 0)
            {
                // The look has one earring flag; the skin index picks the shape, a hoop for even
                // and a star for odd.
                if (l.Skin % 2 == 0)
                {
                    using var hoop = Paint.Stroke(Gold, 2f);
                    c.DrawCircle(x + side * 1, Cy + 28, 4.5f, hoop);
                }
                else
                {
                    using var star = Shapes.Star(x + side * 1, Cy + 25, 4.5f, 2f);
                    using var sp = Paint.Fill(new SKColor(0xFF, 0xE7, 0x9A));
                    c.DrawPath(star, sp);
                }
            }
        }
    }

    /// <summary>
    /// Lays the face on bare skin from soft to sharp: blush, freckles, eyes, brows, nose, mouth,
    /// then mole and plaster on top.
    /// </summary>
    private static void Features(SKCanvas c, MemberLook l, float rx, SKColor skin)
    {
        var m = Marks(l);
        var boy = IsBoy(l);
        // blush
        var blush = new SKColor(0xFF, 0x8F, 0xA8).WithAlpha(0.18f + 0.5f * l.Blush);
        Paint.GlowOval(c, new SKRect(Cx - 44, Cy + 22, Cx - 14, Cy + 38), blush);
        Paint.GlowOval(c, new SKRect(Cx + 14, Cy + 22, Cx + 44, Cy + 38), blush);
        if ((l.Accessories & Accessory.Freckles) != 0)
        {
            using var fp = Paint.Fill(skin.Darker(0.35f).WithAlpha(0.6f));
            // Four offsets mirrored by `side` make eight dots, the same on each face.
            foreach (var side in new[] { -1f, 1f })
                foreach (var (dx, dy) in new[] { (24f, 22f), (30f, 25f), (27f, 29f), (34f, 21f) })
                    c.DrawCircle(Cx + side * dx, Cy + dy, 1.1f, fp);
        }
        Eye(c, l, m.LeftEye, -1, boy);
        Eye(c, l, m.RightEye, 1, boy);
        Brows(c, l, m);
        using (var nose = Paint.Stroke(skin.Darker(0.3f).WithAlpha(0.75f), 1.6f))
        using (var np = Shapes.Build(b =>
        {
            b.MoveTo(Cx + 1, Cy + 20);
            b.QuadTo(Cx + 4, Cy + 26, Cx, Cy + 29);
        }))
            c.DrawPath(np, nose);
        Mouth(c, l, boy);
        if ((l.Accessories & Accessory.Mole) != 0)
        {
            using var mp = Paint.Fill(new SKColor(0x5A, 0x3E, 0x3A));
            // Placed from the eye and not from the face centre, so it stays under the outer corner
            // when the face is wider or narrower.
            c.DrawCircle(m.RightEye.X + 9, m.RightEye.Y + 12, 1.5f, mp);
        }
        if ((l.Accessories & Accessory.Plaster) != 0)
        {
            // The plaster is drawn flat around its own origin, with the canvas moved to (98, 150)
            // and turned by 24 degrees. `Restore` undoes this; otherwise the layers that follow
            // would be drawn tilted.
            c.Save();
            c.Translate(Cx - 30, Cy + 30);
            c.RotateDegrees(-24);
            using var band = Paint.Fill(new SKColor(0xF4, 0xD8, 0xB4));
            using var pad = Paint.Fill(new SKColor(0xFA, 0xEA, 0xD6));
            c.DrawRoundRect(new SKRect(-10, -3.5f, 10, 3.5f), 3.5f, 3.5f, band);
            c.DrawRect(new SKRect(-3.5f, -3.5f, 3.5f, 3.5f), pad);
            c.Restore();
        }
    }

    /// <summary>
    /// `side` points away from the nose, so one set of numbers serves both eyes: `outer` lies on
    /// that side and `inner` on the other. The coloured parts are clipped to the eye shape, and the
    /// lash lines are stroked afterwards, unclipped, to cover its edge.
    /// </summary>
    private static void Eye(SKCanvas c, MemberLook l, SKPoint centre, int side, bool boy)
    {
        // `up` and `low` are how far the lids open above and below the centre. `outerDy` and
        // `innerDy` shift the corners, with negative values upwards: `Cat` lifts the outer corner
        // by 4.5 and `Droopy` lowers it by 3.
        float up, low, outerDy, innerDy = 0;
        switch (l.Eyes)
        {
            case EyeShape.Round: up = 9; low = 7.5f; outerDy = 0; break;
            case EyeShape.Almond: up = 7; low = 5; outerDy = -1.5f; break;
            case EyeShape.Droopy: up = 8; low = 5.5f; outerDy = 3; innerDy = -1; break;
            case EyeShape.Cat: up = 7; low = 4.5f; outerDy = -4.5f; innerDy = 1; break;
            case EyeShape.Sleepy: up = 4.5f; low = 5.5f; outerDy = 0.5f; break;
            // `Smiling` ends up here. Its zeros just satisfy the compiler, as the closed arc below
            // needs neither lid height.
            default: up = 0; low = 0; outerDy = 0; break;
        }
        var w = boy ? 9.5f : 10.5f;
        var outer = new SKPoint(centre.X + side * w, centre.Y + outerDy);
        var inner = new SKPoint(centre.X - side * w, centre.Y + innerDy);
        // A closed, laughing eye is a single arc, so it returns before white, iris and lashes.
        if (l.Eyes == EyeShape.Smiling)
        {
            using var arc = Paint.Stroke(Line, 2.6f);
            using var ap = Shapes.Build(b =>
            {
                b.MoveTo(inner.X, centre.Y + 2);
                b.QuadTo(centre.X, centre.Y - 9, outer.X, centre.Y + 2);
            });
            c.DrawPath(ap, arc);
            return;
        }
        // A quadratic curve passes halfway between its control point and the middle of its ends,
        // so the height is doubled to make the lid reach `up`. For `Round` the control lies 18
        // above the centre and the lid peaks at 9. Half the sum of the corner shifts tilts the
        // control point along with the corners.
        var topCtrl = new SKPoint(centre.X + side * 1.5f, centre.Y - up * 2 + (outerDy + innerDy) / 2);
        var lowCtrl = new SKPoint(centre.X, centre.Y + low * 2 + (outerDy + innerDy) / 2);
        using var shape = Shapes.Build(b =>
        {
            b.MoveTo(inner);
            b.QuadTo(topCtrl, outer);
            b.QuadTo(lowCtrl, inner);
            b.Close();
        });
        using (var white = Paint.Fill(new SKColor(0xFB, 0xFA, 0xFF)))
            c.DrawPath(shape, white);
        c.Save();
        // The iris is a full circle, often taller than the opening; the clip lets the lids cut it,
        // which is what makes `Sleepy` look half shut.
        c.ClipPath(shape, antialias: true);
        var iris = Palette.EyeOf(l);
        var ic = new SKPoint(centre.X + side * 0.5f, centre.Y + 0.8f);
        var ir = boy ? 6.6f : 7.2f;
        using (var ip = Paint.Fill(Paint.Vertical(ic.Y - ir, ic.Y + ir, iris.Darker(0.35f), iris, iris.Lighter(0.35f))))
            c.DrawCircle(ic, ir, ip);
        using (var ring = Paint.Stroke(iris.Darker(0.5f), 1f))
            c.DrawCircle(ic, ir - 0.5f, ring);
        using (var pupil = Paint.Fill(Line))
            c.DrawCircle(ic, ir * 0.45f, pupil);
        using (var hl = Paint.Fill(SKColors.White))
        {
            // The offsets are not multiplied by `side`: both eyes catch the light at the upper
            // left, as they would from one lamp.
            c.DrawCircle(ic.X - 2.4f, ic.Y - 2.6f, 2.2f, hl);
            c.DrawCircle(ic.X + 2.4f, ic.Y + 2.4f, 1.1f, hl);
        }
        // A faint shadow cast by the upper lid, fading out at the middle of the eye. It is wider
        // than the eye and relies on the clip still being set.
        using (var lid = Paint.Fill(Paint.Vertical(centre.Y - up, centre.Y, Line.WithAlpha(0.28f), Line.WithAlpha(0))))
            c.DrawRect(centre.X - 12, centre.Y - up - 2, 24, up + 2, lid);
        c.Restore();
        var lidWidth = l.Eyes == EyeShape.Sleepy ? 3.2f : 2.6f;
        using (var upper = Paint.Stroke(Line, lidWidth))
        using (var up1 = Shapes.Build(b =>
        {
            b.MoveTo(inner);
            b.QuadTo(topCtrl, outer);
            // The short flick beyond the outer corner is drawn for girls, and for boys just with
            // `Cat` eyes.
            if (!boy || l.Eyes == EyeShape.Cat) b.LineTo(outer.X + side * 3.5f, outer.Y - 2.5f);
        }))
            c.DrawPath(up1, upper);
        using (var lower = Paint.Stroke(Line.WithAlpha(0.35f), 0.9f))
        using (var lo = Shapes.Build(b =>
        {
            b.MoveTo(outer);
            b.QuadTo(lowCtrl, inner);
        }))
            c.DrawPath(lo, lower);
    }

    /// <summary>
    /// Follows the eye positions, so brows spread with the face. They are drawn before the front
    /// hair, which may cover them.
    /// </summary>
    private static void Brows(SKCanvas c, MemberLook l, FaceMarks m)
    {
        var hair = Palette.HairOf(l);
        var colour = Paint.Mix(hair, new SKColor(0x3A, 0x2A, 0x26), 0.55f);
        var width = l.Brows switch { BrowShape.Bold => 3.6f, BrowShape.Soft => 1.8f, _ => 2.5f };
        using var p = Paint.Stroke(colour, width);
        foreach (var (eye, side) in new[] { (m.LeftEye, -1f), (m.RightEye, 1f) })
        {
            // With the eyes at y 128 the brow line is at 111. `side` again points outwards, so the
            // inner end lies 9 units towards the nose and the outer end 10 units away from it.
            var y = eye.Y - 17;
            var inner = new SKPoint(eye.X - side * 9, y + 1);
            var outer = new SKPoint(eye.X + side * 10, y + (l.Brows == BrowShape.Straight ? 0 : 1.5f));
            // Height of the curve's control point over the brow line; the stroke itself rises by
            // about half of it. `Arched` bends the most, and `Straight` also keeps its outer end
            // from dropping.
            var lift = l.Brows switch { BrowShape.Arched => -6f, BrowShape.Straight => -1f, BrowShape.Soft => -3f, _ => -2.5f };
            using var path = Shapes.Build(b =>
            {
                b.MoveTo(inner);
                b.QuadTo(eye.X + side * 1, y + lift, outer.X, outer.Y);
            });
            c.DrawPath(path, p);
        }
    }

    private static void Mouth(SKCanvas c, MemberLook l, bool boy)
    {
        // The same height as the mouth in `Marks`; the two have to be changed together.
        var my = Cy + 41;
        var dark = new SKColor(0xA8, 0x47, 0x5C);
        switch (l.Mouth)
        {
            case MouthShape.Smile:
            {
                using var p = Paint.Stroke(dark, 2.1f);
                using var path = Shapes.Build(b =>
                {
                    b.MoveTo(Cx - 9, my - 1);
                    b.QuadTo(Cx, my + 6.5f, Cx + 9, my - 1);
                });
                c.DrawPath(path, p);
                break;
            }
            case MouthShape.OpenSmile:
            case MouthShape.Grin:
            {
                // `Grin` is wider but shallower than `OpenSmile`: 24 units across against 19, with
                // a smaller depth. Both share one outline, a gently curved upper lip and a deeper
                // lower one.
                var half = l.Mouth == MouthShape.Grin ? 12f : 9.5f;
                var depth = l.Mouth == MouthShape.Grin ? 10f : 13f;
                using var path = Shapes.Build(b =>
                {
                    b.MoveTo(Cx - half, my - 2.5f);
                    b.QuadTo(Cx, my + 0.5f, Cx + half, my - 2.5f);
                    b.QuadTo(Cx, my + depth + 2, Cx - half, my - 2.5f);
                    b.Close();
                });
                using (var p = Paint.Fill(new SKColor(0x96, 0x37, 0x4D))) c.DrawPath(path, p);
                // Tongue and teeth are a plain oval and a rectangle larger than the mouth, cut to
                // its outline by the clip. The teeth come last, so they lie over the tongue where
                // the two meet.
                c.Save();
                c.ClipPath(path, antialias: true);
                using (var tongue = Paint.Fill(new SKColor(0xF2, 0x8C, 0x9E))) c.DrawOval(new SKRect(Cx - 6, my + 3, Cx + 6, my + 14), tongue);
                using (var teeth = Paint.Fill(SKColors.White)) c.DrawRect(Cx - half, my - 4, half * 2, l.Mouth == MouthShape.Grin ? 6.5f : 4.5f, teeth);
                c.Restore();
                break;
            }
            case MouthShape.Small:
            {
                using var p = Paint.Fill(boy ? dark.Lighter(0.15f) : new SKColor(0xE0, 0x6A, 0x82));
                c.DrawOval(new SKRect(Cx - 4.5f, my - 2, Cx + 4.5f, my + 3.5f), p);
                using var hl = Paint.Fill(SKColors.White.WithAlpha(0.5f));
                c.DrawOval(new SKRect(Cx - 2, my - 1, Cx + 1, my + 0.6f), hl);
                break;
            }
            case MouthShape.Smirk:
            {
                using var p = Paint.Stroke(dark, 2.1f);
                using var path = Shapes.Build(b =>
                {
                    b.MoveTo(Cx - 8, my + 0.5f);
                    b.QuadTo(Cx + 2, my + 4.5f, Cx + 9.5f, my - 3.5f);
                });
                c.DrawPath(path, p);
                break;
            }
            default:
            {
                // Other shapes get two small curves that meet in the middle at mouth height.
                using var p = Paint.Stroke(dark, 2f);
                using var path = Shapes.Build(b =>
                {
                    b.MoveTo(Cx - 8.5f, my - 1.5f);
                    b.QuadTo(Cx - 4.2f, my + 4.5f, Cx, my);
                    b.QuadTo(Cx + 4.2f, my + 4.5f, Cx + 8.5f, my - 1.5f);
                });
                c.DrawPath(path, p);
                break;
            }
        }
    }

    /// <summary>
    /// The look has one flag for glasses. The outfit colour's index picks a dark or a gold frame,
    /// and an odd skin index picks round lenses over rounded squares.
    /// </summary>
    private static void Glasses(SKCanvas c, MemberLook l)
    {
        var m = Marks(l);
        var frame = l.OutfitColour % 2 == 0 ? Line.WithAlpha(0.85f) : Gold.Darker(0.15f);
        using var p = Paint.Stroke(frame, 2.1f);
        using var lens = Paint.Fill(new SKColor(0xE6, 0xF2, 0xFF).WithAlpha(0.22f));
        var round = l.Skin % 2 == 1;
        foreach (var eye in new[] { m.LeftEye, m.RightEye })
        {
            // Each lens is 28 by 22 units whatever the width of the face. With `FaceWidth` 1 the
            // inner edges are at x 121 and 135, which leaves 14 units for the bridge.
            var r = new SKRect(eye.X - 14, eye.Y - 11, eye.X + 14, eye.Y + 11);
            if (round)
            {
                c.DrawOval(r, lens);
                c.DrawOval(r, p);
            }
            else
            {
                c.DrawRoundRect(r, 6, 6, lens);
                c.DrawRoundRect(r, 6, 6, p);
            }
        }
        using var bridge = Shapes.Build(b =>
        {
            b.MoveTo(m.LeftEye.X + 14, m.LeftEye.Y - 2);
            b.QuadTo(Cx, m.LeftEye.Y - 6, m.RightEye.X - 14, m.RightEye.Y - 2);
        });
        c.DrawPath(bridge, p);
    }

    /// <summary>
    /// Builds the clothes from back to front: neck, hood, shoulders, then the details of the outfit
    /// and last the choker. Every outfit shares the same shoulders; the switch adds just what
    /// differs at the neck and chest.
    /// </summary>
    private static void Body(SKCanvas c, MemberLook l, SKColor skin)
    {
        var boy = IsBoy(l);
        var w = boy ? 106f : 94f;
        var cloth = Palette.OutfitOf(l);
        var neckHalf = boy ? 17f : 15f;
        // neck first; the outfit covers its lower end
        using (var neck = Paint.Fill(Paint.Vertical(Cy + 40, 222, skin.Darker(0.2f), skin.Darker(0.06f))))
            c.DrawRoundRect(new SKRect(Cx - neckHalf, Cy + 40, Cx + neckHalf, 222), 8, 8, neck);
        // Drawn ahead of the shoulders so they cover its lower part and leave a rim showing behind
        // the neck.
        if (l.Outfit == OutfitStyle.Hoodie)
        {
            using var hood = Paint.Fill(cloth.Darker(0.18f));
            c.DrawOval(new SKRect(Cx - 52, 192, Cx + 52, 226), hood);
        }
        // the body runs on below the frame, so a back row in a group photo has no cut-off edge
        using var shoulders = Shapes.Build(b =>
        {
            // Traces the left side up from below the frame, across the neckline at y 203, and down
            // the right. At y 262 the body is 212 units wide for a boy and 188 otherwise.
            b.MoveTo(Cx - w - 6, 420);
            b.LineTo(Cx - w, 262);
            b.CubicTo(Cx - w, 226, Cx - 62, 206, Cx - neckHalf - 6, 203);
            b.LineTo(Cx + neckHalf + 6, 203);
            b.CubicTo(Cx + 62, 206, Cx + w, 226, Cx + w, 262);
            b.LineTo(Cx + w + 6, 420);
            b.Close();
        });
        using (var p = Paint.Fill(Paint.Vertical(200, 262, cloth.Lighter(0.12f), cloth, cloth.Darker(0.12f))))
            c.DrawPath(shoulders, p);
        // A light edge on the left shoulder alone, matching the side from which the face is lit.
        using (var rim = Paint.Stroke(cloth.Lighter(0.45f).WithAlpha(0.6f), 2))
        using (var rimPath = Shapes.Build(b =>
        {
            b.MoveTo(Cx - w + 4, 240);
            b.CubicTo(Cx - w + 6, 222, Cx - 64, 210, Cx - 40, 206);
        }))
            c.DrawPath(rimPath, rim);

        var deep = cloth.Darker(0.25f);
        switch (l.Outfit)
        {
            case OutfitStyle.Tee:
            case OutfitStyle.Knit:
            {
                // The opening is painted as skin over the cloth, and the ribbed collar is then
                // stroked along its edge to hide the seam.
                NeckOpening(c, skin, neckHalf + 3, 214);
                using var rib = Paint.Stroke(deep, l.Outfit == OutfitStyle.Knit ? 5 : 2.5f);
                using var arc = Shapes.Build(b =>
                {
                    b.MoveTo(Cx - neckHalf - 5, 203);
                    b.QuadTo(Cx, 226, Cx + neckHalf + 5, 203);
                });
                c.DrawPath(arc, rib);
                if (l.Outfit == OutfitStyle.Knit)
                {
                    using var cable = Paint.Stroke(deep.WithAlpha(0.45f), 1.5f);
                    // Four columns, two on each side of the chest, with the middle left free. `y`
                    // takes 224, 232, 240, 248 and 256, so each column has five short strokes.
                    foreach (var x in new[] { -60f, -40f, 40f, 60f })
                        for (var y = 224f; y < 258; y += 8)
                            c.DrawLine(Cx + x - 3, y, Cx + x + 3, y + 5, cable);
                }
                break;
            }
            case OutfitStyle.Jacket:
            case OutfitStyle.Blazer:
            {
                // The outfit colour's index also chooses the shirt underneath: dark when it
                // divides by 3, pale otherwise.
                var innerColour = l.OutfitColour % 3 == 0 ? new SKColor(0x2E, 0x2B, 0x34) : new SKColor(0xF8, 0xF6, 0xFB);
                using (var inner = Paint.Fill(innerColour))
                using (var v = Shapes.Poly(new(Cx - neckHalf - 8, 203), new(Cx, 258), new(Cx + neckHalf + 8, 203)))
                    c.DrawPath(v, inner);
                // Has to come between the shirt and the lapels: it covers the top of the shirt
                // with skin, and the lapels then cover its edges.
                NeckOpening(c, skin, neckHalf, 212);
                using var lapel = Paint.Fill(deep);
                using (var left = Shapes.Poly(new(Cx - neckHalf - 8, 203), new(Cx - 4, 258), new(Cx - 16, 258), new(Cx - 34, 214)))
                    c.DrawPath(left, lapel);
                using (var right = Shapes.Poly(new(Cx + neckHalf + 8, 203), new(Cx + 4, 258), new(Cx + 16, 258), new(Cx + 34, 214)))
                    c.DrawPath(right, lapel);
                if (l.Outfit == OutfitStyle.Blazer)
                {
                    using var button = Paint.Fill(Gold);
                    c.DrawCircle(Cx + 12, 248, 2.6f, button);
                    using var pocket = Paint.Fill(new SKColor(0xFF, 0xC4, 0xD6));
                    using var sq = Shapes.Poly(new(Cx + 50, 236), new(Cx + 58, 230), new(Cx + 64, 236));
                    c.DrawPath(sq, pocket);
                }
                break;
            }
            case OutfitStyle.Hoodie:
            {
                NeckOpening(c, skin, neckHalf + 2, 214);
                using var cord = Paint.Stroke(new SKColor(0xFB, 0xF8, 0xFF), 2.2f);
                c.DrawLine(Cx - 10, 216, Cx - 12, 244, cord);
                c.DrawLine(Cx + 10, 216, Cx + 12, 244, cord);
                using var tip = Paint.Fill(deep);
                c.DrawRoundRect(new SKRect(Cx - 14, 242, Cx - 10, 249), 1.5f, 1.5f, tip);
                c.DrawRoundRect(new SKRect(Cx + 10, 242, Cx + 14, 249), 1.5f, 1.5f, tip);
                break;
            }
            case OutfitStyle.ShirtTie:
            {
                NeckOpening(c, skin, neckHalf, 210);
                using var white = Paint.Fill(new SKColor(0xFA, 0xFA, 0xFD));
                // The collar's two wings nearly meet at the centre. The tie is drawn after them,
                // so its knot sits over the gap.
                using (var left = Shapes.Poly(new(Cx - neckHalf - 6, 201), new(Cx - 1, 216), new(Cx - 22, 226)))
                    c.DrawPath(left, white);
                using (var right = Shapes.Poly(new(Cx + neckHalf + 6, 201), new(Cx + 1, 216), new(Cx + 22, 226)))
                    c.DrawPath(right, white);
                var tieColour = l.OutfitColour % 2 == 0 ? new SKColor(0xE2, 0x6D, 0x8C) : new SKColor(0x3B, 0x40, 0x5A);
                using var tie = Paint.Fill(tieColour);
                using (var knot = Shapes.Poly(new(Cx - 5, 214), new(Cx + 5, 214), new(Cx + 3.5f, 222), new(Cx - 3.5f, 222)))
                    c.DrawPath(knot, tie);
                using (var blade = Shapes.Poly(new(Cx - 3.5f, 222), new(Cx + 3.5f, 222), new(Cx + 7, 252), new(Cx, 260), new(Cx - 7, 252)))
                    c.DrawPath(blade, tie);
                break;
            }
            case OutfitStyle.Sailor:
            {
                NeckOpening(c, skin, neckHalf, 212);
                // One outfit colour, index 7, gets a pale collar; the others get a dark blue one.
                var collarColour = l.OutfitColour == 7 ? new SKColor(0xF6, 0xF4, 0xFA) : new SKColor(0x3B, 0x46, 0x78);
                using (var collar = Paint.Fill(collarColour))
                using (var shape = Shapes.Poly(new(Cx - 70, 210), new(Cx - neckHalf - 6, 202), new(Cx, 240), new(Cx + neckHalf + 6, 202), new(Cx + 70, 210), new(Cx + 62, 232), new(Cx, 250), new(Cx - 62, 232)))
                    c.DrawPath(shape, collar);
                using var stripe = Paint.Stroke(SKColors.White.WithAlpha(0.85f), 1.6f);
                c.DrawLine(Cx - 60, 226, Cx - 8, 244, stripe);
                c.DrawLine(Cx + 60, 226, Cx + 8, 244, stripe);
                using var bow = Paint.Fill(new SKColor(0xEE, 0x6F, 0x86));
                using (var lb = Shapes.Poly(new(Cx, 242), new(Cx - 14, 234), new(Cx - 14, 250)))
                    c.DrawPath(lb, bow);
                using (var rb = Shapes.Poly(new(Cx, 242), new(Cx + 14, 234), new(Cx + 14, 250)))
                    c.DrawPath(rb, bow);
                // The knot is drawn after both loops to cover the point where they touch.
                c.DrawCircle(Cx, 242, 3.5f, bow);
                break;
            }
            default:
            {
                // Any outfit without a case of its own gets this high collar, which starts at y
                // 186 and covers most of the visible neck.
                using var tube = Paint.Fill(Paint.Vertical(188, 214, cloth.Lighter(0.2f), cloth));
                c.DrawRoundRect(new SKRect(Cx - neckHalf - 5, Cy + 66, Cx + neckHalf + 5, 216), 9, 9, tube);
                using var rib = Paint.Stroke(deep.WithAlpha(0.4f), 1.2f);
                // Starts at the left edge and steps by 5, which gives seven ribs for either neck
                // width.
                for (var x = Cx - neckHalf; x <= Cx + neckHalf; x += 5) c.DrawLine(x, Cy + 70, x, 212, rib);
                break;
            }
        }
        // Left out with a turtleneck, because the band at y 190 would lie on the collar and not on
        // skin.
        if ((l.Accessories & Accessory.Choker) != 0 && l.Outfit != OutfitStyle.Turtleneck)
        {
            using var band = Paint.Stroke(new SKColor(0x3A, 0x2E, 0x40), 3.2f);
            c.DrawLine(Cx - neckHalf + 1, Cy + 70, Cx + neckHalf - 1, Cy + 70, band);
            using var heart = Shapes.Heart(Cx, Cy + 75, 7);
            using var hp = Paint.Fill(new SKColor(0xFF, 0xB3, 0xC8));
            c.DrawPath(heart, hp);
        }
    }

    /// <summary>
    /// Paints a rounded scoop of skin from y 200 down to `bottom`, a little darker than the face so
    /// that the chin stands out. It has to follow the shoulders, which would otherwise cover it.
    /// </summary>
    private static void NeckOpening(SKCanvas c, SKColor skin, float half, float bottom)
    {
        using var p = Paint.Fill(skin.Darker(0.08f));
        using var path = Shapes.Build(b =>
        {
            b.MoveTo(Cx - half, 200);
            b.LineTo(Cx + half, 200);
            b.QuadTo(Cx + half * 0.6f, bottom, Cx, bottom);
            b.QuadTo(Cx - half * 0.6f, bottom, Cx - half, 200);
            b.Close();
        });
        c.DrawPath(path, p);
    }

    /// <summary>
    /// Light, base and dark tones made from one hair colour, so that front hair, tails and strands
    /// match.
    /// </summary>
    private static (SKColor Light, SKColor Base, SKColor Dark) HairTones(SKColor hair) => (hair.Lighter(0.28f), hair, hair.Darker(0.28f));

    /// <summary>
    /// Runs from light at `top` to dark at `bottom`. Callers pass the height of the piece they
    /// draw, so a short bun shows the same range of tones as a long tail.
    /// </summary>
    private static SKPaint HairPaint(SKColor hair, float top, float bottom)
    {
        var (light, mid, dark) = HairTones(hair);
        return Paint.Fill(Paint.Vertical(top, bottom, light, mid, dark));
    }

    /// <summary>
    /// Draws what shows behind head and shoulders. Styles without a case, such as `Crop` or
    /// `Quiff`, have nothing there, and the switch passes over them.
    /// </summary>
    private static void BackHair(SKCanvas c, MemberLook l, float rx, SKColor hair)
    {
        // Ten units wider than the face on each side, one more than the front hair uses, so that a
        // margin stays visible around it.
        var rxH = rx + 10;
        var dark = hair.Darker(0.18f);
        switch (l.Hair)
        {
            case HairStyle.LongStraight:
            case HairStyle.HimeCut:
            case HairStyle.SideSwept:
            case HairStyle.Wavy:
            {
                var wavy = l.Hair == HairStyle.Wavy;
                using var path = Shapes.Build(b =>
                {
                    b.MoveTo(Cx - rxH, Cy - 10);
                    b.CubicTo(Cx - rxH, Cy - 90, Cx + rxH, Cy - 90, Cx + rxH, Cy - 10);
                    if (wavy)
                    {
                        // Five waves go down the right side, each 26 units tall, from y 110 to
                        // 240. The control point swings out by 9 and in by 9 in turn, while the
                        // end points drift outwards by 1.5 a step.
                        for (var i = 1; i <= 5; i++)
                            b.QuadTo(Cx + rxH + 4 + (i % 2 == 0 ? -9 : 9), Cy - 10 + i * 26 - 13, Cx + rxH + 6 + i * 1.5f, Cy - 10 + i * 26);
                    }
                    else b.LineTo(Cx + rxH + 12, 250);
                    b.QuadTo(Cx, 262, Cx - rxH - 12, 250);
                    if (wavy)
                    {
                        // The left side is traced from bottom to top, so the index counts down;
                        // the outline would cross itself otherwise. At 0 it is back at y 110, next
                        // to the starting point.
                        for (var i = 4; i >= 0; i--)
                            b.QuadTo(Cx - rxH - 4 - (i % 2 == 0 ? -9 : 9), Cy - 10 + i * 26 + 13, Cx - rxH - 6 - i * 1.5f, Cy - 10 + i * 26);
                    }
                    b.Close();
                });
                using var p = Paint.Fill(Paint.Vertical(Cy - 60, 256, hair.Darker(0.05f), dark));
                c.DrawPath(path, p);
                break;
            }
            case HairStyle.Bob:
            {
                using var p = Paint.Fill(dark);
                c.DrawRoundRect(new SKRect(Cx - rxH - 4, Cy - 40, Cx + rxH + 4, Cy + 52), 26, 26, p);
                break;
            }
            case HairStyle.TwinTails:
            {
                using var p = HairPaint(hair, Cy - 30, 240);
                foreach (var side in new[] { -1f, 1f })
                {
                    using var tail = Shapes.Build(b =>
                    {
                        // The tail is rooted 6 units inside the hair's edge, so its top disappears
                        // under the front hair drawn later.
                        var x0 = Cx + side * (rxH - 6);
                        b.MoveTo(x0, Cy - 26);
                        b.CubicTo(x0 + side * 44, Cy - 10, x0 + side * 40, 200, x0 + side * 18, 244);
                        b.CubicTo(x0 + side * 10, 214, x0 + side * 4, Cy + 30, x0 - side * 6, Cy - 4);
                        b.Close();
                    });
                    c.DrawPath(tail, p);
                    // The hair tie takes a lighter tone of the outfit colour and is drawn after
                    // the tail to cover its root.
                    using var tie = Paint.Fill(Palette.OutfitOf(l).Lighter(0.2f));
                    c.DrawCircle(Cx + side * (rxH - 2), Cy - 22, 6, tie);
                }
                break;
            }
            case HairStyle.Ponytail:
            {
                using var p = HairPaint(hair, Cy - 40, 230);
                using var tail = Shapes.Build(b =>
                {
                    // The tail starts inside the head's outline and hangs to the right of the
                    // picture; head and front hair later hide where it begins.
                    b.MoveTo(Cx + 18, Cy - 62);
                    b.CubicTo(Cx + 100, Cy - 70, Cx + 96, Cy + 40, Cx + 74, 228);
                    b.CubicTo(Cx + 66, Cy + 50, Cx + 56, Cy - 30, Cx + 10, Cy - 44);
                    b.Close();
                });
                c.DrawPath(tail, p);
                break;
            }
            case HairStyle.Buns:
            {
                using var p = HairPaint(hair, Cy - 100, Cy - 40);
                // Two full circles set into the skull. The later layers cover their lower inner
                // parts, so they look attached to the head.
                c.DrawCircle(Cx - 42, Cy - 60, 21, p);
                c.DrawCircle(Cx + 42, Cy - 60, 21, p);
                using var ribbon = Paint.Fill(new SKColor(0xFF, 0xC2, 0xD6));
                c.DrawCircle(Cx - 30, Cy - 46, 5, ribbon);
                c.DrawCircle(Cx + 30, Cy - 46, 5, ribbon);
                break;
            }
            case HairStyle.Wolf:
            case HairStyle.Mullet:
            {
                using var p = Paint.Fill(dark);
                using var path = Shapes.Build(b =>
                {
                    // The zigzag at the bottom, between y 172 and 196, gives the ragged ends at
                    // the neck.
                    b.MoveTo(Cx - rxH, Cy - 20);
                    b.LineTo(Cx - rxH - 2, Cy + 60);
                    b.LineTo(Cx - rxH + 10, Cy + 52);
                    b.LineTo(Cx - rxH + 14, Cy + 76);
                    b.LineTo(Cx + rxH - 14, Cy + 76);
                    b.LineTo(Cx + rxH - 10, Cy + 52);
                    b.LineTo(Cx + rxH + 2, Cy + 60);
                    b.LineTo(Cx + rxH, Cy - 20);
                    b.Close();
                });
                c.DrawPath(path, p);
                break;
            }
        }
    }

    /// <summary>The fringe's lower edge from the right temple to the left, for each style.</summary>
    private static SKPoint[] Fringe(HairStyle style, float rx)
    {
        var r = rx - 2;
        // `fx` is a share of the face's half-width, from 1 at the right of the picture to -1 at
        // the left, and `dy` is the height relative to the face centre. With `rx` 50, `P(0.7f,
        // -26)` becomes (161.6, 94).
        SKPoint P(float fx, float dy) => new(Cx + fx * r, Cy + dy);
        // Each row has to run from right to left, because `FrontHair` arrives at the right temple
        // and joins the points in order. Two points with nearly the same `fx` make a vertical
        // step: in `HimeCut`, 0.82 at 36 followed by 0.8 at -13 forms the side lock beside a level
        // fringe. Styles without a row share the last one.
        return style switch
        {
            HairStyle.Crop => [P(1, -8), P(0.7f, -26), P(0.45f, -32), P(0.2f, -27), P(0, -33), P(-0.25f, -27), P(-0.5f, -32), P(-0.75f, -26), P(-1, -8)],
            HairStyle.SidePart => [P(1, -6), P(0.8f, -36), P(0.5f, -44), P(0.2f, -40), P(-0.1f, -30), P(-0.4f, -20), P(-0.7f, -15), P(-1, -4)],
            HairStyle.Curtain => [P(1, -2), P(0.75f, -20), P(0.4f, -34), P(0.08f, -44), P(-0.08f, -44), P(-0.4f, -34), P(-0.75f, -20), P(-1, -2)],
            HairStyle.Messy => [P(1, -4), P(0.8f, -22), P(0.62f, -12), P(0.42f, -28), P(0.22f, -14), P(0, -30), P(-0.22f, -15), P(-0.44f, -29), P(-0.64f, -13), P(-0.82f, -24), P(-1, -4)],
            HairStyle.Quiff => [P(1, -10), P(0.7f, -38), P(0.35f, -46), P(0, -44), P(-0.35f, -46), P(-0.7f, -38), P(-1, -10)],
            HairStyle.Wolf => [P(1, 6), P(0.85f, -16), P(0.6f, -10), P(0.4f, -24), P(0.15f, -14), P(-0.05f, -28), P(-0.3f, -16), P(-0.55f, -26), P(-0.8f, -12), P(-1, 6)],
            HairStyle.Mullet => [P(1, 2), P(0.75f, -24), P(0.45f, -20), P(0.15f, -26), P(-0.15f, -20), P(-0.45f, -26), P(-0.75f, -22), P(-1, 2)],
            HairStyle.LongStraight => [P(1, 24), P(0.85f, -10), P(0.5f, -15), P(0, -16), P(-0.5f, -15), P(-0.85f, -10), P(-1, 24)],
            HairStyle.HimeCut => [P(1, 36), P(0.82f, 36), P(0.8f, -13), P(0.4f, -15), P(0, -15), P(-0.4f, -15), P(-0.8f, -13), P(-0.82f, 36), P(-1, 36)],
            HairStyle.Bob => [P(1, 46), P(0.86f, 44), P(0.84f, -12), P(0.4f, -16), P(0, -15), P(-0.4f, -16), P(-0.84f, -12), P(-0.86f, 44), P(-1, 46)],
            HairStyle.SideSwept => [P(1, 20), P(0.85f, -8), P(0.6f, -40), P(0.2f, -36), P(-0.2f, -26), P(-0.6f, -14), P(-0.9f, -4), P(-1, 20)],
            HairStyle.Wavy => [P(1, 22), P(0.8f, -32), P(0.45f, -42), P(0.05f, -34), P(-0.3f, -22), P(-0.7f, -12), P(-1, 22)],
            _ => [P(1, 4), P(0.7f, -22), P(0.45f, -14), P(0.25f, -26), P(0, -16), P(-0.25f, -26), P(-0.45f, -14), P(-0.7f, -22), P(-1, 4)],
        };
    }

    /// <summary>
    /// How far the hair rises above the skull. The crown at y 62 becomes 51 for the common value of
    /// 11 and 40 for `Quiff`.
    /// </summary>
    private static float Volume(HairStyle style) => style switch
    {
        HairStyle.Quiff => 22,
        HairStyle.Messy or HairStyle.Wolf => 14,
        HairStyle.Crop => 8,
        _ => 11,
    };

    /// <summary>
    /// Styles whose fringe is joined by straight lines, so its points stay sharp.
    /// </summary>
    private static bool Spiky(HairStyle style) => style is HairStyle.Messy or HairStyle.Wolf or HairStyle.Crop;

    /// <summary>
    /// Draws the hair over the forehead as one closed shape, an outer arc over the crown and the
    /// fringe back across the face. Strands and shine are laid inside it, and long styles get locks
    /// in front of the shoulders.
    /// </summary>
    private static void FrontHair(SKCanvas c, MemberLook l, float rx, SKColor hair)
    {
        var rxH = rx + 9;
        var top = Cy - RyTop - Volume(l.Hair);
        var fringe = Fringe(l.Hair, rx);
        // Both sides of the outer arc end at the lower of the two temples, so the shape stays
        // level when the fringe is uneven. `SidePart` ends at y 114 and 116, which gives 116.
        var sideY = Math.Max(fringe[0].Y, fringe[^1].Y);
        using var path = Shapes.Build(b =>
        {
            b.MoveTo(Cx - rxH, sideY);
            // The control points next to the top share its height, so the two halves meet in a
            // flat, smooth crown that reaches exactly `top`.
            b.CubicTo(Cx - rxH - 2, Cy - 50, Cx - rxH * 0.7f, top, Cx, top);
            b.CubicTo(Cx + rxH * 0.7f, top, Cx + rxH + 2, Cy - 50, Cx + rxH, sideY);
            b.LineTo(fringe[0]);
            var spiky = Spiky(l.Hair);
            for (var i = 1; i < fringe.Length; i++)
            {
                if (spiky) b.LineTo(fringe[i]);
                else
                {
                    var a = fringe[i - 1];
                    var z = fringe[i];
                    // The control point is halfway across and 2 units below the lower end, so each
                    // section sags like a lock of hair instead of running straight.
                    b.QuadTo(new SKPoint((a.X + z.X) / 2, Math.Max(a.Y, z.Y) + 2), z);
                }
            }
            b.Close();
        });
        using (var p = HairPaint(hair, top, Cy + 40)) c.DrawPath(path, p);

        var (light, _, dark) = HairTones(hair);
        c.Save();
        // Strands and shine run past the fringe; the clip keeps them, and the blur of the shine,
        // off the face.
        c.ClipPath(path, antialias: true);
        using (var strand = Paint.Stroke(dark.WithAlpha(0.35f), 1.3f))
        {
            // Each factor places one strand. It starts near the parting and fans out downwards:
            // with `rx` 50, the factor 0.5 runs from x 138 to about 159.
            foreach (var f in new[] { -0.55f, -0.2f, 0.15f, 0.5f })
            {
                using var s = Shapes.Build(b =>
                {
                    b.MoveTo(Cx + f * 20, top + 6);
                    b.QuadTo(Cx + f * rx * 1.1f, Cy - 40, Cx + f * rx * 1.25f, Cy - 6);
                });
                c.DrawPath(s, strand);
            }
        }
        // the glossy band that makes drawn hair read as hair
        using (var shine = Paint.Stroke(light.Lighter(0.4f).WithAlpha(0.5f), 6))
        using (var arc = Shapes.Build(b =>
        {
            b.MoveTo(Cx - rx * 0.75f, Cy - 34);
            b.QuadTo(Cx - rx * 0.1f, top + 4, Cx + rx * 0.55f, Cy - 44);
        }))
        {
            // Softens the stroke so it looks like a reflection and not like a painted stripe.
            shine.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            c.DrawPath(arc, shine);
        }
        c.Restore();

        // locks that fall in front of the shoulders
        if (l.Hair is HairStyle.LongStraight or HairStyle.Wavy or HairStyle.SideSwept or HairStyle.HimeCut)
        {
            // These four styles are the ones that share the long shape in `BackHair`; a new long
            // style belongs in both places. Drawn after the clip is lifted, since the locks reach
            // far below the fringe, down to y 244.
            using var lp = HairPaint(hair, Cy, 250);
            foreach (var side in new[] { -1f, 1f })
            {
                using var lockPath = Shapes.Build(b =>
                {
                    var x0 = Cx + side * (rx - 2);
                    b.MoveTo(x0, Cy + 10);
                    b.CubicTo(x0 + side * 4, Cy + 60, x0 + side * 8, 210, x0 + side * 16, 244);
                    b.LineTo(x0 + side * 28, 240);
                    b.CubicTo(x0 + side * 24, 200, x0 + side * 16, Cy + 40, x0 + side * 12, Cy - 6);
                    b.Close();
                });
                c.DrawPath(lockPath, lp);
            }
        }
    }

    /// <summary>
    /// An even hair colour index puts the pin on the right of the picture at (160, 86), an odd one
    /// on the left at (94, 86). `Marks` and `Extras` both call this, so the reported mark stays on
    /// the drawn pin.
    /// </summary>
    private static SKPoint HairPinAt(MemberLook l) => l.HairColour % 2 == 0 ? new SKPoint(Cx + 32, Cy - 34) : new SKPoint(Cx - 34, Cy - 34);

    /// <summary>
    /// Things worn on top of the hair, hence the last layer. The flags are tested one by one, so
    /// several can be drawn together, with the beanie over the others.
    /// </summary>
    private static void Extras(SKCanvas c, MemberLook l, float rx)
    {
        var accent = Palette.OutfitOf(l);
        var pastel = accent.Lighter(0.35f);
        if ((l.Accessories & Accessory.Headband) != 0)
        {
            using var band = Paint.Stroke(pastel, 7);
            using var arc = Shapes.Build(b =>
            {
                b.MoveTo(Cx - rx - 6, Cy - 16);
                // The curve reaches three quarters of the way to its control points, so the band
                // peaks near y 57 and not at 42.
                b.CubicTo(Cx - rx, Cy - 78, Cx + rx, Cy - 78, Cx + rx + 6, Cy - 16);
            });
            c.DrawPath(arc, band);
            using var bow = Paint.Fill(pastel.Darker(0.1f));
            c.DrawCircle(Cx + rx * 0.55f, Cy - 58, 6, bow);
        }
        if ((l.Accessories & Accessory.HairPin) != 0)
        {
            var at = HairPinAt(l);
            // A boy's pin is two plain gold bars. Otherwise it is a star for an even skin index
            // and a heart for an odd one, filled and then outlined.
            if (IsBoy(l))
            {
                using var clip = Paint.Stroke(Gold, 2.4f);
                c.DrawLine(at.X - 8, at.Y - 3, at.X + 8, at.Y + 1, clip);
                c.DrawLine(at.X - 8, at.Y + 3, at.X + 8, at.Y + 7, clip);
            }
            else
            {
                using var shape = l.Skin % 2 == 0 ? Shapes.Star(at.X, at.Y, 9, 4) : Shapes.Heart(at.X, at.Y, 14);
                using var fill = Paint.Fill(new SKColor(0xFF, 0xE3, 0x8A));
                using var edge = Paint.Stroke(new SKColor(0xE8, 0xA8, 0x40), 1.2f);
                c.DrawPath(shape, fill);
                c.DrawPath(shape, edge);
            }
        }
        if ((l.Accessories & Accessory.Beanie) != 0)
        {
            var knit = accent.Lighter(0.1f);
            using var dome = Shapes.Build(b =>
            {
                b.MoveTo(Cx - rx - 12, Cy - 30);
                // The dome peaks at y 30, clear of the tallest hair, which ends at 40, so no hair
                // sticks out at the top.
                b.CubicTo(Cx - rx - 8, Cy - 110, Cx + rx + 8, Cy - 110, Cx + rx + 12, Cy - 30);
                b.Close();
            });
            using (var p = Paint.Fill(Paint.Vertical(Cy - 100, Cy - 30, knit.Lighter(0.2f), knit))) c.DrawPath(dome, p);
            // Covers the straight lower edge of the dome from y 76 to 94 and is slightly wider,
            // like a folded brim.
            using (var cuff = Paint.Fill(knit.Darker(0.12f)))
                c.DrawRoundRect(new SKRect(Cx - rx - 14, Cy - 44, Cx + rx + 14, Cy - 26), 8, 8, cuff);
            // Ribs are 6 units apart and follow the width of the face; they stop 2 units short of
            // the cuff's edges above and below.
            using (var rib = Paint.Stroke(knit.Darker(0.3f).WithAlpha(0.5f), 1.2f))
                for (var x = Cx - rx - 8; x < Cx + rx + 10; x += 6) c.DrawLine(x, Cy - 42, x, Cy - 28, rib);
            // With its centre at y 20 and a radius of 10, the bobble just touches the top of the
            // dome.
            using (var pom = Paint.Fill(SKColors.White.WithAlpha(0.92f))) c.DrawCircle(Cx, Cy - 100, 10, pom);
        }
    }
}
