using IdolArcade.App.Text;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

/// <summary>Records files of several accounts on one device.</summary>
public class AchvOwnerTests
{
    private static string FileIn(string folder, string? uid) =>
        Path.Combine(folder, uid == null ? MainCanvas.ACHV_FILE : MainCanvas.AchvFileOf(uid)!);

    private static Dictionary<string, string> Read(string path) =>
        JsonDic<string, string>.FromJson(File.ReadAllText(path)).ToDictionary();

    private static void Write(string path, Dictionary<string, string> records) =>
        File.WriteAllText(path, new JsonDic<string, string>(records).ToJson());

    [Theory]
    [InlineData("ACHV_someone-else.json", "someone-else", true)]
    [InlineData("ACHV_a.b.json", "a.b", false)]      // a dot could climb out of the folder
    [InlineData("", "../x", false)]
    [InlineData("", "a/b", false)]
    [InlineData("", "", false)]
    public void Only_an_id_that_is_a_safe_file_name_gets_a_file(string expected, string uid, bool safe) =>
        Assert.Equal(safe ? expected : null, MainCanvas.AchvFileOf(uid));

    [Theory]
    [InlineData(true)]   // the old shared file, another account's
    [InlineData(false)]  // the other account's own file
    public void A_failed_upload_keeps_this_accounts_records_without_touching_another_accounts(bool shared)
    {
        using var f = Start();
        var other = FileIn(f.DataFolder, shared ? null : "someone-else");
        Write(other, new() { ["/Quiz/A"] = "1,2", ["UID"] = "someone-else" });
        var before = File.ReadAllText(other);
        Home.RestoreAchv();
        Assert.Null(Home.GetAchv("Quiz", "A"));

        Home.SetAchv("Face", "B", "7");
        f.App.CloudLink.FailWhen = op => op == "UpdateAchv";
        Home.AppOver();
        Assert.True(f.StepUntil(() => f.App.HasQuit));

        Assert.Equal(before, File.ReadAllText(other));
        var mine = Read(FileIn(f.DataFolder, f.Backend.MyUID));
        Assert.Equal("7", mine["/Face/B"]);
        Assert.Equal(f.Backend.MyUID, mine["UID"]);
        Assert.False(mine.ContainsKey("/Quiz/A"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task After_an_account_change_the_new_accounts_upload_leaves_the_last_accounts_file(bool shared)
    {
        using var f = Start();
        var first = f.Backend.MyUID;
        var file = FileIn(f.DataFolder, shared ? null : first);
        Write(file, new() { ["/Quiz/A"] = "1,2", ["UID"] = first });
        Home.RestoreAchv();
        Assert.Equal("1,2", Home.GetAchv("Quiz", "A"));

        using (var accounts = IdolArcade.Cloud.Accounts.AuthService.OpenSqlite(f.DataFolder, new IdolArcade.Cloud.Accounts.AuthOptions { Pbkdf2Iterations = 1_000 }))
            await accounts.SignUpWithEmailAsync("second@example.com", "secret-2");
        var ok = f.Finish(f.Backend.SignIn.LogIn("second@example.com", "secret-2"));
        Assert.True(ok);
        _ = f.OnMainLoop(Home.LoadUserData);
        Assert.True(f.StepUntil(() => Home.CompleteLoaded));
        Assert.Null(Home.GetAchv("Quiz", "A"));

        Home.SetAchv("Face", "B", "7");
        Home.AppOver();
        // frames of no game time: the quit's wait for the upload never runs out, however long a loaded machine takes
        Assert.True(f.Settle(() => f.App.HasQuit));

        // uploaded: the second account has no file, and the first account's records wait for it
        Assert.False(File.Exists(FileIn(f.DataFolder, f.Backend.MyUID)));
        Assert.Equal("1,2", Read(file)["/Quiz/A"]);
    }

    [Fact]
    public void After_the_reset_an_upload_removes_no_file()
    {
        using var f = Start();
        var file = FileIn(f.DataFolder, f.Backend.MyUID);
        Write(file, new() { ["/Quiz/A"] = "1,2", ["UID"] = f.Backend.MyUID });
        Home.RestoreAchv();
        Home.ResetAchvFileState();
        Home.SetAchv("Face", "B", "7");
        Home.AppOver();
        // frames of no game time: the upload is waited for however long a loaded machine takes
        Assert.True(f.Settle(() => f.App.HasQuit));
        Assert.True(File.Exists(file));
    }
}
