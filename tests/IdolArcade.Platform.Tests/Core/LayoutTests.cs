/*
 * Checks the rectangles that layout gives to nodes, from plain anchors through canvas scaling,
 * groups, grids and fitters to wrapped text. Each test builds a small tree in a SceneFixture, runs
 * a pass, and compares Rect, which is in canvas units, or ScreenRect, which is in window pixels.
 * Most call Scene.Layout directly; the Rebuild test refreshes one subtree, and the text test uses
 * Host.Step. Expected values are worked out by hand from spacing, padding and preferred sizes, so
 * a change to any of these inputs means redoing the sums.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

public class LayoutTests
{
    /// <summary>
    /// Size is the span between the anchors plus size delta, and the pivot says which point of the
    /// rectangle lands on the anchor plus position. For "stretch with margins" the width is 1080 -
    /// 40 = 1040, and its centre at 540 puts the left edge at 540 - 520 = 20.
    /// </summary>
    public static TheoryData<string, float[], RectF> Anchors => new()
    {
        // anchorMin.x,y, anchorMax.x,y, pivot.x,y, pos.x,y, size.x,y  →  rect in the 1080x1920 canvas
        { "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], new RectF(440, 910, 200, 100) },
        { "top left with offset", [0, 0, 0, 0, 0, 0, 20, 30, 200, 100], new RectF(20, 30, 200, 100) },
        { "bottom right pivot", [1, 1, 1, 1, 1, 1, -10, -10, 200, 100], new RectF(870, 1810, 200, 100) },
        { "stretch with margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60], new RectF(20, 30, 1040, 1860) },
        { "stretch across the top", [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 150], new RectF(0, 0, 1080, 150) },
        { "pivot moves the rect", [0.5f, 0, 0.5f, 0, 0, 0, 0, 0, 100, 100], new RectF(540, 0, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_and_pivots_place_the_rectangle(string name, float[] a, RectF expected)
    {
        var f = new SceneFixture(1080, 1920);
        var n = new Node(name)
        {
            AnchorMin = new(a[0], a[1]), AnchorMax = new(a[2], a[3]), Pivot = new(a[4], a[5]),
            AnchoredPosition = new(a[6], a[7]), SizeDelta = new(a[8], a[9]),
        };
        f.Screen.AddChild(n);
        f.Scene.Layout();
        Assert.Equal(expected, n.Rect);
        Assert.Equal(expected, n.ScreenRect); // scale 1 at the reference size
    }

    /// <summary>
    /// The scale is window width over 1080 when match is 0 and window height over 1920 when it is
    /// 1. The canvas is the window divided by that scale: 1440 / 1080 = 1.3333 gives a height of
    /// 2400 / 1.3333 = 1800.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0.5f, 1080, 1920)]   // same shape, by width
    [InlineData(540, 960, 1, 0.5f, 1080, 1920)]   // same shape, by height
    [InlineData(1440, 2400, 0, 1.3333f, 1080, 1800)] // wide screen by width: the canvas is shorter than 1920
    [InlineData(1440, 2400, 1, 1.25f, 1152, 1920)]   // by height: wider than 1080
    public void Scaler_fits_the_reference_canvas_by_width_or_height(float w, float h, float match, float scale, float canvasW, float canvasH)
    {
        var f = new SceneFixture(w, h);
        f.Screen.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var box = f.Box(f.Screen, "Box", new(100, 100), new(200, 200));
        f.Scene.Layout();
        Assert.Equal(canvasW, f.Screen.Rect.Width, 0.5f);
        Assert.Equal(canvasH, f.Screen.Rect.Height, 0.5f);
        // The tolerance absorbs the rounded scale in the data: 200 * 1.3333 is 266.66, while the
        // exact width is 266.667.
        Assert.Equal(100 * scale, box.ScreenRect.X, 0.05f);
        Assert.Equal(200 * scale, box.ScreenRect.Width, 0.05f);
    }

    [Fact]
    public void Vertical_group_stacks_active_children_and_fitter_sizes_the_content()
    {
        var f = new SceneFixture(1080, 1920);
        // Anchored across the top with no height of its own, so the height checked at the end can
        // come only from the fitter.
        var content = new Node("Content") { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 0) };
        f.Screen.AddChild(content);
        content.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = new Insets(20, 30, 20, 30), ControlChildWidth = true, ForceExpandWidth = true });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var rows = new List<Node>();
        for (var i = 0; i < 4; i++)
        {
            var r = content.CreateChild("Row" + i);
            // Preferred heights are 100, 110, 120 and 130. No width is given, because the group
            // sets it: 1080 less 20 of padding on each side is 1040.
            r.AddComponent(new LayoutElement { PreferredHeight = 100 + i * 10 });
            rows.Add(r);
        }
        // An inactive row must take up neither height nor spacing: Row1 ends at 140 + 110 = 250,
        // and Row3 follows at 260 after a single gap.
        rows[2].SetActive(false);
        f.Scene.Layout();

        Assert.Equal(new RectF(20, 30, 1040, 100), rows[0].Rect);
        Assert.Equal(new RectF(20, 140, 1040, 110), rows[1].Rect);
        Assert.Equal(new RectF(20, 260, 1040, 130), rows[3].Rect);
        Assert.Equal(30 + 100 + 10 + 110 + 10 + 130 + 30, content.Rect.Height);
    }

    [Fact]
    public void Horizontal_group_gives_leftover_space_to_flexible_children()
    {
        var f = new SceneFixture(1080, 1920);
        var bar = f.Box(f.Screen, "Bar", new(0, 0), new(1000, 100));
        bar.AddComponent(new HorizontalLayoutGroup { Spacing = 20, ControlChildWidth = true, ControlChildHeight = true, ForceExpandHeight = true });
        var a = bar.CreateChild("A");
        a.AddComponent(new LayoutElement { PreferredWidth = 200 });
        var b = bar.CreateChild("B");
        b.AddComponent(new LayoutElement { PreferredWidth = 100, FlexibleWidth = 1 });
        var c = bar.CreateChild("C");
        c.AddComponent(new LayoutElement { PreferredWidth = 100, FlexibleWidth = 3 });
        f.Scene.Layout();
        // 1000 - (200 + 100 + 100 + 40) = 560 left: B gets a quarter, C three quarters.
        Assert.Equal(new RectF(0, 0, 200, 100), a.Rect);
        // B gets its preferred 100 plus 560 * 1/4 = 140, and starts after A and one gap at 220. C
        // gets 100 + 420 = 520 from 480, which ends exactly at the bar's edge, 1000.
        Assert.Equal(new RectF(220, 0, 240, 100), b.Rect);
        Assert.Equal(new RectF(480, 0, 520, 100), c.Rect);
    }

    [Fact]
    public void Grid_fills_rows_and_reports_its_height()
    {
        var f = new SceneFixture(1080, 1920);
        var grid = f.Box(f.Screen, "Grid", new(0, 0), new(1000, 10));
        // Each column steps by 300 + 20 = 320 and each row by 200 + 20 = 220. Cell 2 therefore
        // starts at x = 640, and cell 6, alone in the third row, at y = 440.
        grid.AddComponent(new GridLayoutGroup { CellSize = new(300, 200), Spacing = new(20, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3 });
        grid.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var cells = Enumerable.Range(0, 7).Select(i => grid.CreateChild("Cell" + i)).ToList();
        f.Scene.Layout();
        Assert.Equal(new RectF(0, 0, 300, 200), cells[0].Rect);
        Assert.Equal(new RectF(640, 0, 300, 200), cells[2].Rect);
        Assert.Equal(new RectF(0, 440, 300, 200), cells[6].Rect);
        // The box began 10 high; the fitter replaces that with three rows and the two gaps between
        // them, 640.
        Assert.Equal(3 * 200 + 2 * 20, grid.Rect.Height);
    }

    [Fact]
    public void Rebuild_gives_sizes_at_once_after_content_changes()
    {
        var f = new SceneFixture(1080, 1920);
        var content = f.Box(f.Screen, "Content", new(0, 0), new(600, 0));
        content.AddComponent(new VerticalLayoutGroup());
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        f.Scene.Layout();
        var row = content.CreateChild("Row");
        row.AddComponent(new LayoutElement { PreferredHeight = 250 });
        // The row was added after the last layout pass. Rebuild alone must bring the content up to
        // date, as no further Layout call follows.
        LayoutPass.Rebuild(content);
        Assert.Equal(250, content.Rect.Height);
    }

    /// <summary>
    /// At size 40 a letter is 20 wide and a space 12. Two words take 80 + 12 + 80 = 172 and a third
    /// would pass 200. At width 60 only three letters fit, so each four-letter word takes two
    /// lines, and the next word starts a new one.
    /// </summary>
    [Theory]
    [InlineData(400, 1)]   // 80 + 12 + 80 + 12 + 80 + 12 + 80 = 356 fits one line
    [InlineData(200, 2)]   // two words a line
    [InlineData(60, 8)]    // a word wider than the line breaks between letters
    public void Wrapped_text_sets_the_preferred_height(float width, int lines)
    {
        var f = new SceneFixture(1080, 1920);
        var content = f.Box(f.Screen, "Content", new(0, 0), new(width, 0));
        content.AddComponent(new VerticalLayoutGroup { ControlChildWidth = true, ForceExpandWidth = true });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        var text = content.CreateChild("Text");
        // Fixed metrics: Latin letters are half the size wide, spaces 0.3, lines 1.25 of the size.
        text.AddComponent(new Label { Text = "aaaa bbbb cccc dddd", FontSize = 40 });
        f.Host.Step();
        // One line is 40 * 1.25 = 50 high, so the content's height gives the number of lines as
        // well.
        Assert.Equal(lines * 50, content.Rect.Height);
        Assert.Equal(lines, text.GetComponent<Label>()!.Layout.Lines.Count);
    }
}
