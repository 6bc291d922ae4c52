/*
 * Builds small scenes, steps the host and reads the resulting draw list to see which nodes left
 * commands in it. The first tests cover single nodes against the window and against masks; the
 * later ones cover whole screens that are hidden, or covered by an opaque screen above them.
 * Counter components and stored screen rectangles show whether updates and layout were skipped as
 * well. The draw list and the placements belong to the last frame, so each change needs a Step
 * before it can be checked.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>What lies wholly outside the window or its mask is left out; what can be seen never is.</summary>
public class CullingTests
{
    /// <summary>
    /// Looks for a quad or text carrying the node's id in the draw list of the last frame. Clip
    /// commands carry a node id too and do not count, so a mask alone does not make its node drawn.
    /// </summary>
    private static bool Drawn(SceneFixture f, Node n)
    {
        foreach (ref readonly var c in f.Host.DrawList.Commands)
            if (c.NodeId == n.Id && c.Kind is DrawKind.Quad or DrawKind.Text) return true;
        return false;
    }

    /// <summary>
    /// Positions are in window pixels and are doubled into canvas units by the test. The 100-unit
    /// box is 50 pixels wide, so at 500 it reaches 550 and crosses the right edge, while at 560 it
    /// starts beyond it.
    /// </summary>
    public static TheoryData<string, Vector2, bool> Places => new()
    {
        { "inside", new(100, 100), true },
        { "across the right edge", new(500, 100), true },
        { "wholly right of the window", new(560, 100), false },
        { "wholly above the window", new(100, -200), false },
        { "wholly below the window", new(100, 1000), false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_box_is_drawn_only_when_some_of_it_is_in_the_window(string where, Vector2 pos, bool drawn)
    {
        var f = new SceneFixture();
        var box = f.Box(f.Screen, "Box", pos * 2, new(100, 100)); // reference canvas is twice the window
        f.Host.Step();
        Assert.True(Drawn(f, box) == drawn, where);
    }

    [Fact]
    public void A_child_outside_its_off_screen_parent_is_still_drawn_where_it_shows()
    {
        // a parent wholly above the window whose child hangs down into it
        var f = new SceneFixture();
        // In canvas units the parent covers -400 to -300 vertically, and the child starts at -400
        // + 500 = 100, inside the window. Leaving out a whole subtree because its parent is out of
        // sight would lose the child.
        var parent = f.Box(f.Screen, "Parent", new(100, -400), new(200, 100));
        var child = f.Box(parent, "Child", new(0, 500), new(100, 100));
        f.Host.Step();
        Assert.False(Drawn(f, parent));
        Assert.True(Drawn(f, child));
    }

    [Fact]
    public void Text_running_past_its_node_into_the_window_is_drawn()
    {
        var f = new SceneFixture();
        // a node just left of the window whose right-aligned, unwrapped text runs leftwards: not seen; the
        // same text left-aligned runs rightwards into the window
        var node = f.Box(f.Screen, "Label", new(-210, 100), new(200, 60));
        // With the picture gone, text is the only thing Drawn can find for this node. The node
        // spans -210 to -10, so the left-aligned line has to be more than 210 units long to reach
        // the window.
        node.RemoveComponent(node.GetComponent<Image>()!);
        var label = node.AddComponent(new Label { Text = "a long line of text that runs on", FontSize = 40, Wrap = false, Alignment = TextAnchor.MiddleRight });
        f.Host.Step();
        Assert.False(Drawn(f, node));
        label.Alignment = TextAnchor.MiddleLeft;
        f.Host.Step(2);
        Assert.True(Drawn(f, node));
    }

    [Fact]
    public void Rows_outside_a_mask_are_left_out_and_come_back_when_scrolled_in()
    {
        var f = new SceneFixture();
        var viewport = f.Box(f.Screen, "Viewport", new(0, 200), new(1080, 400));
        viewport.AddComponent<RectMask>();
        var rows = Enumerable.Range(0, 20).Select(i => f.Box(viewport, "Row" + i, new(0, i * 100), new(1080, 100))).ToList();
        f.Host.Step();
        // rows 0..3 fill the 400-unit viewport
        Assert.Equal([true, true, true, true, false, false], rows.Take(6).Select(r => Drawn(f, r)));
        // Row 4 starts at 400, exactly on the mask's lower edge: touching the edge is not being
        // seen.
        Assert.DoesNotContain(rows.Skip(4), r => Drawn(f, r));

        // Row i now stands at i * 100 - 1000, so rows 10 to 13 fill the mask. Row 9 ends at 0 and
        // row 14 starts at 400, both just outside, which gives the false at each end of the six
        // checked.
        foreach (var r in rows) r.AnchoredPosition -= new Vector2(0, 1000);
        f.Host.Step();
        Assert.Equal([false, true, true, true, true, false], rows.Skip(9).Take(6).Select(r => Drawn(f, r)));
    }

    [Fact]
    public void Nested_masks_that_do_not_meet_draw_nothing_below_them()
    {
        var f = new SceneFixture();
        var outer = f.Box(f.Screen, "Outer", new(0, 0), new(500, 500));
        outer.AddComponent<RectMask>();
        // The inner mask covers 600 to 1000 across and the outer one 0 to 500, so they share no
        // area. The content spans -100 to 900 and meets each of them, so only combining the two
        // masks can rule it out.
        var inner = f.Box(outer, "Inner", new(600, 0), new(400, 400));
        inner.AddComponent<RectMask>();
        var content = f.Box(inner, "Content", new(-700, 0), new(1000, 400)); // reaches back over the outer mask
        f.Host.Step();
        Assert.False(Drawn(f, content));
        // The outer mask may push its clip; only one from the inner node would be empty.
        foreach (ref readonly var c in f.Host.DrawList.Commands)
            Assert.False(c.Kind == DrawKind.PushClip && c.NodeId == inner.Id, "an empty clip was pushed");
    }

    /// <summary>
    /// Counts the frames in which its node is updated, so a count that stands still shows that a
    /// screen was skipped.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override bool WantsUpdate => true;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_hidden_surface_is_not_updated_laid_out_or_drawn_and_shows_at_once_when_enabled()
    {
        var f = new SceneFixture();
        var box = f.Box(f.Screen, "Box", new(100, 100), new(100, 100));
        var counter = box.AddComponent<Counter>();
        var surface = f.Screen.GetComponent<Canvas>()!;
        f.Host.Step();
        Assert.Equal(1, counter.Updates);

        surface.Enabled = false;
        // Moved while hidden: if layout still ran, the box would be at 150 pixels instead of the
        // 50 checked below.
        box.AnchoredPosition = new Vector2(300, 300);
        f.Host.Step(3);
        Assert.Equal(1, counter.Updates);
        Assert.Equal(0, f.Host.DrawList.Count);
        Assert.Equal(new Vector2(50, 50), box.ScreenRect.Position); // the last placement is kept

        // the frame that shows it lays it out before drawing it
        surface.Enabled = true;
        f.Host.Step();
        Assert.Equal(2, counter.Updates);
        Assert.Equal(new Vector2(150, 150), box.ScreenRect.Position);
        Assert.True(Drawn(f, box));
    }

    /// <summary>A second screen over the fixture's, with a picture of its own on its root.</summary>
    private static (Node Top, Image Picture) Over(SceneFixture f, Color color, Texture? texture = null)
    {
        // Created after the fixture's screen, so with equal sorting orders it lies on top; one row
        // of Covers turns that round by giving the fixture's screen order 1.
        var top = f.Scene.Root.CreateChild("Top");
        top.AddComponent<CanvasScaler>();
        top.AddComponent<Canvas>();
        top.Stretch();
        var picture = top.AddComponent(new Image { Color = color, Sprite = texture == null ? null : new Sprite(texture) });
        return (top, picture);
    }

    /// <summary>
    /// A small picture, opaque except for one corner pixel with the given alpha. At 254 that pixel
    /// is the least bit see-through, and this must be enough to keep the screens below drawn.
    /// </summary>
    private static Texture Pixels(byte alphaOfOne)
    {
        var pixels = new PixelBuffer(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                pixels[x, y] = new Color(200, 180, 220);
        pixels[3, 3] = new Color(200, 180, 220, alphaOfOne);
        return new Texture("bg", pixels);
    }

    /// <summary>
    /// The names also select the set-up in the test's two switches. A name found in neither runs
    /// with a plain opaque cover, so a renamed row must be renamed there too.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "an opaque colour over the whole window", true },
        { "placed by its rectangle over the whole window", true },
        { "an opaque picture over the whole window", true },
        { "a picture with one see-through pixel", false },
        { "a colour that lets some through", false },
        { "faded by its canvas group", false },
        { "short of the window's edge", false },
        { "its surface hidden", false },
        { "turned a little", false },
        { "no surface of its own", false },
        { "sorted below the other", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_a_screen_that_paints_the_whole_window_opaquely_covers_those_under_it(string how, bool covers)
    {
        var f = new SceneFixture();
        var under = f.Box(f.Screen, "Under", new(100, 100), new(100, 100));
        var (top, picture) = Over(f, new Color(250, 240, 246), how switch
        {
            "an opaque picture over the whole window" => Pixels(255),
            "a picture with one see-through pixel" => Pixels(254),
            _ => null,
        });
        switch (how)
        {
            // Without the scaler the stretched rectangle alone places the screen, and it still
            // fills the window, so it covers just as well.
            case "placed by its rectangle over the whole window": top.RemoveComponent(top.GetComponent<CanvasScaler>()!); break;
            case "a colour that lets some through": picture.Color = new Color(250, 240, 246, 250); break;
            case "faded by its canvas group": top.AddComponent(new CanvasGroup { Alpha = 0.99f }); break;
            // a scaler places its screen over the whole window: these two are placed by their own rectangles
            case "short of the window's edge": top.RemoveComponent(top.GetComponent<CanvasScaler>()!); top.Stretch(new Insets(0, 0, 0, 2)); break;
            case "its surface hidden": top.GetComponent<Canvas>()!.Enabled = false; break;
            case "turned a little": top.RemoveComponent(top.GetComponent<CanvasScaler>()!); top.Rotation = 0.01f; break;
            case "no surface of its own": top.RemoveComponent(top.GetComponent<Canvas>()!); break;
            case "sorted below the other": f.Screen.GetComponent<Canvas>()!.SortingOrder = 1; break;
        }
        f.Host.Step(2);
        Assert.True(f.Screen.IsCovered == covers, how);
        Assert.True(Drawn(f, under) != covers, how);
        // Holds for each row, even with the order turned round, because the fixture's screen has
        // only a small box on it and does not fill the window.
        Assert.False(top.IsCovered);
    }

    [Fact]
    public void A_covered_screen_is_not_updated_laid_out_drawn_or_hit_and_shows_at_once_when_uncovered()
    {
        var f = new SceneFixture();
        var box = f.Box(f.Screen, "Box", new(100, 100), new(100, 100));
        var counter = box.AddComponent<Counter>();
        // a node of the root that is no screen (the app's own services) goes on whatever covers the window
        var service = f.Scene.Root.CreateChild("Service").AddComponent<Counter>();
        f.Host.Step();
        Assert.Equal(1, counter.Updates);

        var (top, _) = Over(f, new Color(250, 240, 246));
        f.Host.Step();
        // the frame the cover first shows, the screen under it is still updated: the cover is placed after the updates
        var updatesWhenCovered = counter.Updates;
        box.AnchoredPosition = new Vector2(300, 300);
        // The box is moved under the cover, and in three frames neither its update count nor its
        // placement may change.
        f.Host.Step(3);
        Assert.True(f.Screen.IsCovered);
        Assert.Equal(updatesWhenCovered, counter.Updates);
        Assert.False(Drawn(f, box));
        Assert.Equal(new Vector2(50, 50), box.ScreenRect.Position); // the last placement is kept
        // The point lies inside the box's kept placement, 50 to 100 pixels, yet the cover has to
        // take the hit.
        Assert.Same(top, f.Scene.HitTest(new Vector2(75, 75)));
        Assert.False(service.Node.IsCovered);
        // One frame before the cover, one as it appears and three under it: the service was
        // updated in each of the five.
        Assert.Equal(5, service.Updates);

        // the frame after the cover goes lays the screen out before drawing it
        top.SetActive(false);
        f.Host.Step();
        Assert.False(f.Screen.IsCovered);
        Assert.Equal(new Vector2(150, 150), box.ScreenRect.Position);
        Assert.True(Drawn(f, box));
        Assert.Same(box, f.Scene.HitTest(new Vector2(175, 175)));
        f.Host.Step();
        // Two frames have run since the cover went, but only one brings an update: when the first
        // one does its updates, the screen still counts as covered.
        Assert.Equal(updatesWhenCovered + 1, counter.Updates);
    }

    [Fact]
    public void A_covered_screen_moved_under_another_node_is_no_longer_counted_covered()
    {
        var f = new SceneFixture();
        var box = f.Box(f.Screen, "Box", new(100, 100), new(100, 100));
        var (top, _) = Over(f, new Color(250, 240, 246));
        f.Host.Step(2);
        Assert.True(f.Screen.IsCovered);
        // a screen taken into the cover draws on it
        top.AddChild(f.Screen);
        // The covered mark left by the earlier frames must be cleared by the move, or the screen
        // would go on being left out although it now draws as part of the cover.
        f.Host.Step();
        Assert.False(f.Screen.IsCovered);
        Assert.True(Drawn(f, box));
    }
}
