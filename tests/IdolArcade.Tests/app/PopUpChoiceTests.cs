/*
 * Tests the announcements shown in turn and the player's choice not to see one again.
 * NeverOpenCookieManager is static and keeps its marks in the current app's Prefs under
 * NeverOpen_0 and so on, so the tests create a GameFixture before touching it. SetCookie stores a
 * mark, SetUp loads the stored marks for a given day and drops ended or unreadable ones, and
 * Current then filters the announcements by date and loaded marks. PopUpWindowTests follows the
 * same choice from the window's buttons, with pictures served by a fake fetcher.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.App;

public class PopUpChoiceTests
{
    /// <summary>
    /// Dates are passed as text, the form PopUp holds them in, so a test can also hand in one that
    /// does not parse.
    /// </summary>
    private static PopUp P(string key, string start, string end) => new() { Key = key, StartDate = start, EndDate = end };

    [Theory]
    [InlineData("2021-03-31", true)]  // the mark holds through its end date
    [InlineData("2021-04-01", false)] // and is deleted at the first start after it
    public void A_mark_hides_its_announcement_until_its_end_date(string today, bool hidden)
    {
        using var f = new GameFixture();
        var popUp = P("spring", "2021-03-01", "2021-03-31");
        NeverOpenCookieManager.SetCookie(popUp);
        NeverOpenCookieManager.SetUp(DateTime.Parse(today));
        Assert.Equal(hidden, NeverOpenCookieManager.Exist("spring"));
        // The mark must be gone from the store too, not just from the loaded list, so that its
        // slot is free again.
        Assert.Equal(hidden, f.App.Prefs.HasKey("NeverOpen_0"));
    }

    [Fact]
    public void A_mark_is_on_disk_before_the_game_quits()
    {
        // the game may end without its quit path (killed, a crash): the choice is not lost with it
        using var f = new GameFixture();
        NeverOpenCookieManager.SetCookie(P("winter", "2026-12-01", "2026-12-31"));
        // A second LocalPrefs on the same folder reads what was written to disk, while the running
        // game's own copy would show the mark even if it had not been saved.
        var onDisk = new IdolArcade.Platform.Device.LocalPrefs(f.DataFolder);
        Assert.Contains("winter", onDisk.GetString("NeverOpen_0"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_fourth_mark_has_no_effect()
    {
        using var f = new GameFixture();
        foreach (var k in new[] { "a", "b", "c", "d" }) NeverOpenCookieManager.SetCookie(P(k, "2026-12-01", "2026-12-31"));
        NeverOpenCookieManager.SetUp(new DateTime(2026, 12, 23));
        // Three marks fit. The fourth is refused and does not push out the oldest.
        Assert.Equal(["a", "b", "c"], NeverOpenCookieManager.NeverOpenCookies.Select(c => c.Key));
    }

    [Fact]
    public void Current_announcements_follow_their_dates_and_marks_and_bad_entries_are_skipped()
    {
        using var f = new GameFixture();
        // One mark is broken JSON, the other is valid JSON with an end date that does not parse;
        // SetUp must get past both without throwing.
        f.App.Prefs.SetString("NeverOpen_0", "{ not json");
        f.App.Prefs.SetString("NeverOpen_1", """{ "Key": "marked", "EndDate": "someday" }""");
        NeverOpenCookieManager.SetUp(new DateTime(2026, 12, 23));
        Assert.False(f.App.Prefs.HasKey("NeverOpen_0")); // unreadable marks are dropped
        Assert.False(f.App.Prefs.HasKey("NeverOpen_1"));
        NeverOpenCookieManager.SetCookie(P("marked", "2026-12-01", "2026-12-31"));

        var today = new DateTime(2026, 12, 23);
        // With today at 23 December the entries sit on the edges: starting or ending today counts
        // as current, while ending on the 22nd or starting on the 24th does not. "soon" is no
        // date, so that entry is skipped without spoiling the rest.
        var list = new[]
        {
            P("starts-today", "2026-12-23", "2027-01-05"),
            P("ended-yesterday", "2026-12-01", "2026-12-22"),
            P("ends-today", "2026-12-01", "2026-12-23"),
            P("marked", "2026-12-01", "2026-12-31"),
            P("bad-date", "soon", "2026-12-31"),
            P("future", "2026-12-24", "2026-12-31"),
        };
        Assert.Equal(["starts-today", "ends-today", "marked"], NeverOpenCookieManager.Current(list, today).Select(p => p.Key));
        NeverOpenCookieManager.SetUp(today); // the mark stored above takes effect at the next set-up
        Assert.Equal(["starts-today", "ends-today"], NeverOpenCookieManager.Current(list, today).Select(p => p.Key));
    }
}

public class PopUpWindowTests
{
    [Fact]
    public void Current_announcements_show_one_after_another_each_with_its_own_picture()
    {
        using var f = new GameFixture();
        f.StartToMain();
        var fetcher = new IdolArcade.Platform.Net.FakeHttpFetcher();
        // Replaces the source behind the app's pictures, so the two addresses are answered from
        // memory.
        f.Pictures.Inner = fetcher;
        var red = new IdolArcade.Platform.Graphics.Color(220, 40, 40);
        var blue = new IdolArcade.Platform.Graphics.Color(40, 40, 220);
        fetcher.Respond("http://127.0.0.1/a.png", IdolArcade.Tests.Images.Pictures.Png(64, 64, red));
        fetcher.Respond("http://127.0.0.1/b.png", IdolArcade.Tests.Images.Pictures.Png(64, 64, blue));
        fetcher.Hold(); // the first picture arrives late, after its window is gone

        using (f.App.EnterMainLoop())
            PopUpQueue.ShowInTurn(
            [
                new PopUp { Key = "a", ImageUrl = "http://127.0.0.1/a.png", Width = 700, Height = 900 },
                new PopUp { Key = "b", ImageUrl = "http://127.0.0.1/b.png", Width = 700, Height = 900 },
            ]);
        f.Host.Step();
        var first = PopUpWindow.Instance!;
        Assert.Equal("a", first.curPopUp!.Key);
        // The second announcement waits its turn and is not stacked on the first.
        Assert.Single(f.Manager.UIList, u => u is PopUpWindow);
        first.OnCloseBtn();
        // Exists is asked first because there may be no window for some frames between the two
        // announcements.
        Assert.True(f.StepUntil(() => PopUpWindow.Exists && PopUpWindow.Instance!.curPopUp?.Key == "b"));
        // Releases the held replies, including the red picture meant for the window already
        // closed.
        fetcher.Open();
        var second = PopUpWindow.Instance!;
        Assert.True(f.StepUntil(() => second.PopUpImage.Texture != null));
        // Further frames give a late red picture the chance to land wrongly before the colour is
        // checked.
        f.Host.Step(5);
        Assert.True(IdolArcade.Tests.Images.Pictures.IsAbout(second.PopUpImage.Texture, blue));
        second.OnNeverOpenBtn();
        second.OnCloseBtn(); // a second answer does nothing
        f.Host.Step();
        Assert.False(PopUpWindow.Exists);
        // The first announcement was closed without a mark, so the one for "b" takes slot 0; a
        // slot 1 would mean the second press had been counted.
        Assert.True(f.App.Prefs.HasKey("NeverOpen_0"));
        Assert.False(f.App.Prefs.HasKey("NeverOpen_1"));
    }
}
