/*
 * Plays sequences of frames through DrawListSnapshot and compares the outcome with full redraws,
 * pixel by pixel. A frame callback fills a DrawList; Replay asks the snapshot what changed,
 * repaints only that on a kept target, and draws the same list whole on a fresh one. Screen
 * supplies the common picture, Sequences varies one aspect of it at a time, and the last test
 * edits a random list instead. Replay also returns the kinds of change seen, so a test can tell
 * that partial redraws really took place.
 */
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>
/// A window that keeps its picture and redraws only the rectangles the snapshot names must end each frame with the
/// pixels a full redraw gives: sequences of frames are drawn both ways and the pictures compared.
/// </summary>
public class PartialRedrawTests
{
    private const int Width = 240;
    private const int Height = 320;
    private static readonly Color Paper = new(250, 240, 246);

    /// <summary>
    /// Neighbouring texels always differ, so a picture drawn one texel out of place shows up in the
    /// comparison.
    /// </summary>
    private static Texture Checker(string name, Color a, Color b)
    {
        var pixels = new PixelBuffer(8, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                pixels[x, y] = ((x + y) & 1) == 0 ? a : b;
        return new Texture(name, pixels);
    }

    /// <summary>
    /// Half of the texels are translucent, with alpha 200. Painting a card again without first
    /// restoring what lies beneath it would blend twice and give other pixels.
    /// </summary>
    private static readonly Texture Card = Checker("card", new Color(255, 180, 200), new Color(200, 170, 255, 200));
    private static readonly Texture Hot = Checker("hot", new Color(255, 90, 90), new Color(255, 160, 120));
    private static readonly Texture New = Checker("new", new Color(90, 200, 150), new Color(160, 230, 200));

    private const string News = "'winter stage?' vote now, top is STARLUME";

    /// <summary>The screen every case starts from: cards, a ticker, a scrolled list under a mask, a window over part of it.</summary>
    private static void Screen(DrawList l, int frame, Action<DrawList, int>? ticker = null, Action<DrawList, int>? rows = null, Action<DrawList, int>? over = null)
    {
        // The list is rebuilt from nothing on every frame. The ticker and rows callbacks replace
        // the standing content, while over adds commands after the list's clip is closed, so they
        // lie on top and are not cut by it.
        l.Clear();
        l.CanvasSize = new(Width, Height);
        l.ClearColor = Paper;
        l.AddQuad(new RectF(0, 0, Width, 40), null, RectF.Unit, new Color(255, 255, 255, 230), 1);
        l.AddText("level 1", 0, 7, new RectF(10, 10, 40, 15), FontStyle.Body, 12, new Color(80, 60, 90), 2);
        for (var i = 0; i < 3; i++) l.AddQuad(new RectF(10, 50 + i * 50, 220, 40), Card, RectF.Unit, Color.White, 10 + i);
        if (ticker != null) ticker(l, frame);
        else
        {
            l.AddQuad(new RectF(12, 205, 30, 14), Hot, RectF.Unit, Color.White, 20);
            l.AddText(News, 0, 10, new RectF(46, 205, 60, 15), FontStyle.Body, 12, new Color(60, 40, 70), 21);
        }
        // The clip ends at y = 310, while the fifth standing row runs from 304 to 319, so a row is
        // cut by the mask even when nothing moves.
        l.PushClip(new RectF(10, 230, 220, 80), 30);
        if (rows != null) rows(l, frame);
        else
            for (var i = 0; i < 5; i++) l.AddText("row " + i, 0, 5, new RectF(14, 232 + i * 18, 40, 15), FontStyle.Body, 12, Color.Black, 31 + i);
        l.PopClip(30);
        over?.Invoke(l, frame);
    }

    /// <summary>
    /// Frames 0 to 11 show 1 to 12 letters from the start of News. Frame 12 changes the badge and
    /// falls back to one letter, now taken from index 5, and frame 24 returns to the first
    /// announcement.
    /// </summary>
    private static void Typing(DrawList l, int f)
    {
        // a new announcement every twelve letters: another badge, and the run starts again
        var news = f / 12 % 2;
        l.AddQuad(new RectF(12, 205, 30, 14), news == 0 ? Hot : New, RectF.Unit, Color.White, 20);
        var letters = f % 12 + 1;
        // The rectangle is measured for just the letters shown, so it shrinks sharply at a switch,
        // and the area of the longer run before it must be repainted too.
        l.AddText(News, news * 5, letters, new RectF(46, 205, FixedTextMetrics.Instance.MeasureWidth(News.AsSpan(news * 5, letters), FontStyle.Body, 12), 15),
            FontStyle.Body, 12, new Color(60, 40, 70), 21);
    }

    /// <summary>
    /// These commands are the same on every frame, so they are never the change themselves. They
    /// are translucent and cover the ticker, so any change below must be blended through both the
    /// shade and the panel again.
    /// </summary>
    private static void HalfWindow(DrawList l, int f)
    {
        l.AddQuad(new RectF(0, 0, Width, Height), null, RectF.Unit, new Color(40, 20, 60, 110), 50);
        l.AddQuad(new RectF(30, 120, 180, 120), null, RectF.Unit, new Color(255, 255, 255, 235), 51);
        l.AddText("notice", 0, 6, new RectF(40, 130, 36, 15), FontStyle.Title, 14, new Color(90, 70, 140), 52);
    }

    /// <summary>
    /// Each row gives a name, a number of frames, the callback that draws frame f, and the kind of
    /// change that must turn up among the frames after the first.
    /// </summary>
    public static TheoryData<string, int, Action<DrawList, int>, FrameChange> Sequences => new()
    {
        { "a ticker typing and switching announcements", 30, (l, f) => Screen(l, f, ticker: Typing), FrameChange.Partial },
        { "a ticker typing under a half-transparent window", 20, (l, f) => Screen(l, f, ticker: Typing, over: HalfWindow), FrameChange.Partial },
        { "a card sliding under a window", 16, (l, f) => Screen(l, f, over: (l2, g) =>
            {
                // Moves from x = -30 to 105 over the sixteen frames, starting partly outside the
                // window. It spans y 100 to 130 and the panel begins at 120, so only its lower
                // part passes beneath the panel.
                l2.AddQuad(new RectF(-30 + 9 * g, 100, 60, 30), Card, RectF.Unit, new Color(255, 255, 255, 180), 60);
                HalfWindow(l2, g);
            }), FrameChange.Partial },
        { "a row coming and going in a masked list", 12, (l, f) => Screen(l, f, rows: (l2, g) =>
            {
                for (var i = 0; i < 5; i++)
                {
                    // On odd frames this adds a command in the middle of the list, which moves
                    // every later command along by one place although most of them look the same.
                    if (i == 2 && g % 2 == 1) l2.AddQuad(new RectF(12, 268, 216, 16), null, RectF.Unit, new Color(255, 200, 220), 40);
                    // Rows 3 and 4 also drop by 4 on every third frame, so at g = 3 and g = 9 the
                    // insertion and the move fall together.
                    l2.AddText("row " + i, 0, 5, new RectF(14, 232 + i * 18 + (i > 2 && g % 3 == 0 ? 4 : 0), 40, 15), FontStyle.Body, 12, Color.Black, 31 + i);
                }
            }), FrameChange.Partial },
        { "a list scrolling under its mask", 14, (l, f) => Screen(l, f, rows: (l2, g) =>
            {
                // Rows pass both edges of the mask: row 0 is wholly above 230 from g = 4, and row
                // 7, which starts at 358, first shows at g = 10 when it reaches 308.
                for (var i = 0; i < 8; i++)
                    l2.AddText("row " + i, 0, 5, new RectF(14, 232 + i * 18 - 5 * g, 40, 15), FontStyle.Body, 12, Color.Black, 31 + i);
            }), FrameChange.Partial },
        { "a mask growing over what it shows", 10, (l, f) =>
            {
                Screen(l, f, over: (l2, g) =>
                {
                    // Only the clip changes, from 100 by 60 up to 172 by 87. The quad and the text
                    // inside are identical on every frame, so comparing them alone would miss the
                    // pixels newly uncovered.
                    l2.PushClip(new RectF(20, 60, 100 + 8 * g, 60 + 3 * g), 70);
                    l2.AddQuad(new RectF(0, 0, 200, 200), Card, RectF.Unit, Color.White, 71);
                    l2.AddText("masked", 0, 6, new RectF(10, 100, 36, 15), FontStyle.Body, 14, Color.Black, 72);
                    l2.PopClip(70);
                });
            }, FrameChange.Partial },
        { "a spinner turning about its corner", 12, (l, f) => Screen(l, f, over: (l2, g) =>
            l2.AddQuad(new RectF(150, 150, 40, 12), Card, RectF.Unit, Color.White, 80, rotation: 0.4f * g)), FrameChange.Partial },
        { "a push left open and a stray pop", 8, (l, f) => Screen(l, f, over: (l2, g) =>
            {
                // Even frames pop with nothing pushed, and odd frames push without a pop. The list
                // must draw the same in both redraws, and the open clip must not carry over into
                // the next frame.
                if (g % 2 == 0) l2.PopClip(90);
                else l2.PushClip(new RectF(100, 100, 50, 50), 91);
                // Reaches beyond the clip on every side, so the quad's visible area differs
                // between odd and even frames though its command does not.
                l2.AddQuad(new RectF(90, 90, 80, 80), null, RectF.Unit, new Color(120, 200, 255, 200), 92);
            }), FrameChange.Partial },
        { "a run off the window's edge", 10, (l, f) => Screen(l, f, over: (l2, g) =>
            l2.AddText(News, 0, 3 + g, new RectF(Width - 8 * g, -6, 0, 15), FontStyle.Bold, 16, Color.Black, 95)), FrameChange.Partial },
        { "scattered changes over the whole window", 6, (l, f) => Screen(l, f, over: (l2, g) =>
            {
                // The squares stay put and only their red value changes. Together they cover at
                // most 12 * 144 = 1728 of the 76800 pixels, but they are spread over the window's
                // whole height, and a full redraw is expected.
                for (var i = 0; i < 12; i++)
                    l2.AddQuad(new RectF(i * 19 % Width, i * 53 % Height, 12, 12), null, RectF.Unit, new Color((byte)(g * 40), 80, (byte)(i * 20)), 100 + i);
            }), FrameChange.Full },
        { "a window over all of it coming and going", 6, (l, f) => Screen(l, f, over: (l2, g) =>
            {
                if (g % 2 == 1) l2.AddQuad(new RectF(0, 0, Width, Height), null, RectF.Unit, new Color(40, 20, 60, 200), 110);
            }), FrameChange.Full },
        { "the clear colour", 4, (l, f) =>
            {
                Screen(l, f);
                // Must come after Screen, which sets the colour back to Paper. No command differs
                // between frames, only the background.
                l.ClearColor = f % 2 == 0 ? Paper : Color.Black;
            }, FrameChange.Full },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_partial_redraw_leaves_the_pixels_a_full_one_draws(string sequence, int frames, Action<DrawList, int> frame, FrameChange expected)
    {
        var seen = Replay(frames, frame, sequence, FixedTextMetrics.Instance);
        Assert.True(seen.Contains(expected), $"{sequence}: expected {expected} frames, saw {string.Join(", ", seen)}");
        // A sequence meant to be partial may never fall back to a full redraw, while one meant to
        // be full needs only one such frame.
        if (expected == FrameChange.Partial) Assert.DoesNotContain(FrameChange.Full, seen);
    }

    [Fact]
    public void Runs_bound_by_their_clip_when_nothing_measures_them()
    {
        // The same typing ticker, but with no metrics the snapshot cannot measure how far a run
        // reaches. Full frames are not ruled out here; the pixels must match and some frames must
        // still be partial.
        var seen = Replay(30, (l, f) => Screen(l, f, ticker: Typing), "a ticker measured by nothing", metrics: null);
        Assert.Contains(FrameChange.Partial, seen);
    }

    [Fact]
    public void A_picture_repainted_in_place_or_disposed_is_redrawn_where_it_lies()
    {
        // A texture of its own, because the test repaints and disposes it, which would spoil the
        // shared ones for other tests.
        var photo = Checker("photo", new Color(10, 20, 30), new Color(200, 210, 220));
        var seen = Replay(8, (l, f) =>
        {
            // The draw command is the same on all eight frames, so the snapshot has to notice the
            // change through the texture. If it missed it, the kept picture would still show the
            // old texel on frame 3 while the fresh one shows red.
            if (f == 3)
            {
                photo.Pixels![2, 2] = new Color(255, 0, 0);
                photo.MarkChanged();
            }
            if (f == 6) photo.Dispose();
            Screen(l, f, over: (l2, _) => l2.AddQuad(new RectF(60, 60, 64, 64), photo, RectF.Unit, Color.White, 120));
        }, "a photo", FixedTextMetrics.Instance);
        Assert.DoesNotContain(FrameChange.Full, seen);
    }

    [Fact]
    public void Random_edits_of_random_lists_redraw_as_a_full_frame_would()
    {
        // The fixed seed gives the same edits on each run, so a failing frame can be reproduced.
        // Adding, removing or reordering any call on random changes everything after it.
        var random = new Random(20261224);
        var textures = new[] { Card, Hot, New, null };
        var items = new List<DrawCommand>();
        DrawCommand Make()
        {
            // Out of ten: five quads, three texts, one push and one pop. Pushes and pops are drawn
            // independently, so unmatched ones occur in the lists.
            var kind = random.Next(10);
            // Starts as low as -40 and as high as the last pixel, so commands hang over the
            // window's edges.
            var x = random.Next(-40, Width);
            var y = random.Next(-40, Height);
            var color = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(40, 256));
            if (kind < 5)
                return new DrawCommand { Kind = DrawKind.Quad, Dest = new RectF(x, y, random.Next(1, 90), random.Next(1, 90)), Uv = RectF.Unit, Color = color,
                    Texture = textures[random.Next(textures.Length)], Rotation = random.Next(4) == 0 ? random.NextSingle() * 6 : 0 };
            // About half of the runs get a width of 0. Start is at most 9 and length at most 19,
            // so a new run stays inside News.
            if (kind < 8)
                return new DrawCommand { Kind = DrawKind.Text, Text = News, Start = random.Next(10), Length = random.Next(1, 20),
                    Dest = new RectF(x, y, random.Next(2) == 0 ? 0 : random.Next(20, 160), random.Next(0, 20)), Font = FontStyle.Body, FontSize = random.Next(6, 24), Color = color };
            if (kind < 9) return new DrawCommand { Kind = DrawKind.PushClip, Dest = new RectF(x, y, random.Next(10, 200), random.Next(10, 200)) };
            return new DrawCommand { Kind = DrawKind.PopClip };
        }
        for (var i = 0; i < 40; i++) items.Add(Make());

        var seen = Replay(300, (l, f) =>
        {
            // one to three edits a frame: a new command, one gone, one moved, recoloured or changed in kind
            for (var e = random.Next(1, 4); e > 0; e--)
            {
                var at = random.Next(items.Count);
                switch (random.Next(5))
                {
                    case 0: items.Insert(at, Make()); break;
                    // Keeps at least ten commands, so random.Next(items.Count) above always has a
                    // valid index to return.
                    case 1: if (items.Count > 10) items.RemoveAt(at); break;
                    case 2: items[at] = items[at] with { Dest = items[at].Dest with { X = items[at].Dest.X + random.Next(-9, 10), Y = items[at].Dest.Y + random.Next(-9, 10) } }; break;
                    // Length never drops below 1. The edit also falls on quads and clips, where
                    // the command changes though the field belongs to text.
                    case 3: items[at] = items[at] with { Color = items[at].Color with { R = (byte)random.Next(256) }, Length = Math.Max(1, items[at].Length + random.Next(-1, 2)) }; break;
                    default: items[at] = Make(); break;
                }
            }
            l.Clear();
            l.CanvasSize = new(Width, Height);
            l.ClearColor = Paper;
            foreach (var item in items)
            {
                // Add returns a reference to the new slot, so the assignment writes the whole
                // command into the list in place.
                ref var c = ref l.Add(item.Kind);
                c = item;
                // a clip as the scene gives it lies inside the window
                if (c.Kind == DrawKind.PushClip) c.Dest = c.Dest.Intersect(new RectF(0, 0, Width, Height));
            }
        }, "random edits", FixedTextMetrics.Instance);
        // The real check is the pixel comparison within Replay; this only makes sure that the
        // random frames did not all end in full redraws.
        Assert.Contains(FrameChange.Partial, seen);
    }

    /// <summary>Draws the frames both ways, fails at the first that differs, and says which kinds of change were seen.</summary>
    private static HashSet<FrameChange> Replay(int frames, Action<DrawList, int> frame, string name, ITextMetrics? metrics)
    {
        var list = new DrawList();
        // Holds the last captured frame, the one the kept picture shows.
        var shown = new DrawListSnapshot { TextMetrics = metrics };
        var player = new DrawListPlayer();
        // Lives through all the frames and is never wiped here, so a pixel that a partial redraw
        // misses stays wrong and is found. The fresh target below starts anew each time.
        var kept = new SoftwareTarget(Width, Height);
        var window = new PixelArea(0, 0, Width, Height);
        var changed = new List<PixelArea>();
        var seen = new HashSet<FrameChange>();
        for (var f = 0; f < frames; f++)
        {
            frame(list, f);
            var change = shown.Compare(list, changed);
            // The first frame has no captured frame before it, so its result says nothing about
            // the sequence and is left out.
            if (f > 0) seen.Add(change);
            // None paints nothing at all, yet the comparison below still runs, so a change wrongly
            // reported as None fails as well.
            switch (change)
            {
                case FrameChange.Full: player.Redraw(list, window, kept); break;
                // Each area is a separate pass over the whole list, limited to that rectangle.
                case FrameChange.Partial: foreach (var area in changed) player.Redraw(list, area, kept); break;
            }
            // Has to follow Compare, which needs the previous frame; capturing first would compare
            // the list with itself.
            if (change != FrameChange.None) shown.Capture(list);

            var fresh = new SoftwareTarget(Width, Height);
            player.Redraw(list, window, fresh);
            var difference = SoftwareTarget.FirstDifference(fresh.Picture, kept.Picture);
            Assert.True(difference == null, $"{name}, frame {f} ({change}, {string.Join(" ", changed)}): the kept picture differs at {difference}");
        }
        return seen;
    }
}
