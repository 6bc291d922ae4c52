using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

public class SignInRetryTests
{
    [Theory]
    [InlineData(2)]  // fewer than the counted tries: no notice needed
    [InlineData(5)]  // more: the network notice shows while it keeps trying
    public void Failed_anonymous_sign_ins_are_tried_again_until_a_fresh_player_reaches_the_main_screen(int failures)
    {
        using var f = new GameFixture();
        var seen = 0;
        f.App.CloudLink.FailWhen = op => op == "SignInAnonymously" && seen++ < failures;
        f.StartToMain();
        var account = f.Backend.signedInUser!;
        Assert.True(account.IsAnonymous);
        Assert.Equal(failures + 1, seen);
        Assert.Equal(failures > BackendController.MaxRetry, f.Backend.NetworkNoticeCount > 0);
    }

    [Theory]
    [InlineData(2)]  // twice failed is not twice refused: no switch to an anonymous account
    [InlineData(5)]
    public void Failed_log_ins_with_kept_credentials_are_tried_again_and_stay_the_same_player(int failures)
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            string id;
            using (var first = new GameFixture(dataFolder: folder))
            {
                first.StartToMain();
                bool? linked = null;
                first.Backend.ChangeAnonyToEmail("fan@example.com", "secret-1", ok => linked = ok);
                Assert.True(first.StepUntil(() => linked != null));
                Assert.True(linked);
                first.App.Credentials.Set(IntroLoadingCanvas.EMAIL, "fan@example.com");
                first.App.Credentials.Set(IntroLoadingCanvas.PASSWORD, "secret-1");
                id = first.Backend.MyUID;
            }

            using var second = new GameFixture(dataFolder: folder);
            var seen = 0;
            second.App.CloudLink.FailWhen = op => op == "LogIn" && seen++ < failures;
            second.StartToMain();
            var account = second.Backend.signedInUser!;
            Assert.False(account.IsAnonymous);
            Assert.Equal(id, account.Id);
            Assert.Equal(failures + 1, seen);
            Assert.Equal(failures > BackendController.MaxRetry, second.Backend.NetworkNoticeCount > 0);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_network_the_sign_in_waits_with_the_notice_and_goes_on_when_it_returns()
    {
        using var f = new GameFixture();
        var started = false;
        f.App.Started += () => started = true;
        // the connection drops just as the sign-in goes out
        f.App.CloudLink.FailWhen = op =>
        {
            if (op != "SignInAnonymously") return false;
            f.App.Network.IsReachable = false;
            return true;
        };
        f.App.Start();
        Assert.True(f.StepUntil(() => f.Backend.NetworkNoticeCount > 0));
        f.Host.StepSeconds(10);
        Assert.Null(f.Backend.signedInUser);
        f.App.CloudLink.FailWhen = null;
        f.App.Network.IsReachable = true;
        Assert.True(f.StepUntil(() => started));
        Assert.True(f.Backend.signedInUser!.IsAnonymous);
    }
}
