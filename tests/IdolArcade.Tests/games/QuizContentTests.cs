/*
 * Checks how the quiz treats the content it is given: which stored records are played, how text
 * written by players is drawn, how often a group is read, and which picture a round shows. Each
 * test starts its own QuizRig, writes records into the embedded database or answers on the fake
 * network, and then plays through the real screen. Results are read from the canvas, the draw
 * list, the stored counters and two logs, one from the backend and one from the game.
 * QuizCanvas.Cookies, a static store of what was read, links one game to the next within a test.
 */
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Main;

namespace IdolArcade.Tests.Games;

public class QuizContentTests
{
    [Fact]
    public void Malformed_quizzes_are_skipped_with_a_log_line_and_answers_count_at_the_node_read()
    {
        using var rig = QuizRig.Start();
        // Stored under node 4 but naming another key. It is still played, and the checks below
        // show that node 4 takes the count.
        var renamed = QuizRig.QuizJson("A", "4");
        renamed["Key"] = "elsewhere";
        var noAnswer = QuizRig.QuizJson("A", "6");
        noAnswer["R"] = "";
        // A count of 1.5 stops the whole record from parsing, so the backend reports it. The
        // record without an answer does parse, and the game skips it later.
        var fractional = QuizRig.QuizJson("A", "7");
        fractional["RC"] = 1.5;
        // two buttons with one text: the one not found first would count as wrong
        var twin = QuizRig.QuizJson("A", "8");
        // The added space shows that answers are compared without their outer blanks: "x" and "x "
        // count as the same text.
        twin["W2"] = twin["R"]!.GetValue<string>() + " ";
        var blank = QuizRig.QuizJson("A", "9");
        blank["W3"] = "  ";
        // Of these ten nodes just 0 and 4 can be played. Cleared keys are stored as a
        // comma-separated list, where "5,6" would read as two keys.
        rig.PutData("A", new JsonObject
        {
            ["0"] = QuizRig.QuizJson("A", "0"),
            ["1"] = "not a quiz",
            ["2"] = QuizRig.QuizJson("ZZ", "2"),
            ["3"] = QuizRig.QuizJson("A", "3", uid: "x"),
            ["4"] = renamed,
            ["5,6"] = QuizRig.QuizJson("A", "5,6"),
            ["6"] = noAnswer,
            ["7"] = fractional,
            ["8"] = twin,
            ["9"] = blank,
        });
        // a group outside the catalogue is not played at all
        rig.PutQuizzes("ZZ", 3);
        rig.Open("A/ZZ");

        // Four moves are offered but two questions exist, so Play stops early and returns 2.
        Assert.Equal(2, rig.Play("RRRR"));
        rig.WaitSummary();
        Assert.Equal(2, rig.Quiz.title.successCnt);
        // Sorted before comparing, because the order of play comes from the random source.
        Assert.Equal(["0", "4"], rig.Home.GetAchv("Quiz", "A")!.Split(',').Order(StringComparer.Ordinal));
        Assert.Null(rig.Home.GetAchv("Quiz", "ZZ"));

        rig.SettleCounters();
        // The stored 10 plus one right answer. The next check makes sure nothing was written under
        // the key the record claimed.
        Assert.Equal(11, rig.Counter("Quiz/A/Data/4/RC"));
        Assert.Null(MainKitRaw(rig, "Quiz/A/Data/elsewhere"));

        string[] backend = [.. rig.BackendLog.Lines];
        string[] game = [.. rig.Log.Lines];
        // Parse failures and key mismatches go to the backend's log, while records that parse but
        // cannot be played go to the game's log.
        Assert.Contains(backend, l => l.Contains("Quiz/A/Data/1 does not parse", StringComparison.Ordinal));
        Assert.Contains(backend, l => l.Contains("Quiz/A/Data/7 does not parse", StringComparison.Ordinal));
        Assert.Contains(backend, l => l.Contains("Quiz/A/Data/4 names key elsewhere", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("Quiz/A/Data/2 skipped", StringComparison.Ordinal) && l.Contains("ZZ", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("Quiz/A/Data/3 skipped", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("Quiz/A/Data/5,6 skipped", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("Quiz/A/Data/6 skipped", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("Quiz/A/Data/8 skipped", StringComparison.Ordinal));
        Assert.Contains(game, l => l.StartsWith("Quiz/A/Data/9 skipped", StringComparison.Ordinal));
        Assert.Contains(game, l => l.Contains("group ZZ is not in the catalogue", StringComparison.Ordinal));
    }

    private static string? MainKitRaw(QuizRig rig, string path) => IdolArcade.Tests.Main.MainKit.Raw(rig.F, path);

    [Fact]
    public void Texts_that_players_wrote_are_shown_as_written()
    {
        using var rig = QuizRig.Start();
        var quiz = QuizRig.QuizJson("A", "0", uid: "player00");
        // The doubled backslash stores a backslash and an n, which the screen turns into a line
        // break. The closing noparse tag must be drawn like any other characters.
        quiz["Q"] = "<color=red>빨강</color>\\n<b>굵게</b></noparse><size=90>크게</size>";
        quiz["R"] = "<size=90>정답</size>";
        quiz["W1"] = "<b>W</b>";
        quiz["Desc"] = "<color=#ff0000>설명</color>";
        rig.PutData("A", new JsonObject { ["0"] = quiz });
        rig.PutNickname("player00", "<b>닉</b>");
        rig.Open("A");
        Assert.True(rig.WaitQuestion());
        // the maker's nickname is read from the backend after the question shows
        Assert.True(rig.F.StepUntil(() => rig.Quiz.presenterText.Text.Length > 0));
        // One more step, so that the draw list holds the nickname that has just arrived.
        rig.F.Host.Step();

        // Text is drawn in pieces, so they are joined before searching. The question is looked for
        // as two literals because its line break splits it.
        var drawn = string.Concat(rig.F.Host.DrawnTexts());
        foreach (var literal in new[] { "<color=red>빨강</color>", "<b>굵게</b></noparse><size=90>크게</size>", "<size=90>정답</size>", "<b>W</b>", "<b>닉</b>" })
            Assert.Contains(literal, drawn);
        // the program's own markup still works: the group line is drawn at its size
        var line = rig.F.Host.DrawList.Commands.ToArray().First(c => c.Kind == IdolArcade.Platform.Graphics.DrawKind.Text && c.TextSpan.ToString() == "[");
        var question = rig.F.Host.DrawList.Commands.ToArray().First(c => c.Kind == IdolArcade.Platform.Graphics.DrawKind.Text && c.TextSpan.ToString().Contains("빨강", StringComparison.Ordinal));
        Assert.NotEqual(line.FontSize, question.FontSize);

        // The description belongs to the panel shown after an answer, so the round is answered
        // first.
        rig.TapButton(rig.WrongButton);
        rig.F.Host.Step();
        Assert.Contains("<color=#ff0000>설명</color>", string.Concat(rig.F.Host.DrawnTexts()));
    }

    [Fact]
    public void Content_is_read_once_per_run_an_empty_group_included_and_a_failed_read_again_next_game()
    {
        using var rig = QuizRig.Start();
        rig.PutQuizzes("A", 2);
        rig.Open("A/B");
        Assert.Equal(2, rig.Play("RRR"));
        rig.WaitSummary();
        // One read for each of A and B. The rig counts them in its FailWhen hook, which lets every
        // call through.
        Assert.Equal(2, rig.ContentReads);
        // An empty group is kept as an empty entry; without it the next game could not tell "read
        // and empty" from "not read".
        Assert.Empty(QuizCanvas.Cookies["B"]);

        // the same run: both groups come from what was read, the empty one too
        rig.CloseSummary();
        rig.Open("B/A");
        Assert.Equal(2, rig.Play("RRR"));
        rig.WaitSummary();
        Assert.Equal(2, rig.ContentReads);

        // a read that fails every time gives up after the retries; the game does not start and nothing is kept
        QuizCanvas.Cookies.Clear();
        var reads = 0;
        // Replaces the rig's counting hook, so ContentReads stands still from here. The increment
        // is always above zero, so each content read is counted and fails, while other operations
        // stop at the name test and pass.
        rig.F.App.CloudLink.FailWhen = op => op == "GetAllQuizData" && Interlocked.Increment(ref reads) > 0;
        rig.CloseSummary();
        rig.Open("A");
        Assert.True(rig.F.StepUntil(() => NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf, 20_000));
        Assert.False(rig.SummaryShown);
        // The first attempt plus MaxRetry repeats.
        Assert.Equal(1 + IdolArcade.Backend.CountedCalls.MaxRetry, reads);
        Assert.Equal(0, rig.Quiz.RoundsPlayed);
        // Unlike the empty group above, a failed read leaves no entry, which is what lets the next
        // game read again.
        Assert.False(QuizCanvas.Cookies.ContainsKey("A"));
        Assert.Contains(rig.Log.Lines, l => l.StartsWith(QuizCanvas.DataIsNull, StringComparison.Ordinal));

        rig.F.App.CloudLink.FailWhen = null;
        NoticeWindow.Instance!.Hide();
        rig.Open("A");
        Assert.True(rig.WaitQuestion());
        Assert.Equal(2, QuizCanvas.Cookies["A"].Count);
    }

    [Fact]
    public void A_quiz_without_a_picture_shows_its_banner_and_a_missing_picture_the_plain_frame()
    {
        using var rig = QuizRig.Start();
        rig.PutData("B", new JsonObject
        {
            ["0"] = QuizRig.QuizJson("B", "0"),
            ["1"] = QuizRig.QuizJson("B", "1", url: "http://pics.test/gone.png"),
        });
        rig.Open("B");
        // Keyed by quiz, since the seeded draw decides which of the two comes first.
        var frames = new Dictionary<string, System.Numerics.Vector2>();
        for (var i = 0; i < 2; i++)
        {
            Assert.True(rig.WaitQuestion());
            // Taken before the tap, because the next round sets the size anew.
            frames[rig.Quiz.curQuiz!.Key] = rig.Quiz.ImageRect.SizeDelta;
            Assert.Equal(rig.Quiz.curQuiz.Key == "1", rig.Quiz.noPicture!.ActiveSelf);
            rig.TapButton(rig.RightButton);
        }
        // the banner is 48 x 48; the address that answers 404 leaves the plain frame
        Assert.Equal(new System.Numerics.Vector2(96, 96), frames["0"]);
        Assert.Equal(QuizCanvas.MissingFrame, frames["1"]);
        // One request in total: the quiz whose own picture is missing does not fall back to the
        // banner.
        Assert.Equal(1, rig.Net.Calls("http://pics.test/B/banner.png"));
    }
}
