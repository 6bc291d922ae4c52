using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>What lies wholly outside the window or its mask is left out; what can be seen never is.</summary>
public class CullingTests
{
    private static bool Drawn(SceneFixture f, Node n)
    {
        foreach (ref readonly var c in f.Host.DrawList.Commands)
            if (c.NodeId == n.Id && c.Kind is DrawKind.Quad or DrawKind.Text) return true;
        return false;
    }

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
        Assert.DoesNotContain(rows.Skip(4), r => Drawn(f, r));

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
        var inner = f.Box(outer, "Inner", new(600, 0), new(400, 400));
        inner.AddComponent<RectMask>();
        var content = f.Box(inner, "Content", new(-700, 0), new(1000, 400)); // reaches back over the outer mask
        f.Host.Step();
        Assert.False(Drawn(f, content));
        foreach (ref readonly var c in f.Host.DrawList.Commands)
            Assert.False(c.Kind == DrawKind.PushClip && c.NodeId == inner.Id, "an empty clip was pushed");
    }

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
}
