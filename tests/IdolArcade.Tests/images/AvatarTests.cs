/*
 * Drives the avatar feature through a running game: pictures are put into storage or uploaded,
 * then read back as addresses, bytes or textures shown by the top bar, single views and ranking
 * rows. Each test starts its own GameFixture and waits for cloud work through it. Plain colours
 * serve as identity, so a test can tell whose picture a view ended up with. Some tests set
 * FailWhen and HoldWhen on the cloud link to make lookups fail, count reads or delay one.
 */
using System.Collections.Concurrent;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Widgets;
using IdolArcade.Ranking;
using IdolArcade.Tests.Support;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.Images;

public class AvatarTests
{
    /// <summary>
    /// The three lie far apart, so the loss of a JPEG round trip cannot turn one into another when
    /// Pictures.IsAbout compares them.
    /// </summary>
    private static readonly Color Red = new(220, 40, 40, 255), Blue = new(40, 60, 220, 255), Green = new(40, 200, 80, 255);

    private static GameFixture Started()
    {
        var f = new GameFixture();
        f.StartToMain();
        return f;
    }

    /// <summary>
    /// Writes to storage directly as the admin caller, so it works for other players' uids and does
    /// not go through Upload, which also empties the kept address. It blocks until the write ends,
    /// and a failed write throws here instead of surfacing later as a missing picture.
    /// </summary>
    private static void Put(GameFixture f, string uid, int size, byte[] bytes) =>
        f.Backend.Storage!.PutAsync(CloudCaller.Admin, f.Backend.Avatars.AvatarPath(uid, size)!, bytes, "image/jpeg").GetAwaiter().GetResult();

    private static byte[] Jpeg(int side, Color color) => Pictures.Jpeg(side, side, color);

    /// <summary>Fixed noise, so the encoding is long enough to cut.</summary>
    private static byte[] NoiseJpeg(int side)
    {
        var p = new PixelBuffer(side, side);
        new Random(5).NextBytes(p.Pixels);
        // Every fourth byte is alpha (indexes 3, 7, 11 and so on). Setting it to 255 leaves noise
        // in the colours only.
        for (var i = 3; i < p.Pixels.Length; i += 4) p.Pixels[i] = 255;
        return PictureCodec.EncodeJpeg(p, 90);
    }

    /// <summary>A real JPEG followed by padding up to exactly <paramref name="length"/> bytes (decoders stop at the end marker).</summary>
    private static byte[] JpegOfLength(int length, Color color)
    {
        // The length must be at least the encoded size of this 64 by 64 picture, or CopyTo throws.
        // The bytes after it stay zero.
        var jpeg = Jpeg(64, color);
        var padded = new byte[length];
        jpeg.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>
    /// An empty string is the answer when there is no address to give, whether the lookup failed or
    /// no avatar is stored.
    /// </summary>
    private static string MyUrl(GameFixture f, int size) => f.Finish(f.Backend.Avatars.GetMyUrl(size));

    private static bool Upload(GameFixture f, byte[] bytes, int size) => f.Finish(f.Backend.Avatars.Upload(bytes, size));

    private static AvatarViewController NewView(GameFixture f)
    {
        var node = f.App.Scene.Root.CreateChild("AvatarUnderTest");
        node.AddComponent(new Image());
        return node.AddComponent<AvatarViewController>();
    }

    /// <summary>
    /// Compares the request the view has settled with its current one, so an answer to an earlier
    /// load does not end the wait. Ending on the default picture counts as settled too.
    /// </summary>
    private static void Settle(GameFixture f, AvatarViewController view) =>
        Assert.True(f.StepUntil(() => view.SettledRequest == view.Request, 20_000), "the avatar never settled");

    /// <summary>
    /// The null check on the sprite matters: without it, a view with neither a sprite nor a default
    /// picture would pass as showing the default.
    /// </summary>
    private static bool ShowsDefault(AvatarViewController view) =>
        view.AvatarTexture == null && view.AvatarRawImage!.Sprite != null && view.AvatarRawImage.Sprite == view.DefaultAvatarTexture;

    /// <summary>
    /// A matching colour is not enough: the texture must still be alive and be the very one the
    /// sprite draws.
    /// </summary>
    private static bool Shows(AvatarViewController view, Color color) =>
        view.AvatarTexture is { IsDisposed: false } t && view.AvatarRawImage!.Sprite?.Texture == t && Pictures.IsAbout(t, color);

    private static bool NoticeShown() => ErrorNoticeWindow.Exists && ErrorNoticeWindow.Instance is { IsShowing: true };

    [Fact]
    public void Own_addresses_are_kept_per_slot_and_every_size_but_128_shares_one()
    {
        using var f = Started();
        var me = f.Backend.MyUID;
        // All three sizes exist in storage, so an empty address further down can only come from
        // the failed lookup and not from a missing file.
        Put(f, me, 512, Jpeg(32, Red));
        Put(f, me, 128, Jpeg(16, Blue));
        Put(f, me, 256, Jpeg(24, Green));

        var big = MyUrl(f, 512);
        Assert.NotEqual("", big);
        Assert.Equal(big, f.Backend.Avatars.LargeUrl);

        // from here a lookup would fail: only kept addresses can answer
        f.App.CloudLink.FailWhen = op => op == "GetMyProfileUrl";
        Assert.Equal(big, MyUrl(f, 256));
        // Size 256 was answered from the slot that 512 filled, but 128 has its own slot, still
        // empty, so it needs a lookup and that fails.
        Assert.Equal("", MyUrl(f, 128));
        Assert.Equal("", f.Backend.Avatars.SmallUrl);

        // The failure must not have been kept as an answer: once lookups work again, the same call
        // has to find the address and fill only the small slot.
        f.App.CloudLink.FailWhen = null;
        var small = MyUrl(f, 128);
        Assert.NotEqual("", small);
        Assert.NotEqual(big, small);
        Assert.Equal(small, f.Backend.Avatars.SmallUrl);
        Assert.Equal(big, f.Backend.Avatars.LargeUrl);
    }

    [Fact]
    public void A_new_upload_shows_in_the_top_bar_after_a_reload()
    {
        using var f = Started();
        var bar = MainCanvas.Instance!.avatarView;
        // A fresh player has no avatar, which gives the default as a known start before the first
        // upload.
        Settle(f, bar);
        Assert.True(ShowsDefault(bar));

        Assert.True(Upload(f, Jpeg(128, Red), 128));
        MainCanvas.Instance!.ReloadAvatar();
        Settle(f, bar);
        Assert.True(Shows(bar, Red));
        var first = f.Backend.Avatars.SmallUrl;

        // the old address sits in the picture cache; a kept address would bring the old picture back
        Assert.True(Upload(f, Jpeg(128, Blue), 128));
        Assert.Equal("", f.Backend.Avatars.SmallUrl);
        MainCanvas.Instance!.ReloadAvatar();
        Settle(f, bar);
        Assert.True(Shows(bar, Blue));
        Assert.NotEqual(first, f.Backend.Avatars.SmallUrl);
    }

    [Fact]
    public async Task An_account_change_forgets_the_own_address_even_from_a_lookup_under_way()
    {
        using var f = Started();
        Put(f, f.Backend.MyUID, 512, Jpeg(32, Red));
        Assert.NotEqual("", MyUrl(f, 512));

        // the reset lands while a lookup is on its way: the late answer is nobody's
        f.Backend.Avatars.ForgetMyUrls();
        // Has to be started but not finished before InitDR. The emptied slot forces a real lookup,
        // and waiting for it here would leave nothing under way for the reset to overtake.
        var late = f.Backend.Avatars.GetMyUrl(512);
        f.Backend.InitDR();
        Assert.Equal("", f.Finish(late));
        Assert.Equal("", f.Backend.Avatars.LargeUrl);

        // Fills the slot again, so that finding it empty after the login proves the account change
        // cleared it.
        Assert.NotEqual("", MyUrl(f, 512));
        // Creates the second account in the game's own data folder, where the login below finds
        // it. The low iteration count keeps the password hashing quick.
        using (var other = AuthService.OpenSqlite(f.DataFolder, new AuthOptions { Pbkdf2Iterations = 1_000 }))
            await other.SignUpWithEmailAsync("second@example.com", "secret-2");
        Assert.True(f.Finish(f.Backend.SignIn.LogIn("second@example.com", "secret-2")));
        Assert.True(f.StepUntil(() => f.Backend.Avatars.LargeUrl == ""));
        // the new account has no avatar of its own
        Assert.Equal("", MyUrl(f, 512));
    }

    [Theory]
    [InlineData(AvatarService.MaxAvatarBytes, true)]
    [InlineData(AvatarService.MaxAvatarBytes + 1, false)]
    public void Another_players_avatar_is_read_up_to_the_limit_and_refused_whole_above_it(int length, bool shown)
    {
        using var f = Started();
        // Both cases hold the same decodable picture and differ by one byte of padding, so only
        // the size can decide the outcome.
        Put(f, "fanAA", 128, JpegOfLength(length, Green));

        var bytes = f.Finish(f.Backend.Avatars.GetAvatar("fanAA", 128));
        // Above the limit the result is null, not an array cut off at the limit.
        Assert.Equal(shown ? length : null, bytes?.Length);

        var view = NewView(f);
        view.LoadAvatar("fanAA", 128);
        Settle(f, view);
        Assert.Equal(shown, Shows(view, Green));
        Assert.Equal(!shown, ShowsDefault(view));
        Assert.False(NoticeShown());
    }

    // what another player's avatar file holds → whether it shows (otherwise the default, quietly)
    public static TheoryData<string, bool> Files => new()
    {
        { "none", false },
        { "side 512", true },
        { "side 1024", true },
        { "side 1025", false },  // decodable, but beyond the side limit
        { "cut short", false },
        { "not a picture", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Other_players_pictures_that_cannot_be_shown_give_the_default_without_notice_or_warnings(string file, bool shown)
    {
        using var f = Started();
        var log = new LevelLogger();
        f.Notices.Listen(nameof(AvatarService), log);
        // In "cut short", the var pattern matches whatever it gets and merely names the array so
        // that half its length can be taken. The last case starts like a JPEG but has only filler
        // behind it, so a check of the first bytes alone would let it through.
        byte[]? bytes = file switch
        {
            "none" => null,
            "side 512" => Jpeg(512, Green),
            "side 1024" => Jpeg(1024, Green),
            "side 1025" => Jpeg(1025, Green),
            "cut short" => NoiseJpeg(512) is var whole ? whole[..(whole.Length / 2)] : null,
            _ => [0xFF, 0xD8, 0xFF, .. Enumerable.Repeat((byte)0x5A, 4000)],
        };
        if (bytes != null) Put(f, "fanBB", 512, bytes);

        var view = NewView(f);
        f.Notices.Listen(nameof(AvatarViewController), log);
        view.LoadAvatar("fanBB", 512);
        Settle(f, view);
        Assert.Equal(shown, Shows(view, Green));
        Assert.Equal(!shown, ShowsDefault(view));
        // The 1024 picture is accepted but must be scaled down: the texture may not be wider than
        // the 512 that was asked for.
        if (shown) Assert.True(view.AvatarTexture!.Width <= 512);
        Assert.False(NoticeShown());
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        // most players have no avatar: a list of them leaves the log alone
        if (file == "none") Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(true)]   // the row is reused for another fan
    [InlineData(false)]  // the row is hidden
    public void A_late_picture_for_a_recycled_view_is_dropped(bool reused)
    {
        using var f = Started();
        Put(f, "fanAA", 128, Jpeg(128, Red));
        Put(f, "fanBB", 128, Jpeg(128, Blue));
        var view = NewView(f);
        // Continuations run asynchronously so that SetResult does not run the held read inside the
        // test's own call.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Counts reads as they reach the hold, while gone counts them once past it. With a reused
        // row, held is 2 and gone is 1 until the gate opens; with a hidden one they are 1 and 0.
        // Reads may run on other threads, hence Interlocked and Volatile.
        var held = 0;
        var gone = 0;
        // only the first read is held back at the network edge; each read counts as it goes out
        f.App.CloudLink.HoldWhen = op => op == "GetProfileImage" && Interlocked.Increment(ref held) == 1 ? gate.Task : null;
        // Used purely as a counter: it returns false for every operation, so nothing is made to
        // fail.
        f.App.CloudLink.FailWhen = op =>
        {
            if (op == "GetProfileImage") Interlocked.Increment(ref gone);
            return false;
        };

        view.LoadAvatar("fanAA", 128);
        // The first read must be at the gate before the view is recycled, or the read for fanBB
        // could be the one held.
        Assert.True(f.StepUntil(() => Volatile.Read(ref held) == 1));
        if (reused)
        {
            view.LoadAvatar("fanBB", 128);
            Settle(f, view);
            Assert.True(Shows(view, Blue));
        }
        else
        {
            view.Node.SetActive(false);
            // Shown again so that the late answer would have an active view to land on if it were
            // not dropped.
            view.Node.SetActive(true);
        }
        var shown = view.AvatarTexture;

        gate.SetResult();
        // the late read has gone out: its answer has time to come back and must change nothing
        Assert.True(f.StepUntil(() => Volatile.Read(ref gone) == Volatile.Read(ref held)));
        // False is the wanted result: the texture did not change in 100 frames. Comparing
        // references also covers the hidden case, where both are null.
        Assert.False(f.Settle(() => !ReferenceEquals(shown, view.AvatarTexture), maxFrames: 100));
        Assert.Same(shown, view.AvatarTexture);
        if (reused) Assert.True(Shows(view, Blue));
        else Assert.True(ShowsDefault(view));
    }

    [Fact]
    public void A_view_releases_its_picture_when_replaced_or_hidden_and_stays_default_when_shown_again()
    {
        using var f = Started();
        Put(f, "fanAA", 128, Jpeg(128, Red));
        Put(f, "fanBB", 128, Jpeg(128, Blue));
        var view = NewView(f);
        view.LoadAvatar("fanAA", 128);
        Settle(f, view);
        // Kept in a local because the view lets go of the texture, and its disposal is checked
        // afterwards.
        var red = view.AvatarTexture!;
        Assert.True(Shows(view, Red));
        // round: the corners are see-through, the middle is not
        Assert.Equal(0, red.Pixels![0, 0].A);
        Assert.Equal(255, red.Pixels[red.Width / 2, red.Height / 2].A);

        view.LoadAvatar("fanBB", 128);
        // Checked before any frame is stepped: the old picture goes when the new load begins, not
        // when the new picture arrives.
        Assert.True(red.IsDisposed);
        Settle(f, view);
        var blue = view.AvatarTexture!;
        Assert.True(Shows(view, Blue));

        view.Node.SetActive(false);
        Assert.True(blue.IsDisposed);
        Assert.Equal("", view.curUID);
        view.Node.SetActive(true);
        // Gives a wrongly restarted load some frames to show itself. Hiding emptied curUID, so
        // nothing should be loaded.
        f.Host.Step(5);
        Assert.True(ShowsDefault(view));
    }

    [Fact]
    public void Fan_ranking_rows_show_each_fans_avatar_and_the_players_own()
    {
        using var f = global::IdolArcade.Tests.Ranking.RankingKit.Start();
        var me = f.Backend.MyUID;
        Put(f, "fanAA", 128, Jpeg(128, Red));
        Put(f, me, 128, Jpeg(128, Blue));
        var fan = MainCanvas.Instance!.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!.fanRankController;
        fan.group = "A";
        // The fan in the middle has no stored picture, so a row without an avatar sits between two
        // that have one and must not take over a neighbour's.
        fan.ShowList("A",
        [
            new FanRank { UID = "fanAA", Point = 30 },
            new FanRank { UID = "fanCC", Point = 20 },
            new FanRank { UID = me, Point = 10 },
        ], 10, me, 0, null);
        var rows = fan.Items.Take(3).Select(i => i.avatarView).ToArray();
        foreach (var row in rows) Settle(f, row);
        Assert.True(Shows(rows[0], Red));
        Assert.True(ShowsDefault(rows[1]));
        Assert.True(Shows(rows[2], Blue));
        Assert.Equal(me, rows[2].curUID);

        // Clearing a row has to take its picture away, or a reused row would start with the
        // previous fan's face.
        foreach (var item in fan.Items) item.Clear();
        Assert.All(rows, r => Assert.True(ShowsDefault(r)));
    }

    /// <summary>
    /// Collects each entry with its level for the tests to inspect. Entries may arrive from other
    /// threads, so they go into a concurrent queue, and reading Entries copies what is there at
    /// that moment. IsEnabled lets all levels through, which the check for an entirely empty log
    /// depends on.
    /// </summary>
    private sealed class LevelLogger : ILogger
    {
        private readonly ConcurrentQueue<(LogLevel Level, string Text)> entries = new();

        public IReadOnlyList<(LogLevel Level, string Text)> Entries => entries.ToArray();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            entries.Enqueue((logLevel, formatter(state, exception)));
    }
}
