/*
 * Runs the photo flow end to end on a headless game: picture files go into a temporary folder, the
 * picker lists them, a tap or a dropped file picks one, and the crop view turns it into a cut.
 * xUnit builds a new instance for every test case, so each gets its own game and folder through
 * the fixture, and Dispose tears both down. Results arrive through callbacks after some frames, so
 * the tests act, step the host and then look at what the callback stored. Absence is checked the
 * same way, after a few extra frames.
 */
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Tests.Photos;

/// <summary>The picker and the crop view driven the way a player does, on the real game.</summary>
public sealed class PickerFlowTests : IDisposable
{
    private readonly PicturesFixture f = new();

    public void Dispose() => f.Dispose();

    private Platform.Hosting.HeadlessHost Host => f.Game.Host;

    private void Tap(Platform.Scene.Node node)
    {
        // The tap point comes from the node's screen rectangle, so the layout is brought up to
        // date first; a stale rectangle would send the tap somewhere else.
        f.Game.App.Scene.Layout();
        Host.TapAt(node.ScreenRect.Center);
    }

    /// <summary>
    /// Throws when no cell or more than one has the name, so a test cannot go on with the wrong
    /// cell. Entry is read without a null check, so call this after the listing is in.
    /// </summary>
    private static GalleryCell Cell(GalleryPicker picker, string name) => picker.Cells.Single(c => c.Entry!.Name == name);

    /// <summary>
    /// Exists is asked first, so a run without any notice yet answers false without touching
    /// Instance. The title is compared too, since another notice could be on screen.
    /// </summary>
    private static bool NoticeShown(string title) =>
        NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown && NoticeWindow.Instance.TitleText.Text == title;

    private bool CropOpen => CropView.InstanceOrNull is { IsOpen: true };

    private bool Logged(string text) => f.Log.Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Opens the picker through the app operation and waits for its thumbnails; the box gets the cut.</summary>
    private (GalleryPicker Picker, Images.Answer<Texture> Cut) PickAndCrop(float ratio)
    {
        var cut = new Images.Answer<Texture>();
        var picker = GalleryPicker.Instance!;
        // The operation takes no folder, so the picker must be pointed at the fixture's folder
        // before it opens.
        picker.Folder = f.Folder;
        f.Manager.PickImageAndCrop(t => cut.Set(t), ratio);
        Assert.True(picker.IsOpen);
        Assert.Equal(AppManager.Str_PickTitle, picker.titleText.Text);
        f.AwaitThumbnails(picker);
        // GetFileName gives an empty string for a path that ends in a separator, so the separator
        // is trimmed before the name is compared.
        Assert.Equal(Path.GetFileName(Path.TrimEndingDirectorySeparator(f.Folder)), picker.folderText.Text);
        return (picker, cut);
    }

    public enum Away { BackKey, BackButton, TakenAway }

    [Theory]
    [InlineData(Away.BackKey)]
    [InlineData(Away.BackButton)]
    [InlineData(Away.TakenAway)]
    public void Backing_out_of_the_picker_gives_no_callback(Away how)
    {
        f.Write("a.jpg", PictureKit.Jpeg(300, 200));
        var (picker, cut) = PickAndCrop(1f);
        // Kept from before the closing, because the check at the end needs the same texture object
        // to see that it was released.
        var thumb = Cell(picker, "a.jpg").Thumbnail;
        Assert.NotNull(thumb);
        switch (how)
        {
            case Away.BackKey: Host.PressBack(); break;
            case Away.BackButton: Tap(picker.backBtn.Node); break;
            case Away.TakenAway: picker.Hide(); break;
        }
        Host.Step(10);
        Assert.False(picker.IsOpen);
        Assert.False(CropOpen);
        Assert.False(cut.HasValue);
        // the thumbnails go with the opening
        Assert.True(thumb!.IsDisposed);
        Assert.DoesNotContain(f.Manager.UIList, u => u == picker);
    }

    /// <summary>
    /// The cut is the largest area of the ratio (width over height) that fits in 300 by 200: 1
    /// gives 200 by 200, 0.8 gives 200 × 0.8 = 160 wide, and 1.5 matches the picture itself. Ratio
    /// 0 sets no shape, so the whole picture comes back.
    /// </summary>
    [Theory]
    [InlineData(1f, 200, 200)]
    [InlineData(0f, 300, 200)]
    [InlineData(0.8f, 160, 200)]
    [InlineData(1.5f, 300, 200)]
    public void Tapping_a_picture_opens_the_crop_view_and_done_gives_the_cut(float ratio, int w, int h)
    {
        f.Write("older.png", PictureKit.Png(64, 64), minutesOld: 5);
        f.Write("a.jpg", PictureKit.Jpeg(300, 200));
        var (picker, cut) = PickAndCrop(ratio);
        // a.jpg carries the base time and older.png is five minutes older, so newest first puts
        // a.jpg in front.
        Assert.Equal("a.jpg", picker.Cells[0].Entry!.Name);

        Tap(Cell(picker, "a.jpg").Node);
        Assert.False(picker.IsOpen);
        Assert.True(f.Game.StepUntil(() => CropOpen));
        var view = CropView.Instance!;
        var shown = view.pictureImage.Texture!;
        Assert.Equal((300, 200), (shown.Width, shown.Height));

        Tap(view.doneBtn.Node);
        Assert.True(f.Game.StepUntil(() => cut.HasValue));
        Assert.Equal((w, h), (cut.Value.Width, cut.Value.Height));
        // JPEG is lossy, so the colour is compared roughly with the one PictureKit.Jpeg fills the
        // picture with.
        Assert.True(Images.Pictures.IsAbout(cut.Value, new Color(240, 80, 120)));
        Assert.Equal(1, cut.Calls);
        // the loaded picture was the view's to give back: it is released, the cut is not
        Assert.True(shown.IsDisposed);
        Assert.False(cut.Value.IsDisposed);
        Assert.False(Logged(AppManager.Str_CropFailed));
    }

    [Fact]
    public void A_picture_that_does_not_decode_shows_a_broken_mark_and_cannot_be_picked()
    {
        f.Write("good.jpg", PictureKit.Jpeg(120, 80), minutesOld: 1);
        f.Write("broken.jpg", PictureKit.CutJpeg());
        var (picker, cut) = PickAndCrop(1f);
        var broken = Cell(picker, "broken.jpg");
        Assert.Equal(GalleryCellState.Broken, broken.State);
        Assert.True(broken.broken.ActiveSelf);
        Assert.Equal(GalleryCellState.Ready, Cell(picker, "good.jpg").State);
        Assert.True(Cell(picker, "good.jpg").Thumbnail!.Width <= GalleryPicker.ThumbnailSide);

        Tap(broken.Node);
        Assert.True(picker.IsOpen);
        Assert.True(NoticeShown(GalleryPicker.Str_BrokenTitle));
        Host.Step(5);
        Assert.False(CropOpen);
        Assert.False(cut.HasValue);
    }

    [Fact]
    public void A_picked_file_that_does_not_load_writes_the_log_line_and_gives_no_callback()
    {
        // The folder is empty here. The wait for thumbnails still ends, because All is true for
        // zero cells once the listing is in.
        var (picker, cut) = PickAndCrop(1f);
        // dropped, so it is picked before any thumbnail could say it is broken
        var bad = PictureKit.Write(f.Folder, "late.png", PictureKit.CutJpeg());
        f.Game.App.DropFiles([bad]);
        Host.Step();
        Assert.False(picker.IsOpen);
        Assert.True(f.Game.StepUntil(() => Logged(AppManager.Str_LoadFailed + bad)));
        Host.Step(5);
        Assert.False(CropOpen);
        Assert.False(cut.HasValue);
        Assert.True(NoticeShown(AppManager.Str_LoadFailedTitle));
    }

    public enum Drop { Picture, TextThenPicture, OnlyText, PictureWhileClosed }

    [Theory]
    [InlineData(Drop.Picture)]
    [InlineData(Drop.TextThenPicture)]
    [InlineData(Drop.OnlyText)]
    [InlineData(Drop.PictureWhileClosed)]
    public void A_dropped_picture_is_picked_while_the_picker_is_open_and_ignored_otherwise(Drop drop)
    {
        // A folder the picker does not list, so a picked path can have come from the drop alone.
        var elsewhere = Directory.CreateTempSubdirectory("idolarcade-drop-").FullName;
        try
        {
            var photo = PictureKit.Write(elsewhere, "dropped.PNG", PictureKit.Png(40, 30));
            var text = PictureKit.Write(elsewhere, "readme.txt", [1, 2, 3]);
            var picked = new Images.Answer<string?>();
            GalleryPicker? picker = null;
            if (drop != Drop.PictureWhileClosed) picker = f.OpenPicker(p => picked.Set(p));
            // Text before the photo shows that the drop is searched for a picture and not judged
            // by its first file.
            f.Game.App.DropFiles(drop switch
            {
                Drop.TextThenPicture => [text, photo],
                Drop.OnlyText => [text],
                _ => [photo],
            });
            Host.Step(2);
            switch (drop)
            {
                case Drop.Picture:
                case Drop.TextThenPicture:
                    Assert.True(picked.HasValue);
                    Assert.Equal(photo, picked.Value);
                    Assert.False(picker!.IsOpen);
                    break;
                case Drop.OnlyText:
                    Assert.False(picked.HasValue);
                    Assert.True(picker!.IsOpen);
                    Assert.True(NoticeShown(GalleryPicker.Str_NotPictureTitle));
                    break;
                case Drop.PictureWhileClosed:
                    Assert.False(GalleryPicker.InstanceOrNull is { IsOpen: true });
                    Assert.False(CropOpen);
                    break;
            }
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    [Fact]
    public void A_second_crop_while_one_is_open_or_opening_is_ignored()
    {
        var first = PictureKit.Halves(400, 200);
        var second = PictureKit.Solid(50, 50);
        var third = PictureKit.Solid(60, 60);
        var got = new List<(string, Texture)>();
        f.Manager.Crop(first, t => got.Add(("first", t)), 1f);
        // same frame: the first has not opened yet
        f.Manager.Crop(second, t => got.Add(("second", t)), 1f);
        Host.Step();
        var view = CropView.Instance!;
        Assert.True(view.IsOpen);
        Assert.Same(first, view.pictureImage.Texture);
        f.Manager.Crop(third, t => got.Add(("third", t)), 1f);
        Host.Step(2);
        Assert.Same(first, view.pictureImage.Texture);

        view.Done();
        Host.Step(2);
        Assert.Equal(["first"], got.Select(g => g.Item1));
        Assert.Equal((200, 200), (got[0].Item2.Width, got[0].Item2.Height));
        Assert.True(first.IsDisposed);
        // An ignored call takes no ownership: the caller's textures stay alive, while the accepted
        // one was released with the view.
        Assert.False(second.IsDisposed || third.IsDisposed);
    }

    public enum Outcome { Done, Cancel, BackKey }

    /// <summary>
    /// Done is the one outcome that calls back; Cancel and the back key write the crop-failed line
    /// instead. The source picture is released in all three, so the caller must not count on it
    /// once the view closes.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Done)]
    [InlineData(Outcome.Cancel)]
    [InlineData(Outcome.BackKey)]
    public void The_crop_reports_once_through_the_queue_and_always_releases_the_picture(Outcome outcome)
    {
        var picture = PictureKit.Halves(400, 200);
        var cut = new Images.Answer<Texture>();
        f.Manager.Crop(picture, t => cut.Set(t), 1f);
        // the view opens at the end of the frame, not inside the call
        Assert.False(CropOpen);
        Host.Step();
        var view = CropView.Instance!;
        Assert.True(view.IsOpen);
        switch (outcome)
        {
            case Outcome.Done:
                view.Done();
                // the callback is posted, never run inside the view's report
                Assert.False(cut.HasValue);
                break;
            case Outcome.Cancel: Tap(view.cancelBtn.Node); break;
            case Outcome.BackKey: Host.PressBack(); break;
        }
        Host.Step(3);
        Assert.False(view.IsOpen);
        Assert.True(picture.IsDisposed);
        Assert.Equal(outcome == Outcome.Done, cut.HasValue);
        Assert.Equal(outcome != Outcome.Done, Logged(AppManager.Str_CropFailed));
        if (outcome == Outcome.Done) Assert.Equal(1, cut.Calls);
    }

    public enum Gesture { MoveInside, DragCorner, Wheel }

    [Theory]
    [InlineData(Gesture.MoveInside)]
    [InlineData(Gesture.DragCorner)]
    [InlineData(Gesture.Wheel)]
    public void Drags_and_the_wheel_change_the_selection_and_done_cuts_what_is_selected(Gesture gesture)
    {
        var picture = PictureKit.Halves(1000, 800);
        var cut = new Images.Answer<Texture>();
        f.Manager.Crop(picture, t => cut.Set(t), 1f);
        Host.Step(2);
        var view = CropView.Instance!;
        var s = view.Selection!;
        // At ratio 1 the selection starts as the largest square, 800 a side, centred in 1000 by
        // 800: x = (1000 - 800) / 2 = 100 and y = 0.
        Assert.Equal(new RectF(100, 0, 800, 800), s.Rect);
        f.Game.App.Scene.Layout();
        switch (gesture)
        {
            case Gesture.MoveInside:
                // There are 100 pixels of picture to the left of the selection, so a long drag
                // ends at x = 0 with the size kept.
                Host.Drag("CropView/MainRect/Work/Picture/Frame", new Vector2(-200, 0));
                Assert.Equal(new RectF(0, 0, 800, 800), s.Rect);
                break;
            case Gesture.DragCorner:
                // Pulling the bottom right corner leaves the top left one in place. The uneven
                // drag of 100 by 60 still gives a square, because the ratio is locked at 1.
                Host.Drag("CropView/MainRect/Work/Picture/HandleBR", new Vector2(-100, -60));
                Assert.Equal(100, s.Rect.X, 2);
                Assert.Equal(0, s.Rect.Y, 2);
                Assert.InRange(s.Rect.Width, 500, 700);
                Assert.Equal(s.Rect.Width, s.Rect.Height, 2);
                break;
            case Gesture.Wheel:
                // One notch at the frame's centre divides the side by the zoom step and keeps the
                // centre at 100 + 400 = 500.
                f.Game.App.Scene.Wheel(view.frame.ScreenRect.Center, 1);
                Assert.Equal(800 / CropView.WheelZoomStep, s.Rect.Width, 2);
                Assert.Equal(500, s.Centre.X, 2);
                break;
        }
        // Taken before Done, while the selection is still the live one; the cut has to match this
        // size in whole pixels.
        var expected = s.ToPixelRect();
        view.Done();
        Assert.True(f.Game.StepUntil(() => cut.HasValue));
        Assert.Equal((expected.Width, expected.Height), (cut.Value.Width, cut.Value.Height));
        // the cut's left edge is red where the selection starts in the red half
        Assert.Equal(new Color(255, 0, 0), cut.Value.Pixels![0, 0]);
    }

    public enum Folder { Empty, Missing }

    [Theory]
    [InlineData(Folder.Empty)]
    [InlineData(Folder.Missing)]
    public void An_empty_or_missing_folder_shows_the_empty_state(Folder folder)
    {
        var picker = GalleryPicker.Instance!;
        picker.Folder = folder == Folder.Empty ? f.Folder : Path.Combine(f.Folder, "gone");
        // A file that is not a picture keeps the folder from being literally empty, so the listing
        // has to filter it out to reach the empty state.
        File.WriteAllText(Path.Combine(f.Folder, "notes.txt"), "not a picture");
        picker.Pick(AppManager.Str_PickTitle, GalleryPicker.MediaTypeImages, _ => { });
        // A missing folder still ends with a listing, so waiting for non-null works in both cases.
        // Thumbnails are not awaited, as there are no pictures to show.
        Assert.True(f.Game.StepUntil(() => picker.Listing != null));
        Host.Step();
        Assert.True(picker.emptyRect.ActiveInHierarchy);
        Assert.False(picker.scroll.Node.ActiveSelf);
        Assert.Equal(GalleryPicker.Str_Empty, picker.emptyTitle.Text);
        Assert.Equal(folder == Folder.Missing ? GalleryPicker.Str_MissingHint : GalleryPicker.Str_EmptyHint, picker.emptyBody.Text);
        // runs are drawn word by word
        Assert.Contains(AppManager.Str_PickTitle, string.Join(" ", Host.DrawnTexts()));
        Assert.Contains(GalleryPicker.Str_Empty, string.Join(" ", Host.DrawnTexts()));
    }

    [Fact]
    public void A_large_folder_shows_the_newest_up_to_the_limit_and_says_so()
    {
        var png = PictureKit.Png(4, 4);
        var over = PictureFiles.MaxListed + 5;
        // File i is i minutes old, so p000.png is the newest and the five highest numbers fall
        // outside the limit.
        for (var i = 0; i < over; i++) f.Write($"p{i:D3}.png", png, minutesOld: i);
        var picker = f.OpenPicker(_ => { });
        f.AwaitThumbnails(picker);
        Assert.Equal(PictureFiles.MaxListed, picker.Cells.Count);
        Assert.Equal("p000.png", picker.Cells[0].Entry!.Name);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, GalleryPicker.Str_Cut, PictureFiles.MaxListed, over), picker.countText.Text);
    }
}
