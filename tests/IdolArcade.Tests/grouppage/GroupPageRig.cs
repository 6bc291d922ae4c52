/*
 * Builds the world the group page tests share: a started game, a small catalogue, a hub with a
 * fixed clock and helpers that read and write the backend directly. A test calls Start, stores
 * posts, then runs service or page operations through Await, which steps the game until they end.
 * Disposing the rig disposes the game.
 */
using System.Text.Json.Nodes;
using IdolArcade.GroupPage;
using IdolArcade.Platform.Graphics;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.GroupPage;

/// <summary>
/// The real game at its main screen with groups A (members m0, m1) and B (member n0), profile-photo posts
/// put into the embedded database as the board stores them, and a server clock the test sets.
/// </summary>
internal sealed class GroupPageRig : IDisposable
{
    /// <summary>
    /// Ages of posts are counted from this moment, so the dates in tests and their expected points
    /// depend on it.
    /// </summary>
    public static readonly DateTime Today = new(2026, 12, 23, 15, 0, 0);

    private GroupPageRig(GameFixture f) => F = f;

    public GameFixture F { get; }
    public GroupPageHub Hub { get; private set; } = null!;
    public ListLogger Log { get; } = new();

    public static GroupPageRig Start()
    {
        var rig = new GroupPageRig(IdolArcade.Tests.Main.MainKit.Start());
        var f = rig.F;
        GroupsKit.LoadCatalogue(f, """
            {"A":{"Key":"A","Name":"에이","Members":["m0","m1"],"FC":100,"Profile":"http://pics.test/A.png"},
             "B":{"Key":"B","Name":"비","Members":["n0"],"FC":10}}
            """);
        rig.Hub = GroupPageHub.Of(f.App);
        rig.Hub.Clock = () => Today;
        return rig;
    }

    /// <summary>A profile-photo post as the board keeps it, listed under its target.</summary>
    public void Post(string group, string key, string target, long likes, string date, int type = 1, string? image = "http://pics.test/p.png", string? listUnder = null)
    {
        var feed = new JsonObject { ["Key"] = key, ["Group"] = group, ["Type"] = type, ["UID"] = "fan", ["R"] = target, ["Date"] = date, ["ImageURL"] = image ?? "" };
        Put(F, $"Post/{group}/{key}", new JsonObject { ["Feed"] = feed, ["Like"] = likes }.ToJsonString());
        // The ranking finds posts through this key list. A listUnder that differs from target
        // makes a post whose own target disagrees with its listing.
        Put(F, $"ProfilePostKey/{group}/{listUnder ?? target}/{key}", "0");
    }

    public T Await<T>(Func<Task<T>> start)
    {
        // The task starts on the main loop and needs further steps to finish, so blocking on
        // Result before it completes could hang. A failed task surfaces here as an
        // AggregateException.
        var task = F.OnMainLoop(start);
        Assert.True(F.StepUntil(() => task.IsCompleted), "the operation did not end");
        return task.Result;
    }

    /// <summary>
    /// Today is passed in directly, so this path does not read the hub's clock.
    /// </summary>
    public ProfileRankLoad Rank(string group, string target) =>
        Await(() => Hub.Service.Rank(group, target, Today, "yyyy-MM-dd", CancellationToken.None));

    public string? Stored(string path) => Raw(F, path);

    public byte[] StoredFile(string path) => F.Backend.Storage!.GetBytesAsync(IdolArcade.Cloud.CloudCaller.Admin, path, 1 << 22).GetAwaiter().GetResult();

    public void PutFile(string path, byte[] bytes) => F.Backend.Storage!.PutAsync(IdolArcade.Cloud.CloudCaller.Admin, path, bytes, "image/jpeg").GetAwaiter().GetResult();

    /// <summary>
    /// The default is 900 by 675, larger than both the 512 and 256 copies, so each one has to be
    /// shrunk.
    /// </summary>
    public static PixelBuffer Photo(int side = 900) => Pictures.Solid(side, side * 3 / 4, new Color(240, 160, 200));

    public void Dispose() => F.Dispose();
}
