using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.WorldCups;

/// <summary>
/// The catalogue of world cups, latest deadline first. The list is read once per run; rows are made
/// once, set up one per frame, and set up again only when their cup is played.
/// </summary>
public sealed class SelectWorldCupCanvas : UIBase, IWorldCupScreen
{
    public const string Str_NoCandidates = "참가할 후보가 부족해서\n월드컵을 시작할 수 없어요.";
    public const string Str_TooMany = "후보가 너무 많아서\n이 월드컵은 진행할 수 없어요.";
    public const string Str_Title = "월드컵";
    public const string Str_Empty = "열린 월드컵이 없어요";
    public const string Str_Failed = "월드컵 목록을 불러오지 못했어요\n잠시 후 다시 열어 주세요";

    [Bind("List/RowTemplate")] public Node rowTemplate = null!;
    [Bind("List/Viewport/Container")] public Node container = null!;
    [Bind("List")] public ScrollView scrollView = null!;
    [Bind("Empty")] public Label emptyText = null!;
    [Bind("Header/BackBtn")] public Button backBtn = null!;

    public readonly List<WorldCupItem> Pool = new();

    public WorldCupHub Hub { get; set; } = null!;

    private bool reading;
    private Platform.Tasks.FrameTask? filling;
    private bool starting;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        rowTemplate.SetActive(false);
        backBtn.OnClick.AddListener(OnBackBtn);
    }

    /// <summary>True while the rows are being read or set up.</summary>
    public bool IsSettingUp => reading || filling is { IsRunning: true };

    public override void Show()
    {
        base.Show();
        Hub.SyncCleared();
        foreach (var row in Pool) row.SetUpStartBtn(Hub);
        if (Hub.WorldCupList == null && !reading) Hub.Forget(SetUp);
        // rows left unfilled when the screen was last hidden are filled now
        else if (Hub.WorldCupList != null && filling is not { IsRunning: true }) filling = StartTask(FillRows(Hub.WorldCupList));
        if (Hub.WolrdCupProfileUrlDic.Count == 0) Hub.Forget(() => Hub.PictureTable());
    }

    private async Task SetUp()
    {
        reading = true;
        emptyText.Node.SetActive(false);
        Hub.Busy(true);
        List<WorldCup>? list;
        try
        {
            list = await Hub.ReadCups();
        }
        finally
        {
            Hub.Busy(false);
            reading = false;
        }
        if (IsDestroyed) return;
        if (list == null)
        {
            // tried again at the next visit
            emptyText.Text = Str_Failed;
            emptyText.Node.SetActive(true);
            return;
        }
        var ordered = CupRow.Order(list, Hub.Log);
        Hub.WorldCupList = ordered;
        while (Pool.Count < ordered.Count)
        {
            var node = NodeCloner.Clone(rowTemplate, container, "Row" + Pool.Count);
            var row = node.GetComponent<WorldCupItem>()!;
            LayoutLoader.Bind(row);
            row.OnLayoutLoaded();
            row.Owner = this;
            node.SetActive(true);
            Pool.Add(row);
        }
        emptyText.Text = Str_Empty;
        emptyText.Node.SetActive(ordered.Count == 0);
        if (Node.ActiveInHierarchy) filling = StartTask(FillRows(ordered));
    }

    /// <summary>One row a frame, each set up once.</summary>
    private IEnumerator<object?> FillRows(List<WorldCup> ordered)
    {
        for (var i = 0; i < ordered.Count && i < Pool.Count; i++)
        {
            if (Pool[i].IsSetUp) continue;
            Pool[i].SetUp(ordered[i], Hub);
            yield return null;
        }
    }

    /// <summary>The start of a cup from its row: the grid for a fixed list, else the bracket after the optional group choice.</summary>
    public async Task Start(WorldCupItem row)
    {
        var cup = row.worldCup;
        if (cup == null || starting) return;
        starting = true;
        try
        {
            if (cup.IsGrid)
            {
                if (GridBracket.Refusal(cup.Cndd) is { } why)
                {
                    Hub.Log.LogWarning("world cup {Key} refused: {Reason}", cup.Key, why);
                    Hub.Notice(Str_Title, cup.Cndd.Count > GridBracket.MaxCandidates ? Str_TooMany : Str_NoCandidates);
                    return;
                }
                Hub.Screen<OldWorldCupCanvas>().Show(row);
                return;
            }
            row.cnddNum = CandidatePool.Count(cup, Hub.Groups);
            if (row.cnddNum < 2)
            {
                Hub.Log.LogWarning("world cup {Key} refused: {Count} playable candidates", cup.Key, row.cnddNum);
                Hub.Notice(Str_Title, Str_NoCandidates);
                return;
            }
            // with a pool the bracket holds whole there is nothing to prefer
            if (row.cnddNum > Bracket.Size)
            {
                var picked = await Hub.PickGroups(cup);
                if (picked == null || IsDestroyed || !Node.ActiveSelf) return;
                row.selected = picked;
            }
            Hub.Screen<WorldCupCanvas>().Show(row);
        }
        finally
        {
            starting = false;
        }
    }

    public void OpenResults(WorldCup cup) => Hub.Screen<WorldCupResultCanvas>().Show(cup, null);

    /// <summary>The row of a cup, if it is listed.</summary>
    public WorldCupItem? RowOf(string key) => Pool.FirstOrDefault(r => r.worldCup?.Key == key);
}
