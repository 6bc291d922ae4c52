using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Intimacy;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;
using IdolArcade.Images;

namespace IdolArcade.GroupPage;

/// <summary>
/// A group's page: its banner, picture and name, its points and place this week (live while shown), the
/// player's intimacy summary, and the ranking of its profile photos; in manager mode the tool that adopts the top photos. Showing the group already shown
/// keeps what it shows.
/// </summary>
public sealed class ProfileViewer : UIBase
{
    public const string Str_GroupName = "<b>@</b> <size=44>$</size>";
    public const string RP_GroupName = "@";
    public const string RP_GroupKey = "$";
    public const string Str_Updating = "업데이트 중...";
    public const string Str_UpdateAll = "프로필 일괄 업데이트";
    public const string Str_UpdatedTitle = "프로필 업데이트";
    /// <summary>The banner's box on the page, width over height.</summary>
    public const float BannerAspect = 1080f / 440f;

    [Bind("Top/Banner")] public RawImage banner = null!;
    [Bind("Top/Profile/Photo")] public RawImage profile = null!;
    [Bind("Top/GroupName")] public Label groupName = null!;
    [Bind("Top/Standing")] public Ranking.GroupStanding standing = null!;
    [Bind("Top/BackBtn")] public Button backBtn = null!;
    [Bind("Intimacy")] public IntimacyViewer intimacyViewer = null!;
    [Bind("Rank")] public ProfileRankViewer rankViewer = null!;
    [Bind("Rank/UpdateAll")] public Button updateAllProfileBtn = null!;
    [Bind("Rank/UpdateAll/Text")] public Label updateAllText = null!;

    public string group = "";
    public GroupPageHub Hub { get; set; } = null!;

    /// <summary>The manager tool's run, none before the first.</summary>
    public Task<List<Adoption>>? Adopting { get; private set; }

    private RoundPictureSlot picture = null!;
    private int request;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        isCanvas = true;
        picture = new RoundPictureSlot(profile);
        backBtn.OnClick.AddListener(OnBackBtn);
        updateAllProfileBtn.OnClick.AddListener(OnUpdateProfileBtn);
        updateAllText.Text = Str_UpdateAll;
    }

    public void Show(string _group)
    {
        base.Show();
        rankViewer.Hub = Hub;
        intimacyViewer.Hub = Hub.Intimacy;
        updateAllProfileBtn.Node.SetActive(AppManager.ManagerMode);
        standing.Show(_group);
        if (_group == group) return;
        group = _group;
        var mine = ++request;
        var info = Hub.Groups.TryGetValue(_group, out var g) ? g : null;
        groupName.Text = Str_GroupName
            .Replace(RP_GroupName, (info?.Name ?? _group).EscapeRichText(), StringComparison.Ordinal)
            .Replace(RP_GroupKey, _group.EscapeRichText(), StringComparison.Ordinal);
        banner.Node.SetActive(false);
        picture.Clear();
        if (info != null)
        {
            var hub = Hub;
            this.Run(async () =>
            {
                if (await hub.Picture(info.Banner) is not { } texture || mine != request) return;
                banner.Texture = texture;
                banner.UvRect = ProfileRankItem.CenteredCrop(texture.Width, texture.Height, BannerAspect);
                banner.Node.SetActive(true);
            });
            this.Run(async () =>
            {
                if (await hub.Picture(info.Profile) is { } texture && mine == request) picture.Show(texture);
            });
        }
        rankViewer.Show(_group, null);
        intimacyViewer.Show(_group);
    }

    public override void Hide()
    {
        rankViewer.StopLoad();
        standing.Hide();
        base.Hide();
    }

    /// <summary>The manager tool: every group's and member's top photo becomes the official picture.</summary>
    public void OnUpdateProfileBtn()
    {
        if (!AppManager.ManagerMode || Adopting is { IsCompleted: false }) return;
        Adopting = RunTool();
    }

    private async Task<List<Adoption>> RunTool()
    {
        updateAllText.Text = Str_Updating;
        var tool = new ProfilePhotoTool(Hub.Service, ShowTarget, Hub.Photo, Hub.Log);
        var done = await tool.AdoptAll(Hub.Groups.Values.ToList());
        updateAllText.Text = Str_UpdateAll;
        // the tool walked every group through the ranking: it shows this page's group again
        if (rankViewer.Show(group, null) is { } back) await back;
        var adopted = done.Count(a => a.Copy256 != null);
        NoticeWindow.Instance?.Show(new Notice { Title = Str_UpdatedTitle, Body = adopted + "개의 프로필 사진을 적용했습니다." });
        Hub.Log.LogInformation("{Count} of {Targets} targets adopted a photo", adopted, done.Count);
        return done;
    }

    // the tool shows each target's ranking as it goes, and reads its first row
    private async Task<ProfileRankLoad> ShowTarget(string targetGroup, string target)
    {
        var load = rankViewer.Show(targetGroup, target);
        return load == null ? ProfileRankLoad.Of(ProfileRankOutcome.NoPosts) : await load;
    }

    protected override void OnDestroy()
    {
        picture?.Clear();
        base.OnDestroy();
    }
}
