using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.GroupPage;

/// <summary>
/// The ranking of a group's profile photos, for the group or for one member chosen in the drop-down.
/// A load started while another runs stops the other, and hiding the ranking stops its load, so
/// <see cref="loading"/> never stays set and an old answer never fills the rows.
/// </summary>
public sealed class ProfileRankViewer : Component, ILayoutLoaded
{
    public const string Str_loading = "게시물을 검색 중입니다.";
    public const string Str_null = "해당 게시물이 없습니다.";

    [Bind("Dropdown")] public Dropdown dropDown = null!;
    [Bind("Dropdown/Label")] public Label caption = null!;
    [Bind("List/Viewport/Container")] public Node itemContainer = null!;
    [Bind("List/RowTemplate")] public Node rowTemplate = null!;
    [Bind("Notice")] public Node noticeGO = null!;
    [Bind("Notice/Text")] public Label notice = null!;

    public readonly List<ProfileRankItem> rankItemPool = new();
    public string group = "";
    public string target = "";
    /// <summary>True while a load runs.</summary>
    public bool loading;
    public GroupPageHub Hub { get; set; } = null!;

    /// <summary>The load under way or last ended.</summary>
    public Task<ProfileRankLoad>? Current { get; private set; }

    private CancellationTokenSource? stop;

    public void OnLayoutLoaded()
    {
        rowTemplate.SetActive(false);
        dropDown.CaptionLabel = caption;
        dropDown.OnValueChanged.AddListener(_ => OnUpdatedDropdown());
    }

    /// <summary>Fills the drop-down for the group and ranks <paramref name="_target"/> (none: the group itself).</summary>
    public Task<ProfileRankLoad>? Show(string _group, string? _target)
    {
        if (_group != group)
        {
            group = _group;
            dropDown.Options.Clear();
            dropDown.Options.Add(_group);
            if (Hub.Groups.TryGetValue(_group, out var info))
                foreach (var member in info.Members)
                    if (!string.IsNullOrEmpty(member)) dropDown.Options.Add(_group + "_" + member);
            if (_target == null) dropDown.SetValueWithoutNotify(0);
        }
        else if (_target == null) return Current;
        if (_target != null)
        {
            var at = dropDown.Options.IndexOf(_target);
            dropDown.SetValueWithoutNotify(Math.Max(0, at));
        }
        dropDown.RefreshShownValue();
        return OnUpdatedDropdown();
    }

    /// <summary>The drop-down's change: rank the chosen target.</summary>
    public Task<ProfileRankLoad> OnUpdatedDropdown()
    {
        target = dropDown.Value >= 0 && dropDown.Value < dropDown.Options.Count ? dropDown.Options[dropDown.Value] : group;
        return Load();
    }

    private Task<ProfileRankLoad> Load()
    {
        StopLoad();
        var mine = stop = new CancellationTokenSource();
        loading = true;
        noticeGO.SetActive(true);
        notice.Text = Str_loading;
        foreach (var row in rankItemPool) row.Clear();
        var shownGroup = group;
        var shownTarget = target;
        var done = new TaskCompletionSource<ProfileRankLoad>();
        this.Run(async () =>
        {
            var load = ProfileRankLoad.Of(ProfileRankOutcome.Cancelled);
            try
            {
                load = await Hub.Rank(shownGroup, shownTarget, mine.Token);
                if (mine.IsCancellationRequested || IsDestroyed) load = ProfileRankLoad.Of(ProfileRankOutcome.Cancelled);
                else ShowLoad(load);
            }
            finally
            {
                if (stop == mine) loading = false;
                done.TrySetResult(load);
            }
        });
        Current = done.Task;
        return done.Task;
    }

    private void ShowLoad(ProfileRankLoad load)
    {
        if (load.Outcome != ProfileRankOutcome.Done || load.Ranks.Count == 0)
        {
            notice.Text = Str_null;
            return;
        }
        noticeGO.SetActive(false);
        for (var i = 0; i < load.Ranks.Count; i++)
        {
            if (i >= rankItemPool.Count)
            {
                var node = NodeCloner.Clone(rowTemplate, itemContainer, "Row" + i);
                LayoutLoader.Bind(node.GetComponent<ProfileRankItem>()!);
                var item = node.GetComponent<ProfileRankItem>()!;
                item.OnLayoutLoaded();
                item.Hub = Hub;
                rankItemPool.Add(item);
            }
            rankItemPool[i].Show(load.Ranks[i], i + 1);
        }
    }

    /// <summary>Stops the load under way; its answer fills nothing.</summary>
    public void StopLoad()
    {
        stop?.Cancel();
        stop = null;
        loading = false;
    }

    // a hidden ranking stops its load, so nothing waits for a load that no longer runs
    protected override void OnDisable()
    {
        StopLoad();
        base.OnDisable();
    }
}
