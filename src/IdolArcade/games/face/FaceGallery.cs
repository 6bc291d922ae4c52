using System.Numerics;
using IdolArcade.App;
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using SkiaSharp;

namespace IdolArcade.Games;

/// <summary>The face game's screens for the gallery: the gallery world's close-up, or a drawn fixture photo without one.</summary>
public static class FaceGallery
{
    public const int PhotoSize = 512;

    /// <summary>Close-ups of the fixture photo: an eye, the mouth, the hair pin, and the whole face.</summary>
    public static Face Fixture() => new()
    {
        Key = "3",
        Group = "LUMIPOP",
        Name = "하루비",
        ZoomArr = [2.6f, 2.4f, 2.2f, 1.9f],
        PointArr = [new() { x = -52, y = -4 }, new() { x = 0, y = 86 }, new() { x = 92, y = -132 }, new() { x = 0, y = 0 }],
        RC = 18,
        WC = 12,
    };

    public static Choice[] Buttons() =>
    [
        new("LUMIPOP", "세린"),
        new("NOVAREEF", "아리솔"),
        new("LUMIPOP", "하루비"),
        new("STELLA9", "미오"),
    ];

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("ZoomedInFacesCanvas_Round", app => Show(app, -1));
        yield return new("ZoomedInFacesCanvas_Reveal", app => Show(app, 2));
    }

    /// <summary>The world's first close-up of the group, once its photo is in, among members of three groups; without a world, the fixture.</summary>
    private static void Show(GameApp app, int answer)
    {
        HideOtherGames();
        var canvas = ZoomedInFacesCanvas.Instance!;
        var world = app.Options.Gallery;
        var group = Fixture().Group;
        var face = world?.ReadAll<Face>(Face.ROOT + "/" + group + "/" + Face.DATA).FirstOrDefault(f => f.Url.Length > 0);
        if (world == null || face == null)
        {
            canvas.ShowForGallery(Fixture(), Portrait(), Buttons(), 2, answer);
            return;
        }
        // the right name on the third button, the others from the group and two more the picker holds
        string Other(string key, string not) =>
            world.Groups.TryGetValue(key, out var g) ? g.Members.FirstOrDefault(m => m != not) ?? "" : "";
        Choice[] buttons =
        [
            new(group, Other(group, face.Name)),
            new("NOVAREEF", Other("NOVAREEF", "")),
            new(group, face.Name),
            new("STARLOOP", Other("STARLOOP", "")),
        ];
        canvas.Run(async () => canvas.ShowForGallery(face, await GalleryWorld.Picture(face.Url) ?? Portrait(), buttons, 2, answer));
    }

    /// <summary>Game screens of earlier entries would cover this one.</summary>
    internal static void HideOtherGames()
    {
        if (AppManager.InstanceOrNull is not { } app) return;
        for (var i = app.UIList.Count - 1; i >= 0; i--)
            if (app.UIList[i] is IGameScreen) app.UIList[i].Hide();
    }

    /// <summary>A fictional member drawn from the chest up over a pastel stage: the gallery's face photo.</summary>
    public static Texture Portrait()
    {
        using var c = new ArtCanvas(PhotoSize, PhotoSize);
        var k = c.Canvas;
        const float mid = PhotoSize / 2f;
        using (var bg = Paints.Fill(Paints.Vertical(0, PhotoSize, Palette.SkySoft.Sk(), Palette.PinkSoft.Sk()))) k.DrawRect(0, 0, PhotoSize, PhotoSize, bg);
        using (var bokeh = Paints.Fill(SKColors.White.WithAlpha(70)))
            foreach (var (x, y, r) in new[] { (70f, 90f, 30f), (440f, 70f, 22f), (460f, 300f, 36f), (50f, 330f, 18f) }) k.DrawCircle(x, y, r, bokeh);
        var hair = new SKColor(92, 62, 118);
        var skin = new SKColor(255, 224, 204);
        // hair behind the face, the shoulders and the outfit
        using (var back = Paints.Fill(hair)) k.DrawRoundRect(new SKRect(mid - 150, mid - 170, mid + 150, mid + 170), 140, 140, back);
        using (var outfit = Paints.Fill(Paints.Vertical(mid + 150, PhotoSize, Palette.Mint.Sk(), Palette.MintDeep.Sk())))
            k.DrawRoundRect(new SKRect(mid - 190, mid + 160, mid + 190, PhotoSize + 80), 110, 110, outfit);
        using (var neck = Paints.Fill(skin)) k.DrawRect(mid - 34, mid + 100, 68, 80, neck);
        using (var face = Paints.Fill(skin)) k.DrawOval(mid, mid, 118, 140, face);
        // fringe
        using (var fringe = Paints.Fill(hair))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(mid - 128, mid - 20);
            b.CubicTo(mid - 120, mid - 170, mid + 120, mid - 190, mid + 128, mid - 30);
            b.CubicTo(mid + 60, mid - 90, mid - 40, mid - 70, mid - 128, mid - 20);
            using var path = b.Detach();
            k.DrawPath(path, fringe);
        }
        // eyes, brows, blush, mouth
        using (var white = Paints.Fill(SKColors.White))
        using (var iris = Paints.Fill(new SKColor(96, 64, 48)))
        using (var shine = Paints.Fill(SKColors.White.WithAlpha(230)))
        using (var brow = Paints.Stroke(hair, 7))
        {
            brow.StrokeCap = SKStrokeCap.Round;
            foreach (var side in new[] { -1f, 1f })
            {
                var ex = mid + side * 52;
                var ey = mid - 4;
                k.DrawOval(ex, ey, 26, 20, white);
                k.DrawCircle(ex, ey + 2, 15, iris);
                k.DrawCircle(ex - 5, ey - 4, 5, shine);
                k.DrawLine(ex - 24, ey - 40 + side * 0, ex + 22, ey - 44, brow);
            }
        }
        using (var blush = Paints.Fill(Palette.Pink.Sk(0.45f)))
        {
            k.DrawOval(mid - 78, mid + 42, 24, 12, blush);
            k.DrawOval(mid + 78, mid + 42, 24, 12, blush);
        }
        using (var mouth = Paints.Fill(new SKColor(226, 98, 120)))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(mid - 30, mid + 78);
            b.QuadTo(mid, mid + 112, mid + 30, mid + 78);
            b.QuadTo(mid, mid + 90, mid - 30, mid + 78);
            using var smile = b.Detach();
            k.DrawPath(smile, mouth);
        }
        // a star hair pin, what the third close-up shows
        using (var pin = Paints.Star(mid + 92, mid - 132, 26, 11))
        using (var gold = Paints.Fill(Palette.Gold.Sk())) k.DrawPath(pin, gold);
        return new Texture("gallery/face", c.ToPixels());
    }
}
