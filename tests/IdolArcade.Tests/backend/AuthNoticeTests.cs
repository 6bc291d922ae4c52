/*
 * Runs sign-ups and log-ins that the account service refuses and checks the text the player gets
 * in NoticeWindow. The game is first taken to the main screen, where the player has an anonymous
 * account that a sign-up would turn into an e-mail account. The throttling test makes such an
 * account before it sends wrong passwords to it, and the last test checks the wording of the wait
 * without starting the game.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Backend;

/// <summary>Refused sign-ups and sign-ins tell the player what to do, in a notice.</summary>
public class AuthNoticeTests
{
    /// <summary>
    /// Exists is asked before Instance is used, since the window may not have been made yet.
    /// </summary>
    private static bool Shows(string body) =>
        NoticeWindow.Exists && NoticeWindow.Instance!.IsCanvasShown && NoticeWindow.Instance.BodyText.Text == body;

    // the password given at sign-up → the notice
    [Theory]
    [InlineData("123456", AuthNotice.Common)]
    [InlineData("password", AuthNotice.Common)]
    [InlineData("      ", AuthNotice.Common)]
    [InlineData("aaaaaaaa", AuthNotice.Common)]
    [InlineData("abc", AuthNotice.Short)]
    public void A_sign_up_with_a_refused_password_says_why(string password, string notice)
    {
        // Six digits or six blanks are long enough and are refused as too common; the three
        // letters are refused for their length.
        using var f = new GameFixture();
        f.StartToMain();
        var ok = f.Finish(f.Backend.SignIn.ChangeAnonyToEmail("fan@example.com", password));
        Assert.False(ok);
        Assert.True(f.StepUntil(() => Shows(notice)), $"no notice for {password.Length} characters");
        // A refused sign-up must leave the player on the anonymous account as before.
        Assert.True(f.Backend.SignIn.Account!.IsAnonymous);
    }

    [Fact]
    public void Repeated_wrong_passwords_are_throttled_with_the_wait_told()
    {
        using var f = new GameFixture();
        f.StartToMain();
        // The address has to belong to an account first, so that the log-ins below fail on the
        // password alone.
        var linked = f.Finish(f.Backend.SignIn.ChangeAnonyToEmail("fan@example.com", "secret-1"));
        Assert.True(linked);

        var notices = new List<string?>();
        // Only the first and the last of the eight notices are checked, so the try at which
        // throttling sets in may change within these bounds.
        for (var i = 0; i < 8; i++)
        {
            var ok = f.Finish(f.Backend.SignIn.LogIn("fan@example.com", "wrong-" + i));
            Assert.False(ok);
            notices.Add(f.Notices.LastAccountNotice);
        }
        // the first refusals say only that the pair is wrong; once throttled, how long to wait
        Assert.Equal(AuthNotice.Wrong, notices[0]);
        var throttled = notices.Last()!;
        Assert.StartsWith("로그인 시도가 너무 많습니다.", throttled, StringComparison.Ordinal);
        Assert.Matches(@"\d+초 후에", throttled);
        Assert.True(Shows(throttled));
    }

    /// <summary>
    /// Rounding down would send the player back too early: 29.1 seconds must be told as 30, and 0.2
    /// as 1, not 0. A whole second stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(1.0, 1)]
    [InlineData(29.1, 30)]
    public void The_wait_is_told_in_whole_seconds_rounded_up(double seconds, int shown) =>
        Assert.Contains($"{shown}초", AuthNotice.TooMany(TimeSpan.FromSeconds(seconds)), StringComparison.Ordinal);
}
