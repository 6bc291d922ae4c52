/*
 * Checks scrolling by finger, by wheel, by flick and by code, and how scrolling shares a press
 * with buttons inside the content. The vertical tests get a 20-row list from Make, act on it
 * through the host or straight on the scene, and read back the content's offset, the velocity and
 * the counted events. Pointer distances are window pixels while offsets are canvas units, two to a
 * pixel. Offset 0 shows the top of the list and -Range its bottom, which as normalised positions
 * are 1 and 0.
 */
using System.Numerics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class ScrollViewTests
{
    // A 600×800 view over 20 rows of 200: the content can move 3200 canvas units (1600 window pixels).
    private const float Range = 3200;

    /// <summary>
    /// What a vertical test needs in one place. The listeners added in Make write to Clicks,
    /// indexed by row, and to EndDrags, and Y reads the live offset, so a value needed later must
    /// be copied before stepping on.
    /// </summary>
    private sealed class List
    {
        public required SceneFixture F;
        public required ScrollView Scroll;
        public required Node Content;
        public readonly int[] Clicks = new int[20];
        public int EndDrags;
        public float Y => Content.AnchoredPosition.Y;
    }

    /// <summary>
    /// Builds the list from the inside out: content, then rows, then the ScrollView on the outer
    /// node. Pass step: false to get it before any frame has run, with the rows not yet laid out.
    /// </summary>
    private static List Make(bool inertia = true, bool step = true)
    {
        var f = new SceneFixture();
        var node = new Node("Feed") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(100, 300), SizeDelta = new(600, 800) };
        f.Screen.AddChild(node);
        // Anchored and pivoted at the view's top edge, so offset 0 is the top and scrolling down
        // makes Y negative. The height is left at 0 because the layout group and the fitter below
        // work it out from the rows.
        var content = new Node("Content") { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = Vector2.Zero };
        node.AddChild(content);
        content.AddComponent(new VerticalLayoutGroup { ForceExpandWidth = true });
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        // Scroll is filled in further down: the row listeners need the list object before the
        // ScrollView exists.
        var list = new List { F = f, Scroll = null!, Content = content };
        for (var i = 0; i < 20; i++)
        {
            var row = content.CreateChild("Row " + i);
            row.AddComponent(new LayoutElement { PreferredHeight = 200 });
            row.AddComponent<Image>();
            // A copy for each pass. The listeners would otherwise share the loop variable, which
            // is 20 by the time a button is clicked and lies outside Clicks.
            var index = i;
            row.AddComponent<Button>().OnClick.AddListener(() => list.Clicks[index]++);
        }
        list.Scroll = node.AddComponent(new ScrollView { Content = content, Inertia = inertia });
        list.Scroll.OnEndDrag.AddListener(() => list.EndDrags++);
        if (step) f.Host.Step();
        return list;
    }

    [Fact]
    public void The_content_follows_the_finger_and_the_view_clips_it()
    {
        var l = Make(inertia: false);
        Assert.NotNull(l.Scroll.Node.GetComponent<RectMask>());
        // 300 pixels are 600 canvas units, and the content must follow the finger exactly.
        l.F.Host.Drag("Row 1", new Vector2(0, -300)); // window pixels at half scale
        Assert.Equal(-600, l.Y, 0.01f);
        Assert.Equal(1, l.EndDrags);
        Assert.All(l.Clicks, c => Assert.Equal(0, c));
        l.F.Host.Step(30);
        Assert.Equal(-600, l.Y, 0.01f); // no coasting when inertia is off
    }

    public static TheoryData<string, float, bool> Presses => new()
    {
        // name, how far the finger moves (window pixels), whether the row is clicked
        { "a tap clicks", 0, true },
        { "a jitter under the threshold still clicks", 6, true },
        { "a drag scrolls instead", 40, false },
        { "a long drag scrolls instead", 250, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_row_button_either_clicks_or_scrolls(string name, float move, bool clicks)
    {
        var l = Make();
        var row = l.F.Host.Require("Row 2");
        var button = row.GetComponent<Button>()!;
        var start = row.ScreenRect.Center;
        l.F.Scene.PointerDown(start);
        Assert.True(button.IsPressed);
        // The finger moves in quarters with a frame after each, so the drag threshold is crossed
        // during a movement, as with a real finger, and not in a single jump.
        for (var i = 1; i <= 4; i++)
        {
            l.F.Scene.PointerMove(start - new Vector2(0, move * i / 4));
            l.F.Host.Step();
        }
        Assert.Equal(clicks, button.IsPressed); // a drag takes the press away from the button
        l.F.Scene.PointerUp(start - new Vector2(0, move));
        l.F.Host.Step();

        Assert.True((l.Clicks[2] == 1) == clicks, $"{name}: clicks {l.Clicks[2]}");
        // The sum makes sure that no other row was clicked instead.
        Assert.True(l.Clicks.Sum() == (clicks ? 1 : 0), name);
        Assert.Equal(clicks ? 0 : 1, l.EndDrags);
        if (!clicks) Assert.True(l.Y < 0, name);
    }

    [Fact]
    public void The_wheel_steps_the_content_and_stops_at_the_ends()
    {
        var l = Make();
        var at = l.Scroll.Node.ScreenRect.Center;
        // The wheel acts at once, so the offset is read without a step. Five notches up from one
        // notch down would pass the top, and a hundred down the bottom; both stop hard at the end
        // with no spring, which the later frames confirm.
        l.F.Scene.Wheel(at, -1);
        Assert.Equal(-l.Scroll.WheelStep, l.Y, 0.01f);
        l.F.Scene.Wheel(at, 5);
        Assert.Equal(0, l.Y, 0.01f);
        l.F.Scene.Wheel(at, -100);
        Assert.Equal(-Range, l.Y, 0.01f);
        l.F.Host.Step(30);
        Assert.Equal(-Range, l.Y, 0.01f);
        Assert.Equal(0, l.EndDrags);
    }

    /// <summary>
    /// The distances decide the case. From 0.2 the offset is -2560 with 640 left, and -400 pixels
    /// are -800 units, so the release is past the bottom and has to spring back. From 0.1 it is
    /// -2880 with 320 left, and -300 units stop 20 short, so only the coasting reaches the end.
    /// </summary>
    public static TheoryData<string, float, float, float?> Flings => new()
    {
        // name, normalised position to start from, flick (window pixels over 3 frames), where it settles (none: coasts on)
        { "a flick down the list coasts and slows", 1f, -150, null },
        { "a flick from the middle coasts up", 0.5f, 120, null },
        { "a flick past the top springs back", 1f, 200, 0 },
        { "a hard flick past the bottom springs back", 0.2f, -400, -Range },
        { "a flick that coasts into the bottom stops there", 0.1f, -150, -Range },
    };

    [Theory]
    [MemberData(nameof(Flings))]
    public void After_a_flick_the_content_coasts_and_settles_inside_its_range(string name, float from, float flick, float? end)
    {
        var l = Make();
        // Set before the listener is added, so the recorded changes start with the flick.
        l.Scroll.NormalizedPosition = new Vector2(0, from);
        var changes = new List<Vector2>();
        l.Scroll.OnValueChanged.AddListener(changes.Add);
        l.F.Host.Drag("Feed", new Vector2(0, flick), frames: 3);
        var released = l.Y;
        Assert.NotEqual(Vector2.Zero, l.Scroll.Velocity);

        Assert.True(l.F.Host.StepUntil(() => !l.Scroll.IsMoving, maxFrames: 600), $"{name}: still moving");
        var settled = l.Y;
        Assert.InRange(settled, -Range - 0.01f, 0.01f);
        if (end is { } e) Assert.Equal(e, settled, 0.01f);
        else Assert.True(flick < 0 ? settled < released - 100 : settled > released + 100, $"{name}: released at {released}, settled at {settled}");
        l.F.Host.Step(10);
        // Compared without tolerance: once IsMoving is false the content may not drift at all.
        Assert.Equal(settled, l.Y);
        Assert.Equal(1, l.EndDrags);
        // The last event must carry the resting position, or a listener would be left with a stale
        // one.
        Assert.Equal(l.Scroll.NormalizedPosition, changes[^1]);
        Assert.InRange(changes[^1].Y, -0.0001f, 1.0001f);
    }

    [Fact]
    public void A_press_stops_the_coasting()
    {
        var l = Make();
        // Starting in the middle leaves 1600 units either way, so it is the press that stops the
        // content and not an end of the range.
        l.Scroll.NormalizedPosition = new Vector2(0, 0.5f);
        l.F.Host.Drag("Feed", new Vector2(0, -150), frames: 3);
        l.F.Host.Step(3);
        Assert.NotEqual(Vector2.Zero, l.Scroll.Velocity);
        var at = l.Scroll.Node.ScreenRect.Center;
        l.F.Scene.PointerDown(at);
        var held = l.Y;
        l.F.Host.Step(10);
        Assert.Equal(held, l.Y);
        l.F.Scene.PointerUp(at);
    }

    [Fact]
    public void Pulling_past_the_top_follows_less_and_springs_back()
    {
        var l = Make();
        var start = l.Scroll.Node.ScreenRect.Center;
        l.F.Scene.PointerDown(start);
        // The content must move, but by less than the 300 units of the finger, hence the range of
        // 1 to 299 below.
        l.F.Scene.PointerMove(start + new Vector2(0, 150)); // 300 canvas units past the top
        l.F.Host.Step();
        Assert.InRange(l.Y, 1, 299);
        l.F.Scene.PointerUp(start + new Vector2(0, 150));
        Assert.True(l.F.Host.StepUntil(() => !l.Scroll.IsMoving, maxFrames: 120));
        Assert.Equal(0, l.Y, 0.01f);
        Assert.Equal(1, l.EndDrags);
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped. As 1 is the top, 0.3 gives an offset of -(1 - 0.3) × 3200
    /// = -2240.
    /// </summary>
    public static TheoryData<float, float> Positions => new()
    {
        // normalised y set, normalised y read back
        { 1f, 1f }, { 0.75f, 0.75f }, { 0.3f, 0.3f }, { 0f, 0f }, { 1.5f, 1f }, { -2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Normalised_position_round_trips(float set, float expected)
    {
        // Set before the first frame: the rows just added must already count.
        var l = Make(step: false);
        l.Scroll.NormalizedPosition = new Vector2(0, set);
        Assert.Equal(expected, l.Scroll.NormalizedPosition.Y, 0.0001f);
        Assert.Equal(-(1 - expected) * Range, l.Y, 0.05f);
        // The layout that runs in these frames must not move the content away from the position
        // set.
        l.F.Host.Step(5);
        Assert.Equal(expected, l.Scroll.NormalizedPosition.Y, 0.0001f);
        // 1 is the top: the first row shows at the view's top edge.
        if (expected == 1) Assert.Equal(l.Scroll.Node.ScreenRect.Top, l.F.Host.Require("Row 0").ScreenRect.Top, 0.01f);
    }

    [Fact]
    public void A_horizontal_strip_moves_only_sideways()
    {
        var f = new SceneFixture();
        var strip = f.Box(f.Screen, "Strip", new(0, 100), new(1000, 300));
        var content = new Node("Cards") { AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = Vector2.Zero, SizeDelta = new(3000, 0) };
        strip.AddChild(content);
        var scroll = strip.AddComponent(new ScrollView { Content = content, Vertical = false, Horizontal = true, Inertia = false });
        f.Host.Step();
        // The finger also moves 150 pixels down, which must be ignored. Sideways, -200 pixels are
        // -400 units of the 3000 - 1000 = 2000 available, hence 0.2: on this axis 0 is the start
        // and 1 the far end.
        f.Host.Drag("Strip", new Vector2(-200, 150));
        Assert.Equal(new Vector2(-400, 0), content.AnchoredPosition);
        Assert.Equal(0.2f, scroll.NormalizedPosition.X, 0.0001f);
        f.Scene.Wheel(strip.ScreenRect.Center, 1);
        Assert.Equal(-400 + scroll.WheelStep, content.AnchoredPosition.X, 0.01f);
        scroll.NormalizedPosition = new Vector2(1, 0);
        Assert.Equal(-2000, content.AnchoredPosition.X, 0.01f);
    }
}
