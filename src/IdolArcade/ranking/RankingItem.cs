using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Images;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>A row of the week ranking: medal or place, group picture and name, points bar, vote button.</summary>
public class RankingItem : Component, ILayoutLoaded
{
    [Bind("Medal")] public Image rankingImage = null!;
    [Bind("RankText")] public Label rankingText = null!;
    [Bind("Picture/Photo")] public RawImage groupRawImage = null!;
    [Bind("Picture/Initial")] public Label initialText = null!;
    [Bind("NameText")] public Label nameText = null!;
    [Bind("Bar/Fill")] public Image pointSlider = null!;
    [Bind("PointText")] public Label pointText = null!;

    public string group = "";
    public int Ranking = -1;
    // answers for an earlier group of a reused row are dropped
    private RoundPictureSlot? picture;

    private RoundPictureSlot Picture => picture ??= new RoundPictureSlot(groupRawImage);

    public virtual void OnLayoutLoaded()
    {
        if (Node.Find("VoteBtn")?.GetComponent<Button>() is { } vote) vote.OnClick.AddListener(OnVoteBtn);
        // the group's picture opens its page
        if (Node.Find("Picture") is { } face)
        {
            if (face.GetComponent<Image>() is { } disc) disc.RaycastTarget = true;
            (face.GetComponent<Button>() ?? face.AddComponent<Button>()).OnClick.AddListener(OnPictureClick);
        }
    }

    public void OnPictureClick()
    {
        if (group.Length > 0 && GameApp.Current is { } app) GroupPage.GroupPageHub.Of(app).ShowGroupPage(group);
    }

    public void OnVoteBtn()
    {
        if (group.Length > 0) VoteWindow.Instance?.Show(group);
    }

    /// <summary>Shows the entry at its place; <paramref name="maxPoint"/> is the top point (at least 1).</summary>
    public virtual void SetUp(GroupRank _groupRank, int _ranking, float maxPoint, Backend.GroupInfo? info = null)
    {
        if (group != _groupRank.Name)
        {
            group = _groupRank.Name;
            // rows name the group by its key, as the picker's tiles do; the heading adds the full name
            nameText.Text = group;
            initialText.Text = group.Length > 0 ? group[..1] : "";
            Picture.Load(info?.Profile ?? "");
            SetGroupExtras(info);
        }
        if (Ranking != _ranking)
        {
            Ranking = _ranking;
            var medals = AppManager.APP_SETTING?.Medal_Sprites;
            var medal = _ranking is >= 1 and <= 3 && medals != null && medals.Length >= _ranking ? medals[_ranking - 1] : null;
            rankingImage.Sprite = medal;
            rankingImage.Node.SetActive(medal != null);
            rankingText.Node.SetActive(medal == null);
            rankingText.Text = _ranking.ToString(CultureInfo.InvariantCulture);
        }
        pointSlider.FillAmount = maxPoint > 0 ? Math.Clamp(_groupRank.Point / maxPoint, 0f, 1f) : 0f;
        // a live ranking sets every row on each change: only a row whose points moved makes a new text
        if (shownPoint != _groupRank.Point || group != shownFor)
        {
            shownPoint = _groupRank.Point;
            shownFor = group;
            pointText.Text = _groupRank.Point.ToPointString();
        }
    }

    private long shownPoint = -1;
    private string shownFor = "";

    protected virtual void SetGroupExtras(Backend.GroupInfo? info) { }
}
