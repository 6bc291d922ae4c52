/*
 * Runs one opening of the window from placeholder to filled state. OnLayoutLoaded collects the
 * source rows and stage nodes once, and Show then resets them, awaits Hub.Measure and fills the
 * viewer, rows and stages from a single report. Hub must be set before Show, which
 * IntimacyHub.Screen does when it makes the window. The request counter, raised by both Show and
 * Hide, ties each answer to its opening.
 */
using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Intimacy;

/// <summary>
/// The full intimacy window of one group: the summary, each source's score with its explanation, and the
/// five stages with the player's own marked. Every opening measures afresh; an answer for an earlier
/// opening is dropped.
/// </summary>
public sealed class IntimacyCanvas : UIBase
{
    [Bind("Viewer")] public IntimacyViewer viewer = null!;
    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Sources")] public Node sourceParent = null!;
    [Bind("Stages")] public Node stageParent = null!;

    /// <summary>The source rows, one per <see cref="TypeOfIntimacy"/>, in that order.</summary>
    public readonly List<IntimacyItem> pool = new();
    public string group = "";
    public IntimacyHub Hub { get; set; } = null!;

    /// <summary>The report shown, none while measuring or after a failure.</summary>
    public IntimacyReport? Shown { get; private set; }

    private readonly List<(Image Picture, Label Title, Node Mark)> stages = new();
    private int request;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        // A layout lacking a row for one of the sources throws here, at load, rather than when a
        // report arrives.
        foreach (var type in IntimacyService.Sources)
        {
            var row = sourceParent.Find(type.ToString())?.GetComponent<IntimacyItem>()
                ?? throw new LayoutException($"{nameof(IntimacyCanvas)}: no source row {type}");
            // Type goes first because Clear picks the row's name by it.
            row.Type = type;
            row.Clear();
            pool.Add(row);
        }
        var settings = AppManager.APP_SETTING;
        // The bound is inclusive, so list index i is stage i, which MarkStage relies on.
        for (var i = 0; i <= IntimacyRules.TopStage; i++)
        {
            var node = stageParent.Find("Stage" + i) ?? throw new LayoutException($"{nameof(IntimacyCanvas)}: no Stage{i}");
            var picture = node.Find("Picture")!.GetComponent<Image>()!;
            var title = node.Find("Picture/Title")!.GetComponent<Label>()!;
            if (settings != null && i < settings.AchvTitleSprite.Length) picture.Sprite = settings.AchvTitleSprite[i];
            title.Text = settings?.AchvTitleStr.ElementAtOrDefault(i) ?? "";
            stages.Add((picture, title, node.Find("Mark")!));
        }
        backBtn.OnClick.AddListener(OnBackBtn);
    }

    /// <summary>Opens the window for the group and measures.</summary>
    public void Show(string _group)
    {
        base.Show();
        group = _group;
        Shown = null;
        viewer.Hub = Hub;
        viewer.Header(_group);
        foreach (var row in pool) row.Clear();
        // No index equals -1 or lies below it, so every stage is dimmed and unmarked while
        // measuring.
        MarkStage(-1);
        var mine = ++request;
        this.Run(async () =>
        {
            var report = await Hub.Measure(_group);
            // Hide also raises the counter, so closing the window discards a pending answer; the
            // ActiveSelf test covers a node switched off some other way.
            if (mine != request || !Node.ActiveSelf) return;
            if (!report.Ok)
            {
                viewer.descText.Text = IntimacyTexts.Str_Failed;
                ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                return;
            }
            Shown = report;
            var nic = Hub.Player().Nic;
            viewer.Fill(report, nic);
            foreach (var row in pool) row.SetUp(_group, report.Source(row.Type), nic);
            MarkStage(report.Stage);
        });
    }

    /// <summary>
    /// Stages up to the given one are shown at full white, but only the exact one gets the mark:
    /// for stage 2, pictures 0 to 2 are white, later ones are translucent, and Mark 2 alone is
    /// active.
    /// </summary>
    private void MarkStage(int stage)
    {
        for (var i = 0; i < stages.Count; i++)
        {
            var (picture, title, mark) = stages[i];
            var reached = i <= stage;
            mark.SetActive(i == stage);
            picture.Color = reached ? Platform.Graphics.Color.White : new Platform.Graphics.Color(255, 255, 255, 110);
            title.Color = reached ? Platform.Graphics.Color.White : new Platform.Graphics.Color(255, 255, 255, 150);
        }
    }

    public override void Hide()
    {
        request++;
        base.Hide();
    }
}
