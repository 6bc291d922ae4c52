using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

/// <summary>
/// The real game started to its main screen with a two-group catalogue, fixture quizzes in the embedded
/// database, pictures on a fake network and a seeded random source; and the moves a player makes.
/// </summary>
internal sealed class QuizRig : IDisposable
{
    public const string Catalogue = """
        {
          "A": { "Key": "A", "Name": "에이", "Boy": true, "Banner": "http://pics.test/A/banner.png" },
          "B": { "Key": "B", "Name": "비", "Boy": false, "Banner": "http://pics.test/B/banner.png" }
        }
        """;

    private QuizRig(GameFixture f) => F = f;

    public GameFixture F { get; }
    public FakeHttpFetcher Net { get; } = new();
    public ListLogger Log { get; } = new();
    public ListLogger BackendLog { get; } = new();
    /// <summary>Every content read the game asked the backend for, by operation name.</summary>
    public int ContentReads;

    public QuizCanvas Quiz => QuizCanvas.Instance!;
    public MainCanvas Home => MainCanvas.Instance!;
    public ScoreWindow Summary => ScoreWindow.Instance!;
    public bool SummaryShown => ScoreWindow.Exists && ScoreWindow.Instance!.Node.ActiveSelf;
    public bool Asking => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf;
    public int MissionValue => Item(TypeOfGame.Quiz).mission!.Value;

    public static QuizRig Start(int seed = 7)
    {
        var rig = new QuizRig(IdolArcade.Tests.Main.MainKit.Start());
        var f = rig.F;
        GroupsKit.LoadCatalogue(f, Catalogue);
        rig.F.Pictures.Inner = rig.Net;
        rig.Net.Respond("http://pics.test/A/banner.png", Pictures.Png(64, 36, new Color(200, 160, 240)));
        rig.Net.Respond("http://pics.test/B/banner.png", Pictures.Png(48, 48, new Color(160, 220, 200)));
        f.App.Scene.Random = new SeededRandomSource(seed);
        f.Notices.Listen(nameof(GameRecordService), rig.BackendLog);
        f.Notices.Listen(nameof(QuizCanvas), rig.Log);
        f.App.CloudLink.FailWhen = op =>
        {
            if (op == "GetAllQuizData") Interlocked.Increment(ref rig.ContentReads);
            return false;
        };
        return rig;
    }

    /// <summary>A quiz as stored; answers are distinct so a tap names one button.</summary>
    public static JsonObject QuizJson(string group, string key, long rc = 10, long wc = 10, string uid = "", string url = "") => new()
    {
        ["Key"] = key,
        ["Group"] = group,
        ["Q"] = $"{group} 퀴즈 {key}\\n두 번째 줄",
        ["R"] = "정답 " + key,
        ["W1"] = "오답 " + key + "-1",
        ["W2"] = "오답 " + key + "-2",
        ["W3"] = "오답 " + key + "-3",
        ["Desc"] = "설명 " + key,
        ["UID"] = uid,
        ["Url"] = url,
        ["RC"] = rc,
        ["WC"] = wc,
    };

    /// <summary>Puts <paramref name="count"/> quizzes (keys 0..count-1) under the group.</summary>
    public void PutQuizzes(string group, int count, long rc = 10, long wc = 10)
    {
        var data = new JsonObject();
        for (var i = 0; i < count; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            data[key] = QuizJson(group, key, rc, wc);
        }
        PutData(group, data);
    }

    public void PutData(string group, JsonObject data) => Put(F, "Quiz/" + group + "/Data", data.ToJsonString());

    /// <summary>Stores a player's public nickname, which the quiz shows as its maker.</summary>
    public void PutNickname(string uid, string nickname) =>
        Put(F, F.Backend.UserPath(uid)! + "/Pub/Nic", System.Text.Json.JsonSerializer.Serialize(nickname));

    public long? Counter(string path) =>
        F.Backend.Ref(path).GetValueAsync().GetAwaiter().GetResult().Value is long n ? n : null;

    /// <summary>Waits until every answer-counter transaction has finished.</summary>
    public void SettleCounters() => Assert.True(F.StepUntil(() => F.Backend.Games.InFlight == 0), "answer counters still in flight");

    /// <summary>Opens the quiz the way the game list does after its checks.</summary>
    public void Open(string groups)
    {
        Quiz.Show(groups);
        F.Host.Step();
    }

    /// <summary>Until a question waits for its answer; false when the game ended first.</summary>
    public bool WaitQuestion() =>
        F.StepUntil(() => (Quiz.canSubmit && Quiz.contentGO.ActiveInHierarchy) || SummaryShown, 20_000) && !SummaryShown;

    public int RightButton => Quiz.answer_Btn_Index;

    public int WrongButton => (Quiz.answer_Btn_Index + 1) % 4;

    public void TapButton(int i) => Tap(F, Quiz.ChoiseBtnArr[i].Node);

    /// <summary>Lets the round's time run out.</summary>
    public void TimeOut() => Assert.True(F.StepUntil(() => !Quiz.canSubmit, 600), "the round did not time out");

    public void BackAndAnswer(bool yes)
    {
        F.Host.PressBack();
        Assert.True(F.StepUntil(() => Asking, 30));
        GroupsKit.Answer(F, yes);
    }

    /// <summary>
    /// Plays one move per round: R right, W wrong, T timeout, B back key answered yes. Stops when the game
    /// ends; returns the moves made.
    /// </summary>
    public int Play(string script)
    {
        var moves = 0;
        foreach (var move in script)
        {
            if (!WaitQuestion()) break;
            moves++;
            switch (move)
            {
                case 'R': TapButton(RightButton); break;
                case 'W': TapButton(WrongButton); break;
                case 'T': TimeOut(); break;
                case 'B': BackAndAnswer(true); break;
                default: throw new ArgumentException($"unknown move {move}");
            }
        }
        return moves;
    }

    /// <summary>Until the score window has paid what the game earned.</summary>
    public void WaitPaid() => Assert.True(F.StepUntil(() => !Summary.IsPaying, 20_000), "the reward was not paid");

    /// <summary>Taps OK and waits until the window (after its payment) and the game have closed.</summary>
    public void CloseSummary()
    {
        F.Host.Tap("ScoreWindow/MainRect/BottomRect/Ok");
        Assert.True(F.StepUntil(() => !SummaryShown, 2_000), "the score window did not close");
    }

    public void WaitSummary() => Assert.True(F.StepUntil(() => SummaryShown, 20_000), "the game did not end");

    /// <summary>Chooses groups in the picker the game list opened, and submits.</summary>
    public void Choose(params string[] groups)
    {
        Assert.True(F.StepUntil(() => SelectGroupWindow.Exists && SelectGroupWindow.Instance!.IsAsking && SelectGroupWindow.Instance.canSubmit));
        foreach (var t in SelectGroupWindow.Instance!.groupItemController.InListOrder().Where(t => t.isSelected).ToArray())
            F.Host.Tap("Group_" + t.group);
        foreach (var g in groups) F.Host.Tap("Group_" + g);
        GroupsKit.Submit(F);
    }

    public void Dispose() => F.Dispose();
}
