using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>
/// The vote window: a number of votes for one group, paid with coins in the same transaction, with the
/// group's points and place this week followed live while it is open.
/// </summary>
public sealed class VoteWindow : SingletonPrefab<VoteWindow>
{
    public const string Str_Description1 = "<size=54>G</size>";
    public const string Str_Description2 = "\n투표 하나당 <color=red>100코인</color> 입니다.\n내 아이돌을 주인공으로\n만들어 보아요^^";
    public const string Str_MaxVote1 = "(가능한 최대 투표 : ";
    public const string Str_MaxVote2 = ")";
    public const string Str_ResultTitle = "투표 결과 알림";
    public const string Str_Result1 = "에게 ";
    public const string Str_Result2 = "개 투표 완료 ^.^\n투표량만큼 경험치도 증가합니다!";

    [Bind("MainRect/Description")] public Label descriptionText = null!;
    [Bind("MainRect/InputBox/VoteInput")] public InputField voteInput = null!;
    [Bind("MainRect/MaxVote")] public Label maxVoteText = null!;
    [Bind("MainRect/BottomRect/Submit")] public Button submitBtn = null!;
    [Bind("MainRect/BottomRect/Cancel")] public Button cancelBtn = null!;
    [Bind("MainRect/InputBox/Max")] public Button maxBtn = null!;
    [Bind("MainRect/Standing")] public GroupStanding standing = null!;

    public string groupName = "";
    public long maxVote;
    /// <summary>The votes entered; 0 while the field holds no valid number.</summary>
    public long amount;

    /// <summary>Coins per vote, from the settings.</summary>
    public static long price => AppManager.Economy.VoteCost;

    /// <summary>Coins the window counts with; the main screen's copy unless set (the gallery).</summary>
    public long? CoinsOverride;

    /// <summary>Coins of votes sent and not yet answered: they are paid only on the answer, so not offered again.</summary>
    public long CoinsInFlight { get; private set; }

    private long Coins => Math.Max(0, (CoinsOverride ?? (MainCanvas.Exists ? MainCanvas.Instance!.Coin : 0)) - CoinsInFlight);

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        voteInput.ContentType = InputContentType.IntegerNumber;
        voteInput.OnValueChanged.AddListener(OnValueChanged);
        submitBtn.OnClick.AddListener(OnSubmit);
        cancelBtn.OnClick.AddListener(Hide);
        maxBtn.OnClick.AddListener(() => voteInput.Text = maxVote.ToString(CultureInfo.InvariantCulture));
    }

    public void Show(string _groupName)
    {
        base.Show();
        groupName = _groupName;
        var cost = price;
        // the title names the group by key and full name; a name is shown as written, never as markup
        descriptionText.Text = Str_Description1.Replace("G", Groups.GroupNames.Titled(_groupName, AppManager.GroupInfoDic).EscapeRichText(), StringComparison.Ordinal)
            + Str_Description2.Replace("100", cost.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        standing.Show(_groupName);
        maxVote = cost > 0 ? Coins / cost : 0;
        maxVoteText.Text = Str_MaxVote1 + maxVote.ToString(CultureInfo.InvariantCulture) + Str_MaxVote2;
        amount = 0;
        voteInput.SetTextWithoutNotify("");
    }

    /// <summary>A valid number (capped at the maximum) becomes the amount; anything else casts nothing.</summary>
    public void OnValueChanged(string text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            amount = 0;
            return;
        }
        if (n > maxVote)
        {
            n = maxVote;
            voteInput.SetTextWithoutNotify(n.ToString(CultureInfo.InvariantCulture));
        }
        amount = n;
    }

    public void OnSubmit()
    {
        var votes = amount;
        var group = groupName;
        var cost = (long)Int128.Min((Int128)votes * price, long.MaxValue);
        if (Coins < cost)
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfCoins);
            return;
        }
        Hide();
        if (votes <= 0 || cost <= 0 || group.Length == 0) return;
        var backend = BackendController.InstanceOrNull;
        if (backend == null) return;
        this.Run(() => Send(backend, group, votes, cost));
    }

    private async Task Send(BackendController backend, string group, long votes, long cost)
    {
        AppManager.Loading?.SetActive(true);
        CoinsInFlight += cost;
        // the points and their price are one transaction: both are stored or neither is
        var result = await backend.Ranking.Vote(group, votes, cost);
        // the device copy of the coins follows the stored ones by now, so the hold can go
        CoinsInFlight -= cost;
        AppManager.Loading?.SetActive(false);
        if (!result.Stored)
        {
            ErrorNoticeWindow.Instance?.Show(result.Outcome switch
            {
                VoteOutcome.NotEnoughCoins => ErrorNotice.LackOfCoins,
                VoteOutcome.TooFast => ErrorNotice.TooManyVotes,
                _ => ErrorNotice.ServerError,
            });
            return;
        }
        NoticeWindow.Instance?.Show(new Notice
        {
            Title = Str_ResultTitle,
            Body = group + Str_Result1 + votes.ToString(CultureInfo.InvariantCulture) + Str_Result2,
        });
    }

    public override void Hide()
    {
        base.Hide();
        standing?.Hide();
        maxVote = 0;
        amount = 0;
        groupName = "";
        voteInput?.SetTextWithoutNotify("");
    }
}
