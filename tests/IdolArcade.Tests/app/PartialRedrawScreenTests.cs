using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.TestSupport;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.App;

/// <summary>
/// The real main screen as the window keeps it: the games list's ticker typing, then the tabs switched and back.
/// Each frame is drawn whole onto a fresh picture and, as the window does, only where it changed onto the kept
/// one; the two must match, and a letter typed must cost a strip of the window, not the window.
/// </summary>
public sealed class PartialRedrawScreenTests
{
    private const int Width = 270;
    private const int Height = 480;

    [Fact]
    public void The_main_screen_redrawn_where_it_changed_shows_what_a_full_redraw_shows()
    {
        using var f = new GameFixture(Width, Height);
        f.App.StartForGallery();
        f.Host.Step(30);
        var entries = GameApp.GalleryEntries;
        void Show(string name)
        {
            f.App.ClearWindowsForGallery();
            entries.Single(e => e.Name == name).Show(f.App);
        }
        Show("WorldCupUpdateItem");
        f.Host.Step(30);

        var shown = new DrawListSnapshot { TextMetrics = f.App.Scene.TextMetrics };
        var player = new DrawListPlayer();
        var kept = new SoftwareTarget(Width, Height);
        var window = new PixelArea(0, 0, Width, Height);
        var changed = new List<PixelArea>();
        var typed = 0;
        // the announcement typed, held ten seconds and typed again from its first letter, then the tabs
        for (var frame = 0; frame < 540; frame++)
        {
            if (frame == 500) Show("MainCanvas_Vote");
            if (frame == 515) Show("WorldCupUpdateItem");
            f.Host.Step();
            var list = f.Host.DrawList;
            var change = shown.Compare(list, changed);
            switch (change)
            {
                case FrameChange.Full: player.Redraw(list, window, kept); break;
                case FrameChange.Partial:
                    foreach (var area in changed) player.Redraw(list, area, kept);
                    long pixels = 0;
                    foreach (var area in changed) pixels += area.Area;
                    if (frame is > 0 and < 500)
                    {
                        Assert.True(pixels * 8 < window.Area, $"frame {frame}: a letter redrew {pixels} of {window.Area} pixels ({string.Join(" ", changed)})");
                        typed++;
                    }
                    break;
            }
            if (change == FrameChange.None) continue;
            shown.Capture(list);

            var fresh = new SoftwareTarget(Width, Height);
            player.Redraw(list, window, fresh);
            var difference = SoftwareTarget.FirstDifference(fresh.Picture, kept.Picture);
            Assert.True(difference == null, $"frame {frame} ({change}, {string.Join(" ", changed)}): the kept picture differs at {difference}");
        }
        // a letter every 0.1 s, both times the announcement was typed
        Assert.True(typed >= 40, $"{typed} letters typed");
    }
}
