/*
 * Checks which node a tap lands on and whether a button's click follows. Each test builds a scene
 * at the 1080 by 1920 reference size, calls Step once before its first tap or hit test, then
 * compares the node found or a click counter. ScreenWithWindow gives the first two tests a button
 * covered by a full-size panel, and PassThrough lists changes that make that panel let taps go by.
 */
using System.Numerics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

public class HitTestTests
{
    /// <summary>
    /// Window in the result is the panel, not the node that carries the Canvas, which is why
    /// PassThrough reaches the Canvas through w.Parent.
    /// </summary>
    private static (SceneFixture F, Node Screen, Button Below, Node Window) ScreenWithWindow()
    {
        var f = new SceneFixture(1080, 1920);
        var below = f.Box(f.Screen, "Below", new(100, 100), new(400, 400));
        var button = below.AddComponent<Button>();
        var window = f.Scene.Root.CreateChild("Window");
        window.AddComponent<CanvasScaler>();
        window.AddComponent<Canvas>();
        var panel = f.Box(window, "Panel", new(0, 0), new(1080, 1920));
        return (f, f.Screen, button, panel);
    }

    [Fact]
    public void A_window_on_top_blocks_taps_to_the_screen_below()
    {
        var (f, _, button, window) = ScreenWithWindow();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        Assert.Equal("Panel", f.Host.Tap("Below")!.Name);
        Assert.Equal(0, clicks);

        // The count ends at 1, not 2, so the tap the window blocked is lost and not delivered
        // later.
        window.SetActive(false);
        f.Host.Tap("Below");
        Assert.Equal(1, clicks);
    }

    public static TheoryData<string, Action<Node>> PassThrough => new()
    {
        { "surface disabled", w => w.Parent!.GetComponent<Canvas>()!.Enabled = false },
        { "group lets taps through", w => w.AddComponent(new CanvasGroup { BlocksRaycasts = false }) },
        { "not a raycast target", w => w.GetComponent<Image>()!.RaycastTarget = false },
        { "image disabled", w => w.GetComponent<Image>()!.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void Taps_reach_below_when_the_window_does_not_take_them(string why, Action<Node> change)
    {
        var (f, _, button, window) = ScreenWithWindow();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        change(window);
        f.Host.Step();
        f.Host.Tap("Below");
        Assert.True(clicks == 1, why);
    }

    [Fact]
    public void Masks_clip_taps_and_later_siblings_are_on_top()
    {
        var f = new SceneFixture(1080, 1920);
        var mask = f.Box(f.Screen, "Mask", new(0, 0), new(200, 200));
        mask.AddComponent<RectMask>();
        var inside = f.Box(mask, "Wide", new(0, 0), new(800, 200));
        var top = f.Box(mask, "Top", new(50, 50), new(50, 50));
        f.Host.Step();
        // (60, 60) lies inside both Wide and Top, and Top wins as the later child. (150, 100) is
        // past Top's edge at 100, so Wide takes it.
        Assert.Equal(top, f.Scene.HitTest(new Vector2(60, 60)));
        Assert.Equal(inside, f.Scene.HitTest(new Vector2(150, 100)));
        Assert.Null(f.Scene.HitTest(new Vector2(500, 100))); // outside the mask
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_button_and_not_interactable_ignores()
    {
        var f = new SceneFixture(1080, 1920);
        var a = f.Box(f.Screen, "A", new(0, 0), new(200, 200)).AddComponent<Button>();
        var b = f.Box(f.Screen, "B", new(300, 0), new(200, 200)).AddComponent<Button>();
        int ca = 0, cb = 0;
        a.OnClick.AddListener(() => ca++);
        b.OnClick.AddListener(() => cb++);
        f.Host.Step();
        var scale = f.Screen.World.M11;
        // Pressed at the centre of A and released inside B, which spans 300 to 500, so neither
        // counter may move.
        f.Scene.PointerDown(new Vector2(100, 100) * scale);
        f.Scene.PointerUp(new Vector2(400, 100) * scale);
        Assert.Equal((0, 0), (ca, cb));

        b.Interactable = false;
        f.Host.Tap("B");
        Assert.Equal(0, cb);
        // The button's own Interactable is left alone here, so the group on its node must stop the
        // click by itself.
        a.Node.AddComponent(new CanvasGroup { Interactable = false });
        f.Host.Tap("A");
        Assert.Equal(0, ca);
    }
}
