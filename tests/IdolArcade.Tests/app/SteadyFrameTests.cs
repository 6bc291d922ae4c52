using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.App;

/// <summary>
/// Real screens at rest, as the gallery sets them up: a steady frame allocates nothing (no garbage, so
/// no collection pauses while a player looks at a screen) and draws nothing that lies wholly outside the
/// window or the clip it is drawn in.
/// </summary>
public sealed class SteadyFrameTests
{
    private const int SettleFrames = 150;
    private const int MeasuredFrames = 90;
    private const int MeasuredWindows = 3;

    public static readonly string[] Screens =
    [
        "MainCanvas_Game", "MainCanvas_Vote", "MainCanvas_Community", "MainCanvas_Setting",
        "VotePanel_Week", "VotePanel_Fan", "VotePanel_Total", "VoteWindow",
        "QuizCanvas_Round", "QuizCanvas_Right", "QuizCanvas_Wrong", "ScoreWindow",
        "ProfileWindow_Own", "ProfileWindow_Other", "ProfileEditWindow",
        "GalleryPicker", "GalleryPicker_Empty", "CropView_Ratio1", "SelectGroupWindow",
        "CommunityCanvas", "CommunityCanvas_Profile", "CommunityCanvas_Face", "CommunityCanvas_Quiz", "CommunityCanvas_Empty",
        "CommunityCanvas_Photos", "CommunityCanvas_NewPosts", "CommonViewer", "CommentCanvas", "PostCanvas", "PostCanvas_Quiz",
    ];

    [Fact]
    public void Steady_frames_of_every_real_screen_allocate_nothing_and_draw_only_what_is_seen()
    {
        using var f = new GameFixture();
        f.App.StartForGallery();
        f.Host.Step(30);
        var faults = new List<string>();
        foreach (var name in Screens)
        {
            var entry = GameApp.GalleryEntries.Single(e => e.Name == name);
            f.App.ClearWindowsForGallery();
            entry.Show(f.App);
            f.Host.Step(SettleFrames);

            // a picture or a record that arrives late (a loaded machine) is one allocation, not a steady one:
            // a screen fails only when every window of frames allocates
            var allocated = 0L;
            for (var window = 0; window < MeasuredWindows; window++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                f.Host.Step(MeasuredFrames);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated == 0) break;
                // let background work in flight land before the next window
                Thread.Sleep(200);
                f.Host.Step(SettleFrames);
            }
            if (allocated != 0) faults.Add($"{name}: {allocated} bytes over {MeasuredFrames} frames, in each of {MeasuredWindows} windows");

            var unseen = Unseen(f.Host.DrawList, f.App.Scene.WindowSize);
            if (unseen > 0) faults.Add($"{name}: {unseen} of {f.Host.DrawList.Count} draw commands lie wholly outside their clip");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Quads and text runs that share no area with the clip they are drawn in.</summary>
    private static int Unseen(DrawList list, System.Numerics.Vector2 window)
    {
        var clips = new Stack<RectF>();
        clips.Push(new RectF(0, 0, window.X, window.Y));
        var unseen = 0;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip: clips.Push(c.Dest); break;
                case DrawKind.PopClip: if (clips.Count > 1) clips.Pop(); break;
                default:
                    // rotated quads turn about their corner: their bounds are not their rectangle
                    if (c.Rotation == 0 && !c.Dest.Overlaps(clips.Peek())) unseen++;
                    break;
            }
        }
        return unseen;
    }
}
