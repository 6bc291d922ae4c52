using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>The week ranking, with the countdown to Monday 00:00 of the server clock.</summary>
public sealed class WeekRankController : GroupRankController
{
    [Bind("Header/DeadLine")] public DeadLineTextController deadLineTextController = null!;
    [Bind("Header/MyVotes")] public Button myVotesBtn = null!;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        // Monday 00:00 passed under the open tab: the new week's points are read
        deadLineTextController.WeekTurned += Load;
        myVotesBtn.OnClick.AddListener(ShowMyVotes);
    }

    /// <summary>The player's ledger of this week's votes in a notice: the newest entries, each group's sum and the total.</summary>
    public void ShowMyVotes()
    {
        if (BackendController.InstanceOrNull is not { } backend) return;
        this.Run(async () =>
        {
            var entries = await backend.Ranking.MyLedger();
            if (entries == null)
            {
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                return;
            }
            NoticeWindow.Instance?.Show(new Notice
            {
                Title = VoteLedger.Str_Title,
                Body = VoteLedger.Describe(entries),
            });
        });
    }

    public override void Show()
    {
        deadLineTextController.StartCountdown();
        Load();
        base.Show();
    }

    public override void Hide()
    {
        deadLineTextController.StopCountdown();
        base.Hide();
    }

    protected override IDisposable Listen(RankingService ranking, Action<IReadOnlyDictionary<string, long>?> answer) => ranking.ListenWeekPoints(answer);
}
