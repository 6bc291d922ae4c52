/*
 * Fills an in-memory cloud database with posts, opens the community tab on them in a windowless
 * app, and scrolls the list while measuring each frame. The posts must be stored before the hub is
 * given a service over the same database, and the board must be selected and loaded before
 * measuring starts. Each measured step sends one wheel notch, runs one frame and then compares the
 * pooled rows with what they held before. That comparison sorts the frame's bytes into refilling
 * frames and others. The scroll direction flips at either end of the list, so one run passes the
 * rows many times.
 */
using System.Diagnostics;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Community;
using IdolArcade.Main;

namespace IdolArcade.Bench;

/// <summary>
/// The community tab headless at 540×960 on a board of 1,000 posts (it lists the newest 100), coasting
/// down and back up by the wheel: the mean and p99 of a frame, bytes allocated per frame, and the most
/// listeners alive at once.
/// </summary>
internal static class BoardBench
{
    public const int Posts = 1000;

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var frames = quick ? 300 : 3000;
        var folder = Directory.CreateTempSubdirectory("idolarcade-boardbench-").FullName;
        var app = new GameApp(new HostOptions { DataFolder = folder, WindowSize = new Vector2(540, 960) });
        using var db = CloudDatabase.Open(new MemoryCloudStorage());
        try
        {
            app.StartForGallery();
            for (var i = 0; i < 30; i++) app.Frame(1f / 30);
            DatabaseReference Ref(string path) => db.Reference(CloudCaller.Admin, path);
            // All posts are collected under full paths and written from the root in one update,
            // rather than as three writes per post.
            var updates = new Dictionary<string, object?>();
            for (var i = 0; i < Posts; i++)
            {
                var key = Ref("Post/B").Push().Key;
                // The index sets the mix: every fourth post is a quiz (i = 3, 7, 11), every third
                // has a two-line body (i = 0, 3, 6), and the authors cycle through nine ids,
                // fan000 to fan008.
                var feed = new Feed { Key = key, Group = "B", Type = i % 4 == 3 ? (int)FeedType.Quiz : 0, UID = "fan" + (i % 9).ToString("D3", System.Globalization.CultureInfo.InvariantCulture), BodyTXT = "게시물 " + i + (i % 3 == 0 ? "\n두 줄째 글이에요" : ""), Date = "2026-12-23 3:00", Q = "문제 " + i, R = "정답", W1 = "오답1", W2 = "오답2", W3 = "오답3" };
                updates["Post/B/" + key + "/Feed"] = RecordJson.ToTree(feed);
                updates["Post/B/" + key + "/Like"] = (long)i;
                updates["PostKey/B/" + key] = 0L;
            }
            // Blocks until the whole update is stored, so the board is complete before anything
            // listens to it.
            Ref("").UpdateChildrenAsync(updates).GetAwaiter().GetResult();
            var hub = CommunityHub.Of(app);
            hub.UseService(new CommunityService(Ref, () => db, () => "me", () => null, () => CloudCaller.Admin, new CloudLink(new Platform.Device.ManualNetworkReachability(true)), hub.Log));
            // Authors are answered from this function, built from the uid alone; the seeded data
            // holds no user records.
            hub.FixtureAuthors = uid => new User { UID = uid, Nic = uid, Lev = 5 };
            using (app.EnterMainLoop())
            {
                MainCanvas.Instance!.ShowForGallery(Navi.Game);
                hub.Forget(() => hub.ShowBoard("B"));
                // the board's posts tab, not its first (the profile photos)
                var board = MainCanvas.Instance.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<CommunityCanvas>()!;
                // The tab and group are set before OnSelect below, so the selection finds them
                // already in place.
                board.tapIndex = 1;
                board.group = "B";
                MainCanvas.Instance.naviController.NaviItemArr[(int)Navi.Community - 1].OnSelect();
            }
            // The short sleeps give background work real time to finish between frames, so the
            // first load stays out of the measurement.
            for (var i = 0; i < 90; i++)
            {
                app.Frame(1f / 30);
                Thread.Sleep(2);
            }
            var tab = MainCanvas.Instance!.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<CommunityCanvas>()!;
            var scroll = tab.list.Scroll;
            var times = new double[frames];
            var most = 0;
            var down = true;
            var turns = 0;
            // frames that put a post into a row (or took one's record from the backend) against the rest: what a
            // record costs on arrival is not what a frame costs
            var shown = new Feed?[tab.pool.Count];
            long refillBytes = 0, otherBytes = 0;
            var refills = 0;
            var rowsFilled = 0;
            GC.Collect();
            // Counts this thread's allocations only. The total also takes in the wheel call and
            // the checks between frames, which the per-frame split further down leaves out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                using (app.EnterMainLoop()) scroll.OnScroll(down ? -0.25f : 0.25f);
                // Read before the frame runs, because the frame may drain the queue; work waiting
                // here marks the frame as one that took records.
                var arriving = app.Scene.MainThread.PendingCount > 0;
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                app.Frame(1f / 30);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                var frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                var refilled = arriving;
                for (var r = 0; r < shown.Length; r++)
                {
                    var now = tab.pool[r].LoadedFeed;
                    // Compared by reference, so a new record object for the same post counts as a
                    // refill. A row that was emptied marks the frame too, but adds nothing to
                    // rowsFilled.
                    if (!ReferenceEquals(now, shown[r]))
                    {
                        refilled = true;
                        if (now != null) rowsFilled++;
                    }
                    shown[r] = now;
                }
                if (refilled)
                {
                    refills++;
                    refillBytes += frameBytes;
                }
                else otherBytes += frameBytes;
                most = Math.Max(most, hub.Service.ActiveListeners);
                var y = scroll.NormalizedPosition.Y;
                // Position 0 is the bottom and 1 the top. Reaching the bottom turns the scroll
                // only once every listed key has its post loaded; until then the wheel keeps
                // pushing down so that more can load.
                if (down && y <= 0 && tab.list.FeedsLoaded >= hub.Board.Keys.Count || !down && y >= 1 && tab.list.FirstIndex == 0)
                {
                    down = !down;
                    turns++;
                }
            }
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Array.Sort(times);
            Console.WriteLine($"board of {Posts} posts ({hub.Board.Keys.Count} listed), {frames} frames coasting, {turns} turns at an end");
            // The times are sorted by now, so p99 is read by rank: with 300 frames, 300 × 0.99 − 1
            // gives index 296, the 297th smallest.
            Console.WriteLine($"frame mean {times.Average():F0} µs, p99 {times[(int)(frames * 0.99) - 1]:F0} µs, {bytes} bytes per frame");
            // Each quotient is guarded because a run may have no frames of one kind. Bytes a row
            // divides the bytes of all refilling frames, including those that only took records.
            Console.WriteLine($"inside the frames: {refills} that refilled rows or took records, {(refills > 0 ? refillBytes / refills : 0)} bytes each ({rowsFilled} rows filled, {(rowsFilled > 0 ? refillBytes / rowsFilled : 0)} bytes a row); {frames - refills} others, {(frames > refills ? otherBytes / (frames - refills) : 0)} bytes each");
            Console.WriteLine($"listeners alive at most: {most} (two counts per row, {tab.pool.Count} rows, and the keys of the board and of the common board)");
            return 0;
        }
        finally
        {
            // The app is shut down before its data folder is deleted; a folder that still can't be
            // removed doesn't fail the run.
            app.Quit();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
