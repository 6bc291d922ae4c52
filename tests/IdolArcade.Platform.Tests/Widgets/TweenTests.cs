/*
 * Runs the tween functions on a real node in a stepped scene and checks the values they leave
 * behind. A table of kinds pairs the call that starts each tween with a reader for the property it
 * changes and the value it must reach, so one test body serves all the kinds. Each case builds its
 * own scene, starts a tween, steps the host by whole frames and compares the reading. Separate
 * tests cover replacing and stopping a tween, the overshoot of OutBack, and the easing curves as
 * plain functions.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class TweenTests
{
    /// <summary>A node with an image and a canvas group, and one kind of tween on it.</summary>
    public sealed record Kind(string Name, Func<Node, float, Ease, Action?, FrameTask> Start, Func<Node, Vector4> Read, Vector4 End)
    {
        /// <summary>
        /// A record would print all its members, delegates included; the short name is enough to
        /// tell the theory cases apart.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The four channels all differ, so a tween that mixed up two of them would miss the end value.
    /// </summary>
    private static readonly Color Mint = new(170, 240, 210, 200);

    /// <summary>
    /// Pads one, two or four numbers to a common type, so every kind can be compared the same way;
    /// unused components are zero on both sides.
    /// </summary>
    private static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);

    /// <summary>
    /// Each end value must differ from what a fresh target starts with, because the midpoint is
    /// asserted to equal neither.
    /// </summary>
    private static readonly Kind[] All =
    [
        new Kind("scale", (n, s, e, done) => Tween.Scale(n, 1.5f, s, e, done), n => V(n.Scale.X, n.Scale.Y), V(1.5f, 1.5f)),
        new Kind("position", (n, s, e, done) => Tween.AnchoredPosition(n, new(300, -40), s, e, done),
            n => V(n.AnchoredPosition.X, n.AnchoredPosition.Y), V(300, -40)),
        new Kind("group alpha", (n, s, e, done) => Tween.Alpha(n.GetComponent<CanvasGroup>()!, 0.25f, s, e, done),
            n => V(n.GetComponent<CanvasGroup>()!.Alpha), V(0.25f)),
        new Kind("image alpha", (n, s, e, done) => Tween.Alpha(n.GetComponent<Image>()!, 0f, s, e, done),
            n => V(n.GetComponent<Image>()!.Color.A), V(0)),
        new Kind("colour", (n, s, e, done) => Tween.Color(n.GetComponent<Image>()!, Mint, s, e, done),
            n => ColorOf(n.GetComponent<Image>()!), ColorOf(Mint)),
    ];

    public static TheoryData<Kind> Kinds => new(All);

    private static Vector4 ColorOf(Image i) => ColorOf(i.Color);
    private static Vector4 ColorOf(Color c) => V(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Only the canvas group is added here, so the image that the alpha and colour kinds fetch has
    /// to come from Box.
    /// </summary>
    private static (SceneFixture F, Node Node) Target()
    {
        var f = new SceneFixture();
        var node = f.Box(f.Screen, "Badge", new(100, 100), new(200, 200));
        node.AddComponent<CanvasGroup>();
        f.Host.Step();
        return (f, node);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_tween_moves_over_its_time_and_lands_exactly_on_the_end(Kind kind)
    {
        var (f, node) = Target();
        var start = kind.Read(node);
        var completed = 0;
        var task = kind.Start(node, 0.5f, Ease.Linear, () => completed++);
        Assert.Equal(start, kind.Read(node)); // starting moves nothing yet

        // Seven frames are 7/30 s, about 0.23 s of the 0.5 s, so linear progress is 7/15 or
        // roughly 0.47.
        f.Host.Step(7);
        var mid = kind.Read(node);
        Assert.NotEqual(start, mid);
        Assert.NotEqual(kind.End, mid);
        Assert.Equal(0, completed);

        f.Host.Step(8); // 15 frames of 1/30 s
        // The comparison has no tolerance, so an interpolated value that is off by a rounding
        // error would fail.
        Assert.Equal(kind.End, kind.Read(node));
        Assert.Equal(1, completed);
        Assert.True(task.IsCompleted);
        // Frames after the end must not call the callback again.
        f.Host.Step(5);
        Assert.Equal(1, completed);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Deactivating_the_owner_stops_the_tween_where_it_is(Kind kind)
    {
        var (f, node) = Target();
        var completed = 0;
        var task = kind.Start(node, 1f, Ease.InOutSine, () => completed++);
        f.Host.Step(10);
        node.SetActive(false);
        var frozen = kind.Read(node);
        node.SetActive(true);
        // Ten frames used a third of the second, so 40 more would finish a tween that had merely
        // been paused.
        f.Host.Step(40);
        Assert.Equal(frozen, kind.Read(node));
        Assert.False(task.IsRunning);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false: a guard written as
    /// "seconds &lt;= 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void No_duration_sets_the_end_at_once_even_on_an_inactive_node(float seconds)
    {
        foreach (var kind in All)
        {
            var (_, node) = Target();
            node.SetActive(false);
            var completed = 0;
            var task = kind.Start(node, seconds, Ease.OutBack, () => completed++);
            // No frame is stepped, so the end value and the callback must both come from the start
            // call itself.
            Assert.Equal(kind.End, kind.Read(node));
            Assert.Equal(1, completed);
            Assert.True(task.IsCompleted, kind.Name);
        }
    }

    [Fact]
    public void A_new_tween_of_the_same_kind_replaces_the_old_one_and_other_kinds_run_alongside()
    {
        var (f, node) = Target();
        var log = new List<string>();
        var first = Tween.Scale(node, 2f, 1f, Ease.Linear, () => log.Add("first"));
        var move = Tween.AnchoredPosition(node, new(500, 100), 1f, Ease.OutQuad, () => log.Add("move"));
        f.Host.Step(15);
        // Half a second has passed. This tween needs about nine more frames and the move fifteen,
        // hence the log order "second", "move"; the replaced tween must never log.
        var second = Tween.Scale(node, 0f, 0.3f, Ease.OutQuad, () => log.Add("second"));
        Assert.False(first.IsRunning);
        Assert.True(move.IsRunning);
        f.Host.Step(30);
        Assert.Equal(Vector2.Zero, node.Scale);
        Assert.Equal(new Vector2(500, 100), node.AnchoredPosition);
        Assert.Equal(["second", "move"], log);
        Assert.True(second.IsCompleted);

        Tween.Alpha(node.GetComponent<Image>()!, 0, 1f);
        f.Host.Step(5);
        // Stop is given the same image the alpha tween was started on.
        Tween.Stop(node.GetComponent<Image>()!);
        var alpha = node.GetComponent<Image>()!.Color.A;
        f.Host.Step(10);
        Assert.Equal(alpha, node.GetComponent<Image>()!.Color.A);
    }

    [Fact]
    public void Out_back_overshoots_and_settles_on_the_end()
    {
        var (f, node) = Target();
        // Growing from zero to one makes the scale equal to the eased progress, so the peak shows
        // the overshoot directly.
        node.Scale = Vector2.Zero;
        var peak = 0f;
        Tween.Scale(node, 1f, 0.4f, Ease.OutBack);
        // Twelve frames are the full 0.4 s; the peak is sampled in each because the last one is
        // back at one.
        for (var i = 0; i < 12; i++)
        {
            f.Host.Step();
            peak = MathF.Max(peak, node.Scale.X);
        }
        Assert.InRange(peak, 1.01f, 1.2f);
        Assert.Equal(Vector2.One, node.Scale);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 must be clamped, also for curves that overshoot inside that
        // range.
        Assert.Equal(0f, Easing.Evaluate(ease, -1f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        // A limit of 0.05 per step of 0.01 allows a slope of up to five. OutCubic, for example,
        // rises by about 0.03 in its first step.
        for (var i = 0; i < 100; i++)
        {
            var a = Easing.Evaluate(ease, i / 100f);
            var b = Easing.Evaluate(ease, (i + 1) / 100f);
            Assert.True(MathF.Abs(b - a) < 0.05f, $"{ease} jumps between {i}% and {i + 1}%");
        }
    }
}
