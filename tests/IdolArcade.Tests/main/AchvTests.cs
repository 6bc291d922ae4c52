using System.Text.Json;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

public class AchvTests
{
    /// <summary>The records file of an account, or the old shared one without an account.</summary>
    private static string FileIn(string folder, string? uid = null) =>
        Path.Combine(folder, uid == null ? MainCanvas.ACHV_FILE : MainCanvas.AchvFileOf(uid)!);

    private static string FileOf(GameFixture f) => FileIn(f.DataFolder, f.Backend.MyUID);

    private static Dictionary<string, string> ReadFile(string path) =>
        JsonDic<string, string>.FromJson(File.ReadAllText(path)).ToDictionary();

    private static void WriteFile(string path, Dictionary<string, string> records) =>
        File.WriteAllText(path, new JsonDic<string, string>(records).ToJson());

    /// <summary>Counts the uploads at the network edge and lets them through, fails them, or (null) holds them for good.</summary>
    private sealed class Uploads(bool? answer)
    {
        public const string Operation = "UpdateAchv";
        private readonly TaskCompletionSource never = new();
        public int Count;

        public void Hook(GameFixture f)
        {
            f.App.CloudLink.HoldWhen = op =>
            {
                if (op != Operation) return null;
                Interlocked.Increment(ref Count);
                return answer == null ? never.Task : null;
            };
            f.App.CloudLink.FailWhen = op => op == Operation && answer == false;
        }
    }

    /// <summary>A monotonic counter that moves a tenth of a second each time it is read.</summary>
    private sealed class SteppingTime : TimeProvider
    {
        private long reads;
        public override long TimestampFrequency => 10;
        public override long GetTimestamp() => Interlocked.Increment(ref reads);
    }

    [Theory]
    [InlineData("Quiz", "1,2", "2,3", "1,2,3")]                // the union: the server's order first
    [InlineData("Face", "", "4,5", "4,5")]
    [InlineData("IntroSong", "7", "", "7")]
    [InlineData("Quiz", "1,,2", "2,1", "1,2")]                 // empty keys and repeats drop out
    [InlineData("Commu", "2026-01-02,1,0,0,0", "2026-01-02,3,0,1,0", "2026-01-02,3,0,1,0")]
    [InlineData("Commu", "2026-01-03,0,2,0,0", "2026-01-02,1,0,0,0/2026-01-03,1,0,0,1", "2026-01-02,1,0,0,0/2026-01-03,1,2,0,1")]
    [InlineData("Commu", "2026-01-01,5,0,0,0/2026-01-03,0,0,1,0", "2026-01-02,0,1,0,0", "2026-01-01,5,0,0,0/2026-01-02,0,1,0,0/2026-01-03,0,0,1,0")]
    public void Server_and_device_records_merge_without_losing_either(string kind, string server, string saved, string expected) =>
        Assert.Equal(expected, MainCanvas.MergeAchv(kind, server, saved));

    [Fact]
    public void Records_are_kept_by_kind_and_group_and_unusable_keys_are_refused()
    {
        using var f = Start();
        var main = Home;
        main.SetAchv("Quiz", "A", "1,2");
        main.SetAchv("Quiz", "../x", "9");
        main.SetAchv("Face.", "A", "9");
        Assert.Equal("1,2", main.GetAchv("Quiz", "A"));
        Assert.Null(main.GetAchv("Face", "A"));
        Assert.Equal(["/Quiz/A"], MainCanvas.Instance!.newAchvDic.Keys);
        Assert.Equal("1,2", MainCanvas.Instance!.achvDic["/Quiz/A"]);
    }

    [Fact]
    public void Quitting_with_no_changed_records_quits_at_once_without_an_upload()
    {
        using var f = Start();
        var uploads = new Uploads(true);
        uploads.Hook(f);
        Home.AppOver();
        Assert.True(f.App.HasQuit);
        Assert.Equal(0, uploads.Count);
        Assert.False(File.Exists(FileOf(f)));
    }

    [Fact]
    public void The_quit_answer_uploads_the_changed_records_then_quits()
    {
        using var f = Start();
        var (me, uid) = (MyNode(f), f.Backend.MyUID);
        Put(f, me + "/Achv", """{ "Quiz": { "B": "5" } }""");
        Home.SetAchv("Quiz", "A", "1,2");
        Home.SetAchv("Commu", "A", "2026-01-02,1,0,0,0");
        Home.AppOver();
        Assert.False(f.App.HasQuit);
        // frames of no game time: on a loaded machine the upload's answer may come later than the limit's frames
        Assert.True(f.Settle(() => f.App.HasQuit));
        // read straight from the store: the services of the quit game are closed
        Assert.Equal("""{"Commu":{"A":"2026-01-02,1,0,0,0"},"Quiz":{"A":"1,2","B":"5"}}""", Stored(f.DataFolder, uid, me + "/Achv"));
        Assert.False(File.Exists(FileOf(f)));
    }

    [Theory]
    [InlineData(false)]   // the upload failed
    [InlineData(null)]    // the upload did not answer within the second
    public void An_upload_that_does_not_make_it_keeps_every_record_in_the_file(bool? answer)
    {
        using var f = Start();
        var uploads = new Uploads(answer);
        uploads.Hook(f);
        MainCanvas.Instance!.achvDic["/Face/B"] = "8";                 // known from the server, unchanged
        Home.SetAchv("Quiz", "A", "1,2");
        Home.AppOver();
        if (answer == null)
        {
            f.Host.StepSeconds(0.9f);
            Assert.False(f.App.HasQuit);
            Assert.True(f.StepUntil(() => f.App.HasQuit, maxFrames: 40));
        }
        // the failure comes back from another thread: frames of no game time wait for it
        else Assert.True(f.Settle(() => f.App.HasQuit));
        Assert.Equal(1, uploads.Count);
        var saved = ReadFile(FileOf(f));
        Assert.Equal("1,2", saved["/Quiz/A"]);
        Assert.Equal("8", saved["/Face/B"]);
    }

    /// <summary>The stored value at a path of a quit game, read as its player.</summary>
    private static string? Stored(string folder, string uid, string path)
    {
        using var services = CloudServices.OpenEmbedded(folder, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        return services.Database.Reference(new Cloud.CloudCaller(uid), path).GetValueAsync().GetAwaiter().GetResult().GetRawJsonValue();
    }

    private static void SetStored(string folder, string uid, string path, string value)
    {
        using var services = CloudServices.OpenEmbedded(folder, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        services.Database.Reference(new Cloud.CloudCaller(uid), path).SetValueAsync(value).GetAwaiter().GetResult();
    }

    [Fact]
    public void Offline_the_file_is_written_and_the_next_start_restores_uploads_and_only_then_deletes_it()
    {
        var folder = NewFolder();
        try
        {
            string me, uid;
            using (var first = Start(folder))
            {
                (me, uid) = (MyNode(first), first.Backend.MyUID);
                Home.SetAchv("Quiz", "A", "1,2");
                first.App.Network.IsReachable = false;
                Home.AppOver();
                Assert.True(first.StepUntil(() => first.App.HasQuit));
                Assert.Equal("1,2", ReadFile(FileIn(folder, uid))["/Quiz/A"]);
            }
            // meanwhile the server learnt more, from another device
            SetStored(folder, uid, me + "/Achv/Quiz/A", "3");

            // the load restores the file and merges it with the server's fresher value
            using var second = Start(folder);
            Assert.Equal("3,1,2", Home.GetAchv("Quiz", "A"));
            Assert.Equal("3,1,2", MainCanvas.Instance!.newAchvDic["/Quiz/A"]);
            Assert.True(File.Exists(FileIn(folder, uid)), "the file went before anything was uploaded");

            Home.AppOver();
            // frames of no game time: the quit's wait for the upload never runs out on a loaded machine
            Assert.True(second.Settle(() => second.App.HasQuit));
            Assert.False(File.Exists(FileIn(folder, uid)));
            Assert.Equal("\"3,1,2\"", Stored(folder, uid, me + "/Achv/Quiz/A"));
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    [Fact]
    public void A_restored_file_survives_a_run_whose_upload_fails_again()
    {
        using var f = Start();
        WriteFile(FileIn(f.DataFolder), new() { ["/Quiz/A"] = "1,2", ["/Face/B"] = "4", ["UID"] = f.Backend.MyUID });
        MainCanvas.Instance!.achvDic["/Quiz/A"] = "9";
        Home.RestoreAchv();
        Assert.Equal("9,1,2", Home.GetAchv("Quiz", "A"));
        Assert.Equal(new[] { "/Face/B", "/Quiz/A" }, MainCanvas.Instance!.newAchvDic.Keys.Order(StringComparer.Ordinal));
        new Uploads(false).Hook(f);
        Home.AppOver();
        Assert.True(f.StepUntil(() => f.App.HasQuit));
        // the old shared file moved into the account's own one
        var saved = ReadFile(FileOf(f));
        Assert.Equal(("9,1,2", "4"), (saved["/Quiz/A"], saved["/Face/B"]));
        Assert.False(File.Exists(FileIn(f.DataFolder)));
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("""{"keys":["/Quiz/A"],"values":["1"]}""", false)]
    public void An_unreadable_file_is_moved_aside_and_the_load_goes_on(string text, bool unreadable)
    {
        using var f = Start();
        File.WriteAllText(FileIn(f.DataFolder), text);
        Home.RestoreAchv();
        Assert.Equal(unreadable, File.Exists(Path.Combine(f.DataFolder, MainCanvas.ACHV_BAD_FILE)));
        Assert.Equal(!unreadable, File.Exists(FileIn(f.DataFolder)));
        Assert.Equal(unreadable ? null : "1", Home.GetAchv("Quiz", "A"));
    }

    [Fact]
    public void An_oversized_file_is_left_unread_where_it_is()
    {
        using var f = Start();
        using (var file = File.Create(FileIn(f.DataFolder))) file.SetLength(MainCanvas.MaxAchvFileBytes + 1);
        Home.RestoreAchv();
        Assert.Empty(MainCanvas.Instance!.newAchvDic);
        Assert.Equal(MainCanvas.MaxAchvFileBytes + 1, new FileInfo(FileIn(f.DataFolder)).Length);
        Assert.False(File.Exists(Path.Combine(f.DataFolder, MainCanvas.ACHV_BAD_FILE)));
    }

    [Fact]
    public void Another_accounts_file_is_neither_restored_nor_removed()
    {
        using var f = Start();
        WriteFile(FileIn(f.DataFolder), new() { ["/Quiz/A"] = "1,2", ["UID"] = "someone-else" });
        Home.RestoreAchv();
        Assert.Null(Home.GetAchv("Quiz", "A"));
        Assert.Empty(MainCanvas.Instance!.newAchvDic);
        Home.AppOver();
        Assert.True(f.App.HasQuit);
        Assert.True(File.Exists(FileIn(f.DataFolder)));
    }

    [Theory]
    [InlineData(true, false)]   // uploaded at once: no file
    [InlineData(false, true)]   // failed: the file
    [InlineData(null, true)]    // no answer within the second: the file
    public void Closing_the_window_takes_the_same_care_of_the_records(bool? answer, bool file)
    {
        using var f = Start();
        Home.HookQuit();
        Home.HookQuit(); // a second hook must not upload twice
        var uploads = new Uploads(answer);
        uploads.Hook(f);
        // game time stands still while the quit blocks: an upload held for good needs a clock that moves
        if (answer == null) f.App.Time = new SteppingTime();
        var (me, uid) = (MyNode(f), f.Backend.MyUID);
        Home.SetAchv("Quiz", "A", "1,2");
        f.App.Quit();
        Assert.Equal(1, uploads.Count);
        Assert.Equal(file, File.Exists(FileOf(f)));
        Assert.Equal("1,2", file ? ReadFile(FileOf(f))["/Quiz/A"] : JsonSerializer.Deserialize<string>(Stored(f.DataFolder, uid, me + "/Achv/Quiz/A")!));
    }

    [Fact]
    public void Closing_the_window_offline_reaches_the_real_backend_and_keeps_the_file()
    {
        using var f = Start();
        Home.HookQuit();
        Home.SetAchv("IntroSong", "A", "3");
        f.App.Network.IsReachable = false;
        f.App.Quit();
        Assert.Equal("3", ReadFile(FileOf(f))["/IntroSong/A"]);
    }

    [Fact]
    public void Closing_the_window_uploads_through_the_backend_within_the_quit()
    {
        using var f = Start();
        var (me, uid) = (MyNode(f), f.Backend.MyUID);
        Home.HookQuit();
        Home.SetAchv("Face", "C", "1,4");
        f.App.Quit();
        Assert.False(File.Exists(FileOf(f)));
        Assert.Equal("\"1,4\"", Stored(f.DataFolder, uid, me + "/Achv/Face/C"));
    }
}
