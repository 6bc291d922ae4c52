using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Intimacy;

/// <summary>
/// The intimacy summary of one group: its picture and name, the stage picture and title, the bar and the
/// stage's description. Embedded on a group page it measures by itself and opens the full window when
/// tapped; the full window fills its own header through <see cref="Fill"/>.
/// </summary>
public sealed class IntimacyViewer : Component, ILayoutLoaded
{
    public const string Str_Loading = "친밀도를 계산 중입니다...";
    public const int KeySize = 40;

    [Bind("Profile/Photo")] public RawImage profile = null!;
    [Bind("Title")] public Label titleText = null!;
    [Bind("Stage")] public Image achvImage = null!;
    [Bind("Stage/Title")] public Label achvText = null!;
    [Bind("Bar/Fill")] public Image slider = null!;
    [Bind("Percent")] public Label percentText = null!;
    [Bind("Desc")] public Label descText = null!;

    public string group = "";
    /// <summary>The hub that measures for an embedded viewer (set by the page that holds it).</summary>
    public IntimacyHub? Hub;

    private RoundPictureSlot picture = null!;
    private int request;

    public void OnLayoutLoaded()
    {
        picture = new RoundPictureSlot(profile);
        Node.GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    /// <summary>Measures the group and fills the summary (the group page calls it when it opens).</summary>
    public void Show(string _group)
    {
        Header(_group);
        var mine = request;
        if (Hub is not { } hub) return;
        this.Run(async () =>
        {
            var report = await hub.Measure(_group);
            if (mine != request || IsDestroyed) return;
            if (!report.Ok)
            {
                descText.Text = IntimacyTexts.Str_Failed;
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                return;
            }
            Fill(report, hub.Player().Nic);
        });
    }

    /// <summary>The group's picture and name; the rest empty until a report fills it.</summary>
    public void Header(string _group)
    {
        request++;
        group = _group;
        var info = AppManager.GroupInfoDic is { } catalogue && catalogue.TryGetValue(_group, out var g) ? g : null;
        titleText.Text = (info?.Name ?? _group).EscapeRichText().ConcatRichText(_group.EscapeRichText(), KeySize);
        picture.Clear();
        if (info != null && Hub != null) picture.Load(info.Profile);
        achvImage.Node.SetActive(false);
        achvText.Text = "";
        slider.FillAmount = 0;
        percentText.Text = "";
        descText.Text = Str_Loading;
    }

    /// <summary>The stage and its description from a report.</summary>
    public void Fill(IntimacyReport report, string nic)
    {
        slider.FillAmount = report.Intimacy;
        percentText.Text = IntimacyTexts.Percent((int)MathF.Round(Math.Clamp(report.Intimacy, 0f, 1f) * 100f));
        descText.Text = IntimacyTexts.Description(report.Stage, nic, report.Group);
        var settings = AppManager.APP_SETTING;
        if (settings == null || settings.AchvTitleSprite.Length == 0) return;
        var stage = IntimacyRules.ClampStage(report.Stage, settings.AchvTitleSprite.Length);
        achvImage.Sprite = settings.AchvTitleSprite[stage];
        achvImage.Node.SetActive(true);
        achvText.Text = settings.AchvTitleStr.ElementAtOrDefault(stage) ?? "";
    }

    /// <summary>Tapped on a group page: the full window for the viewer's group.</summary>
    public void OnClick()
    {
        if (Hub == null || group.Length == 0) return;
        Hub.Open(group);
    }

    protected override void OnDestroy()
    {
        picture?.Clear();
        base.OnDestroy();
    }
}
