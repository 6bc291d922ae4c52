/*
 * Checks when a captured frame counts as equal to the draw list about to be shown. Frame fills a
 * list with a fixed set of commands, the list is captured, filled again and changed in one
 * respect, and Matches must notice exactly the changes that alter the picture. The remaining tests
 * cover textures whose content changes, the state before a capture and after Invalidate, and lists
 * of growing length.
 */
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>A frame is skipped only when it would show exactly what the screen shows.</summary>
public class DrawListSnapshotTests
{
    /// <summary>
    /// Shared by the frames because a different texture object counts as a change, even with the
    /// same size and blank content.
    /// </summary>
    private static readonly Texture Picture = new("picture", new PixelBuffer(4, 4));

    /// <summary>
    /// Produces four commands in a fixed order: 0 the quad, 1 the clip, 2 the text, 3 the end of
    /// the clip. The rows of Changes reach into the list by these positions, so a command inserted
    /// here shifts what they alter.
    /// </summary>
    private static void Frame(DrawList list, string text, Texture? texture = null)
    {
        list.Clear();
        list.CanvasSize = new(540, 960);
        list.ClearColor = Color.White;
        list.AddQuad(new RectF(10, 10, 100, 50), texture ?? Picture, RectF.Unit, Color.White, nodeId: 1);
        list.PushClip(new RectF(0, 0, 300, 300), nodeId: 2);
        list.AddText(text, 0, text.Length, new RectF(20, 20, 80, 20), FontStyle.Body, 20, Color.Black, nodeId: 3);
        list.PopClip(nodeId: 2);
    }

    /// <summary>
    /// Each change is applied to an identical second frame. The rows expecting true show that text
    /// is compared by its characters, not by its string object, and that node ids are ignored since
    /// they are not visible.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, bool> Changes => new()
    {
        { "nothing", _ => { }, true },
        { "an equal text in a new string", l => Frame(l, new string("hello".AsSpan())), true },
        { "another node drawing the same", l => l[0].NodeId = 99, true },
        { "a quad moved by a pixel", l => l[0].Dest = l[0].Dest with { X = 11 }, false },
        { "a colour", l => l[0].Color = new Color(1, 2, 3), false },
        { "a texture swapped", l => l[0].Texture = new Texture("other", new PixelBuffer(4, 4)), false },
        { "the uv", l => l[0].Uv = new RectF(0, 0, 0.5f, 1), false },
        { "a turn", l => l[0].Rotation = 0.1f, false },
        { "the text", l => Frame(l, "hellO"), false },
        { "the text's range", l => l[2].Length = 4, false },
        { "the font size", l => l[2].FontSize = 21, false },
        { "the font", l => l[2].Font = FontStyle.Title, false },
        { "the clip", l => l[1].Dest = new RectF(0, 0, 300, 299), false },
        { "one command more", l => l.AddQuad(new RectF(0, 0, 1, 1), null, RectF.Unit, Color.White, 4), false },
        { "the clear colour", l => l.ClearColor = Color.Black, false },
        { "the window size", l => l.CanvasSize = new(541, 960), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_matches_only_when_it_shows_the_same(string change, Action<DrawList> apply, bool same)
    {
        var list = new DrawList();
        Frame(list, "hello");
        var shown = new DrawListSnapshot();
        shown.Capture(list);
        // The same list is emptied and refilled after the capture, so the snapshot has to hold its
        // own copy of the commands rather than look at the list.
        Frame(list, "hello");
        apply(list);
        Assert.True(shown.Matches(list) == same, change);
    }

    [Fact]
    public void A_picture_changed_in_place_or_disposed_is_drawn_again()
    {
        var texture = new Texture("photo", new PixelBuffer(4, 4));
        var list = new DrawList();
        Frame(list, "hello", texture);
        var shown = new DrawListSnapshot();
        shown.Capture(list);
        Assert.True(shown.Matches(list));

        texture.MarkChanged(); // new pixels, same texture
        Assert.False(shown.Matches(list));
        // A new capture takes in the changed state of the texture, so the picture is drawn again
        // once and not on every later frame.
        shown.Capture(list);
        Assert.True(shown.Matches(list));

        texture.Dispose();
        Assert.False(shown.Matches(list));
    }

    [Fact]
    public void Nothing_matches_before_the_first_capture_or_after_an_invalidation()
    {
        var list = new DrawList();
        var shown = new DrawListSnapshot();
        Assert.False(shown.Matches(list)); // an empty first frame is still drawn once
        shown.Capture(list);
        Assert.True(shown.Matches(list));
        shown.Invalidate();
        Assert.False(shown.Matches(list));
    }

    [Fact]
    public void A_longer_list_after_a_shorter_one_is_copied_whole()
    {
        var list = new DrawList();
        var shown = new DrawListSnapshot();
        // Runs with 1, 98, 195 and so on up to 583 commands through one snapshot, so whatever it
        // stores has to grow between captures.
        for (var n = 1; n <= 600; n += 97)
        {
            list.Clear();
            list.CanvasSize = new(600, 10);
            for (var i = 0; i < n; i++) list.AddQuad(new RectF(i, 0, 1, 1), null, RectF.Unit, Color.White, i);
            shown.Capture(list);
            Assert.True(shown.Matches(list));
            // moved, but still inside the window: a change wholly outside it would show the same picture
            list[n - 1].Dest = new RectF(n - 1, 2, 1, 1);
            // The changed command is the last one, so a copy that stopped short of the list's end
            // would be noticed.
            Assert.False(shown.Matches(list));
        }
    }
}
