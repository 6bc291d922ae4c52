/*
 * Fills one catalogue row from a cup and passes its taps to the owning catalogue. SetUp empties
 * the row, starts the banner download, judges the deadline on the server clock and then has
 * SetUpStartBtn derive the start state, which OnClickBtn checks again on a tap. The rules for
 * texts and state come from CupRow. A row can be set up again for another cup, so a download
 * carries a number that tells whether its answer is still wanted.
 */
using IdolArcade.App;
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>
/// One row of the catalogue: the cup's banner, title, deadline and first reward, its results button and
/// its start button. A row takes taps only once it is set up.
/// </summary>
public sealed class WorldCupItem : Component, ILayoutLoaded
{
    public const string DATE = CupRow.DATE;
    public const string REWARD = CupRow.REWARD;
    public const string REMAIN = CupRow.REMAIN;
    public const string OLD = CupRow.OLD;
    public const string JOIN = CupRow.JOIN;
    public const string RETRY = CupRow.RETRY;
    public const string DEAD = CupRow.DEAD;
    public const string ENDED = "마감";

    [Bind("Title")] public Label titleText = null!;
    [Bind("Date")] public Label dateText = null!;
    [Bind("Reward/Text")] public Label rewardText = null!;
    [Bind("BannerFrame/Banner")] public RawImage bannerImage = null!;
    [Bind("BannerFrame/DayPill")] public Node dayPill = null!;
    [Bind("BannerFrame/DayPill/Text")] public Label dayText = null!;
    [Bind("BannerFrame/DayPill")] public Image dayPillImage = null!;
    [Bind("StartBtn")] public Button startBtn = null!;
    [Bind("StartBtn")] public Image startBtnImage = null!;
    [Bind("StartBtn/Label")] public Label startBtnText = null!;
    [Bind("ResultBtn")] public Button resultBtn = null!;

    public Color DarkColor { get; set; } = Palette.Grey;
    public Color PinkColor { get; set; } = Palette.Pink;
    public Color PurpleColor { get; set; } = Palette.LilacDeep;

    public WorldCup? worldCup;
    /// <summary>The groups the player asked for at the last start ("/"-joined), or none.</summary>
    public string? selected;
    /// <summary>
    /// Judged in SetUp and reused by SetUpStartBtn, so a deadline that passes while the row is
    /// showing takes effect at the next SetUp.
    /// </summary>
    public bool isEnd;
    public int cnddNum;

    /// <summary>The catalogue this row belongs to.</summary>
    public SelectWorldCupCanvas? Owner;

    /// <summary>
    /// Goes up with each Clear. A new row is at 1 after OnLayoutLoaded, 2 after SetUp for cup A and
    /// 3 after SetUp for cup B; A's late picture still carries 2 and is dropped.
    /// </summary>
    private int bannerRequest;

    /// <summary>
    /// Listeners are added here and not in SetUp, since a row filled twice would otherwise act
    /// twice on one tap.
    /// </summary>
    public void OnLayoutLoaded()
    {
        startBtn.OnClick.AddListener(OnClickBtn);
        resultBtn.OnClick.AddListener(OnClickResult);
        Clear();
    }

    public StartState State { get; private set; }

    public bool IsSetUp => worldCup != null;

    private void Clear()
    {
        worldCup = null;
        selected = null;
        cnddNum = 0;
        bannerRequest++;
        bannerImage.Texture = null;
        bannerImage.Node.SetActive(false);
        startBtn.Interactable = false;
        resultBtn.Interactable = false;
    }

    /// <summary>Fills the row for a cup, judged on the server clock.</summary>
    public void SetUp(WorldCup _worldCup, WorldCupHub hub)
    {
        Clear();
        var cup = _worldCup;
        if (cup.Url.Length > 0)
        {
            var mine = bannerRequest;
            this.Run(async () =>
            {
                // Compared after the await, because another SetUp may have run meanwhile; without
                // a picture the banner stays hidden, as Clear left it.
                if (await hub.Picture(cup.Url) is not { } texture || mine != bannerRequest) return;
                bannerImage.Texture = texture;
                bannerImage.UvRect = CandidateView.Cover(texture.Width, texture.Height, bannerImage.Node.Parent!.SizeDelta.X, bannerImage.Node.Parent.SizeDelta.Y);
                bannerImage.Node.SetActive(true);
            });
        }
        titleText.Text = cup.Q;
        var now = hub.ServerNow;
        isEnd = CupRow.IsEnd(cup, now);
        dateText.Text = CupRow.DateText(cup, now);
        var days = CupRow.DaysLeft(cup, now);
        dayPill.SetActive(isEnd || days != null);
        dayPillImage.Color = isEnd ? Palette.InkSoft.WithAlpha(0.85f) : Palette.PinkDeep.WithAlpha(0.92f);
        // Three days left reads "D-3" and zero reads "D-DAY"; a null count on an open cup leaves a
        // bare "D-", but the pill is hidden then.
        dayText.Text = isEnd ? ENDED : days == 0 ? "D-DAY" : "D-" + days?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Must be set before SetUpStartBtn, which returns at once while there is no cup.
        worldCup = cup;
        resultBtn.Interactable = true;
        SetUpStartBtn(hub);
    }

    /// <summary>The start button: closed for a locked cup past its deadline, "again" once finished, else "take part"; the reward line with it.</summary>
    public void SetUpStartBtn(WorldCupHub hub)
    {
        if (worldCup == null) return;
        // Looked up at each call, so calling this method alone is enough once the cup joins the
        // cleared set.
        var cleared = hub.ClearWorldCupKeys.Contains(worldCup.Key);
        State = CupRow.Start(worldCup, isEnd, cleared);
        rewardText.Text = CupRow.RewardText(worldCup, cleared, isEnd);
        startBtn.Interactable = State != StartState.Dead;
        startBtnImage.Color = State switch
        {
            StartState.Dead => DarkColor,
            StartState.Retry => PurpleColor,
            _ => PinkColor,
        };
        startBtn.NormalColor = Color.White;
        startBtnText.Text = CupRow.Label(State);
    }

    public void OnClickBtn()
    {
        if (worldCup == null || State == StartState.Dead) return;
        // Drops the groups of an earlier start before the owner's flow begins.
        selected = null;
        if (Owner != null) Owner.Hub.Forget(() => Owner.Start(this));
    }

    public void OnClickResult()
    {
        if (worldCup == null) return;
        Owner?.OpenResults(worldCup);
    }
}
