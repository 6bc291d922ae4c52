/*
 * Checks the face viewer, the frame animation and the ready-go display apart from a running game.
 * The viewer tests load a small layout and compare the viewer's fields with the draw list, which
 * holds what the last step really drew. The animation tests build their nodes by hand, inactive at
 * first, so that activation is the moment the animation starts. Everything advances through the
 * fixture's host, and a change made by a test reaches the draw list only after a step.
 */
using System.Numerics;
using IdolArcade.Games;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Games;

/// <summary>The shared display parts on small layouts of their own.</summary>
public class GamePartsTests
{
    // four 275-unit frames in a row, as the face game lays them out, with the optional answer window
    private const string ViewerLayout = """
        {
          "name": "Viewer", "stretch": true, "canvasScaler": { "referenceResolution": [1080, 1920] }, "canvas": {},
          "children": [
            { "name": "FaceView", "stretch": true, "faceViewer": {}, "children": [
              { "name": "View0", "anchor": "topLeft", "pos": [0, 100], "size": [275, 275], "rectMask": {}, "children": [ { "name": "Face0", "anchor": "center", "rawImage": {} } ] },
              { "name": "View1", "anchor": "topLeft", "pos": [280, 100], "size": [275, 275], "rectMask": {}, "children": [ { "name": "Face1", "anchor": "center", "rawImage": {} } ] },
              { "name": "View2", "anchor": "topLeft", "pos": [560, 100], "size": [275, 275], "rectMask": {}, "children": [ { "name": "Face2", "anchor": "center", "rawImage": {} } ] },
              { "name": "View3", "anchor": "topLeft", "pos": [100, 500], "size": [862, 862], "rectMask": {}, "children": [ { "name": "Face3", "anchor": "center", "rawImage": {} } ] },
              { "name": "AnswerWindow", "active": false, "anchor": "bottom", "size": [600, 300], "children": [
                { "name": "AnswerImage", "stretch": true, "rawImage": {} },
                { "name": "AnswerText", "stretch": true, "label": { "text": "" } } ] }
            ] }
          ]
        }
        """;

    /// <summary>
    /// Loads the layout under the scene root and steps once, so the nodes have been through a frame
    /// before a test uses the viewer.
    /// </summary>
    private static FaceViewer Viewer(GameFixture f)
    {
        var node = f.App.Layouts.LoadJson("viewer", ViewerLayout, f.App.Scene.Root);
        f.Host.Step();
        return node.GetComponentInChildren<FaceViewer>()!;
    }

    /// <summary>Where the picture point lands in window pixels, read from what was drawn.</summary>
    private static Vector2 DrawnPoint(GameFixture f, Texture texture, int view, Vector2 point)
    {
        // Picks out the quads drawn with this texture and relies on their order in the draw list
        // being the order of the views.
        var quads = f.Host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Texture == texture).ToArray();
        var q = quads[view];
        // Window pixels per picture pixel, with zoom and canvas scale both included. The point
        // counts from the picture's centre: a 512 pixel picture drawn 1280 wide gives 2.5, so x =
        // -60 lands 150 pixels left of the quad's centre.
        var perPixel = q.Dest.Width / texture.Width;
        return q.Dest.Center + point * perPixel;
    }

    [Theory]
    // zoom and point of every view; the point must land on its frame's centre
    [InlineData(1f, 0f, 0f)]
    [InlineData(2.5f, -60f, 35.5f)]
    [InlineData(0.5f, 100f, -100f)]
    public void A_close_up_puts_its_point_at_the_frame_centre_at_its_zoom(float zoom, float x, float y)
    {
        using var f = new GameFixture();
        var viewer = Viewer(f);
        using var photo = new Texture("photo", new PixelBuffer(512, 512));
        var point = new Vector2(x, y);
        // All four views get the same zoom and point, so one loop can check them although their
        // frames differ in place and size.
        viewer.Show(photo, [zoom, zoom, zoom, zoom], [point, point, point, point]);
        f.Host.Step();

        Assert.Same(photo, viewer.texture);
        for (var i = 0; i < FaceViewer.Views; i++)
        {
            var frame = f.Host.Require("View" + i).ScreenRect;
            var landed = DrawnPoint(f, photo, i, point);
            // Half a pixel is allowed for rounding between layout units and window pixels.
            Assert.True(Vector2.Distance(frame.Center, landed) < 0.5f, $"view {i}: the point landed at {landed}, the frame centre is {frame.Center}");
            var q = f.Host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Quad && c.Texture == photo).ElementAt(i);
            // The canvas scale, found as the frame's width in the window over its width in the
            // layout. The last frame is 862 units wide, the other three 275.
            var scale = frame.Width / (i == 3 ? 862f : 275f);
            Assert.Equal(512 * zoom * scale, q.Dest.Width, 2);
        }
        // every view is clipped to its own frame
        Assert.Equal(4, f.Host.DrawList.Commands.ToArray().Count(c => c.Kind == DrawKind.PushClip));
    }

    [Fact]
    public void A_zoom_that_is_not_a_positive_number_shows_the_picture_unmoved_and_one_view_changes_alone()
    {
        using var f = new GameFixture();
        var viewer = Viewer(f);
        using var photo = new Texture("photo", new PixelBuffer(512, 256));
        // Zero, NaN and a negative zoom each fall back to scale one at position zero, and view 1
        // also has a NaN in its point. View 3 gets a valid zoom here, which the next call
        // replaces.
        viewer.Show(photo, [0f, float.NaN, -2f, 1f], [Vector2.Zero, new(float.NaN, 3), Vector2.Zero, Vector2.Zero]);
        // Changes view 3 only; the loop below proves that the other three kept what the first call
        // gave them.
        viewer.Show(photo, 3, 3f, new Vector2(10, 20));
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(Vector2.One, viewer.FaceRects[i].Scale);
            Assert.Equal(Vector2.Zero, viewer.FaceRects[i].AnchoredPosition);
            Assert.Equal(new Vector2(512, 256), viewer.FaceRects[i].SizeDelta);
        }
        Assert.Equal(new Vector2(3, 3), viewer.FaceRects[3].Scale);
        // The point times the zoom with its sign turned: 10 * 3 gives -30 and 20 * 3 gives -60.
        Assert.Equal(new Vector2(-30, -60), viewer.FaceRects[3].AnchoredPosition);
        // The views are numbered 0 to 3, so 4 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => viewer.Show(photo, 4, 1f, Vector2.Zero));
    }

    [Fact]
    public void The_answer_window_hides_three_seconds_after_the_last_press()
    {
        using var f = new GameFixture();
        var viewer = Viewer(f);
        using var photo = new Texture("photo", new PixelBuffer(8, 8));
        viewer.ShowAnswer(photo, "<b>정답</b>");
        viewer.OnAnswerShowBtn();
        Assert.True(viewer.AW_GO!.ActiveSelf);
        f.Host.StepSeconds(2f);
        // The second press at 2 seconds starts the three seconds again. At 4.5 seconds the window
        // is still open, though the first press alone would have closed it at 3, and at 5.1
        // seconds it is closed.
        viewer.OnAnswerShowBtn();
        f.Host.StepSeconds(2.5f);
        Assert.True(viewer.AW_GO.ActiveSelf);
        f.Host.StepSeconds(0.6f);
        Assert.False(viewer.AW_GO.ActiveSelf);
        // With rich text off, the tags in the answer are shown as plain characters.
        Assert.False(viewer.AW_Text!.RichText);

        // Hiding must also drop the picture from the viewer, the answer image and every view, so
        // that nothing still refers to a texture its owner may dispose.
        viewer.Hide();
        Assert.False(viewer.Active);
        Assert.Null(viewer.texture);
        Assert.Null(viewer.AW_Image!.Texture);
        Assert.All(viewer.FaceImages, i => Assert.Null(i.Texture));
    }

    [Theory]
    // sprites per step, loop, off at the end → the sprite shown after each frame, and whether still active
    // the first sprite shows from the start and again at the first step
    [InlineData(2, true, false, "0,0,0,1,1,2,2,0", true)]
    [InlineData(2, false, false, "0,0,0,1,1,2,2,2", true)]
    [InlineData(1, false, true, "0,1,-,-", false)]
    public void The_frame_animation_steps_its_sprites(int perFrame, bool loop, bool offOnEnd, string expected, bool activeAtEnd)
    {
        using var f = new GameFixture();
        var node = f.App.Scene.Root.CreateChild("Anim");
        // The node stays inactive while its parts are added, because the animation shows its first
        // sprite on activation and needs image and sprites set by then.
        node.SetActive(false);
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture("s" + i, new PixelBuffer(1, 1)))).ToArray();
        var image = node.AddComponent(new IdolArcade.Platform.Widgets.Image());
        var anim = node.AddComponent(new ImageAnimation { sprites = sprites, spritePerFrame = perFrame, loop = loop, offOnEnd = offOnEnd });
        anim.image = image;
        node.SetActive(true);
        // No frame has run yet, so the first sprite comes from the activation itself.
        Assert.Same(sprites[0], image.Sprite);

        var seen = new List<string>();
        foreach (var _ in expected.Split(','))
        {
            f.Host.Step();
            // With two frames per sprite, the steps fall on frames 2, 4, 6 and 8 and show sprites
            // 0, 1, 2 and then 0 again, or 2 when not looping. With offOnEnd, the node goes off in
            // the same frame that reaches the last sprite, so that frame already reads as a dash.
            seen.Add(node.ActiveSelf ? Array.IndexOf(sprites, image.Sprite).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
        }
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(activeAtEnd, node.ActiveSelf);
    }

    [Fact]
    public void The_loading_text_cycles_every_half_second_while_active()
    {
        using var f = new GameFixture();
        var node = f.App.Scene.Root.CreateChild("Anim");
        node.SetActive(false);
        var label = node.CreateChild("Text").AddComponent(new IdolArcade.Platform.Widgets.Label());
        // Only the text is set here, so the animation has to run without sprites or an image.
        node.AddComponent(new ImageAnimation { text = label });
        node.SetActive(true);
        // The first entry is read before any time passes; four half seconds then bring the text
        // back to where it began.
        var seen = new List<string> { label.Text };
        for (var i = 0; i < 4; i++)
        {
            f.Host.StepSeconds(0.5f);
            seen.Add(label.Text);
        }
        Assert.Equal(["LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING"], seen);
    }

    [Fact]
    public void Ready_then_go_each_with_its_sound_in_about_one_and_a_half_seconds()
    {
        using var f = new GameFixture();
        var readyGo = IdolArcade.Games.QuizCanvas.Instance!.readyGo;
        // Sounds are counted as a difference, since the fixture may have played some before this
        // point.
        var sounds = f.Audio.PlayedCount;
        var host = f.App.Scene.Root.CreateChild("Host");
        var routine = readyGo.Show();
        var frames = 0;
        var phases = new List<string>();
        var task = f.App.Scene.Scheduler.Start(routine, host);
        // The limit of 200 frames turns a routine that never ends into a failed check instead of
        // an endless loop.
        while (task.IsRunning && frames < 200)
        {
            var phase = readyGo.ReadyTransform.ActiveSelf ? "R" : readyGo.GoTransform.ActiveSelf ? "G" : "-";
            // A phase is noted only when it changes, so the expected two entries also prove that
            // no frame fell between ready and go with neither showing.
            if (phases.Count == 0 || phases[^1] != phase) phases.Add(phase);
            f.Host.Step();
            frames++;
        }
        Assert.Equal(["R", "G"], phases);
        Assert.InRange(frames, 43, 50);
        Assert.Equal(2, f.Audio.PlayedCount - sounds);
        Assert.False(readyGo.IsShowing);
        // The go sign must be back at its normal scale when the routine ends, or the next showing
        // would begin from a changed size.
        Assert.Equal(Vector2.One, readyGo.GoTransform.Scale);
    }
}
