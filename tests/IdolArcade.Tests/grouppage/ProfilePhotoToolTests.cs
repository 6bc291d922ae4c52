/*
 * Runs the tool that turns the best-ranked photo of each target into its official picture. Tool
 * wires it to the rig's real service and ranking, but takes the downloaded picture from a
 * delegate, so no network is used and a failed download is simply null. The tests then compare the
 * returned results with the database tables and the stored image files, for a full walk, a
 * repeated run and runs with one failing step.
 */
using IdolArcade.Backend;
using IdolArcade.GroupPage;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Tests.Images;

namespace IdolArcade.Tests.GroupPage;

public class ProfilePhotoToolTests
{
    /// <summary>
    /// Ranking is pinned to the rig's date, so the winner does not depend on the day the tests run.
    /// </summary>
    private static ProfilePhotoTool Tool(GroupPageRig rig, Func<string, PixelBuffer?> fetch) =>
        new(rig.Hub.Service, (g, t) => rig.Hub.Service.Rank(g, t, GroupPageRig.Today, "yyyy-MM-dd", CancellationToken.None),
            url => Task.FromResult(fetch(url)), rig.Log);

    /// <summary>
    /// The database hands back raw JSON, so a stored address arrives in quotes; this unwraps it. A
    /// missing node becomes an empty string.
    /// </summary>
    private static string Text(string? json) => json == null ? "" : System.Text.Json.JsonSerializer.Deserialize<string>(json) ?? "";

    [Fact]
    public void The_top_photos_become_the_official_pictures()
    {
        using var rig = GroupPageRig.Start();
        // Both posts are one day old, so top wins with 40 × 99 = 3960 points against 2 × 99 = 198.
        rig.Post("A", "top", "A", 40, "2026-12-22 10:00", image: "http://pics.test/top.png");
        rig.Post("A", "low", "A", 2, "2026-12-22 10:00", image: "http://pics.test/low.png");
        rig.Post("A", "solo", "A_m1", 9, "2026-12-21 10:00", image: "http://pics.test/solo.png");
        // This post can win its ranking but carries an empty image address, so there is nothing to
        // download.
        rig.Post("B", "bare", "B_n0", 9, "2026-12-21 10:00", image: null);
        var fetched = new List<string>();
        var done = rig.Await(() => Tool(rig, url => { lock (fetched) fetched.Add(url); return GroupPageRig.Photo(); }).AdoptAll(rig.Hub.Groups.Values.ToList()));

        // Results come in walking order, each group followed by its members; the indexes used
        // below rely on it.
        Assert.Equal(["A", "A_m0", "A_m1", "B", "B_n0"], done.Select(a => a.Target));
        var group = done[0];
        Assert.Equal("top", group.Winner);
        Assert.NotNull(group.Copy512);
        Assert.NotNull(group.Copy256);
        Assert.True(group.WorldCup && group.GroupPicture);
        Assert.Equal(group.Copy256, Text(rig.Stored("WorldCup/Urls/A")));
        Assert.Equal(group.Copy256, Text(rig.Stored("GroupInfo/A/Profile")));
        Assert.Equal(group.Copy512, Text(rig.Stored("SlidingPuzzle/A/Data/" + group.PuzzleKey)));
        // a member's photo goes to the world cup table only
        var solo = done[2];
        Assert.Equal("solo", solo.Winner);
        Assert.Null(solo.Copy512);
        Assert.Equal(solo.Copy256, Text(rig.Stored("WorldCup/Urls/A_m1")));
        Assert.Null(rig.Stored("GroupInfo/A_m1"));
        // no photo, no picture: nothing written, the tool goes on
        Assert.Null(done[1].Winner);
        Assert.Equal("해당 피드 이미지 URL 미존재", done[4].Problem);
        // Sorted and then reversed, so the order of the downloads does not matter. Each winner is
        // fetched once, even where two sizes are made from it, and the losing photo is not
        // fetched.
        Assert.Equal(["http://pics.test/top.png", "http://pics.test/solo.png"], fetched.Order().Reverse());
        Assert.Contains(rig.Log.Lines, l => l.Contains("@@@@ 전체 업로드 완료 @@@@"));

        // the copies are the photo shrunk to 512 and 256 a side
        var small = PictureCodec.Decode(rig.StoredFile(AvatarService.ProfileImagePath("A", "top", 256)!));
        // The source is 900 by 675, so the longer side is the one that must match the size.
        Assert.Equal(256, Math.Max(small.Width, small.Height));
        var large = PictureCodec.Decode(rig.StoredFile(AvatarService.ProfileImagePath("A", "top", 512)!));
        Assert.Equal(512, Math.Max(large.Width, large.Height));
    }

    [Fact]
    public void Copies_that_exist_are_not_made_again()
    {
        using var rig = GroupPageRig.Start();
        rig.Post("A", "top", "A", 40, "2026-12-22 10:00");
        var first = rig.Await(() => Tool(rig, _ => GroupPageRig.Photo()).Adopt("A", "A"));
        var marker = Pictures.Jpeg(8, 8, new Color(1, 2, 3));
        // Both copies are replaced by a tiny picture with different bytes; if the second run
        // uploaded again, these bytes would be gone.
        foreach (var size in new[] { 512, 256 })
            rig.PutFile(AvatarService.ProfileImagePath("A", "top", size)!, marker);
        // An outdated address is planted so that the second run has something to correct.
        Put("GroupInfo/A/Profile", "\"http://elsewhere/old.png\"");
        var second = rig.Await(() => Tool(rig, _ => GroupPageRig.Photo()).Adopt("A", "A"));

        Assert.NotNull(first.PuzzleKey);
        Assert.NotNull(second.Copy256);
        // The puzzle table already lists this photo, so no new key is handed out and the table
        // keeps its single entry.
        Assert.Null(second.PuzzleKey);
        foreach (var size in new[] { 512, 256 })
            Assert.Equal(marker, rig.StoredFile(AvatarService.ProfileImagePath("A", "top", size)!));
        // the tables are written again all the same
        Assert.Equal(second.Copy256, Text(rig.Stored("GroupInfo/A/Profile")));
        Assert.Single(System.Text.Json.Nodes.JsonNode.Parse(rig.Stored("SlidingPuzzle/A/Data")!)!.AsObject());

        void Put(string path, string json) => IdolArcade.Tests.Main.MainKit.Put(rig.F, path, json);
    }

    // what fails → the problem named, what is written
    [Theory]
    [InlineData("fetch", "텍스쳐 Null 실패", false, false)]
    [InlineData("UploadProfileImage", "256 스토리지 업로드 실패", false, false)]
    [InlineData("UploadWolrdCupUrl", null, false, true)]
    [InlineData("UploadGroupInfoUrl", null, true, false)]
    public void A_failed_step_is_logged_and_the_rest_goes_on(string failing, string? problem, bool cup, bool groupPicture)
    {
        using var rig = GroupPageRig.Start();
        rig.Post("A", "top", "A", 40, "2026-12-22 10:00");
        // Set only after the post is stored. The name must equal the operation's name exactly, as
        // the comparison is plain string equality; "fetch" matches through the download delegate
        // below instead.
        rig.F.App.CloudLink.FailWhen = op => op == failing;
        var result = rig.Await(() => Tool(rig, _ => failing == "fetch" ? null : GroupPageRig.Photo()).Adopt("A", "A"));
        rig.F.App.CloudLink.FailWhen = null;
        // A missing picture or a failed upload stops both tables from being written and names a
        // problem. A failed table write leaves Problem null and shows only in its own flag, while
        // the other table is still written.
        Assert.Equal(problem, result.Problem);
        Assert.Equal(cup, result.WorldCup);
        Assert.Equal(groupPicture, result.GroupPicture);
        Assert.Equal(cup, rig.Stored("WorldCup/Urls/A") != null);
    }
}
