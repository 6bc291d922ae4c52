/*
 * Draws one place of the ranking and is reused as the order changes. OnLayoutLoaded must run
 * before Show, because the picture slot is made there. Show rewrites the texts, sizes and medal
 * from the place, then LoadPicture fetches a photo only if the candidate or the kind of copy
 * differs from the last request. Clear empties and hides the row; Show does not turn the node on
 * again, so the caller does that.
 */
using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Images;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>One row of a cup's ranking: place or medal, picture, name, a bar against the leader, the win count.</summary>
public sealed class WorldCupRankingItem : Component, ILayoutLoaded
{
    public static readonly Vector2 WinnerSize = new(1020, 300);
    public static readonly Vector2 PlainSize = new(1020, 200);

    [Bind("Back")] public Image backImage = null!;
    [Bind("RankText")] public Label rankText = null!;
    [Bind("Medal")] public Image medalImage = null!;
    [Bind("Picture")] public Node pictureRect = null!;
    [Bind("Picture/Photo")] public RawImage photo = null!;
    [Bind("NameText")] public Label nameText = null!;
    [Bind("Bar/Fill")] public Image pointSlider = null!;
    [Bind("PointText")] public Label pointText = null!;
    [Bind("Mine")] public Node mineFrame = null!;
    [Bind("MyPick")] public Node myPick = null!;

    public Sprite? whiteSprite { get; set; }
    public Sprite? winnerSprite { get; set; }

    public WorldCupRank? entry;
    public int rank;

    private RoundPictureSlot? slot;
    private int request;
    /// <summary>
    /// What was last asked for, set before any answer arrives; it stays even when no picture was
    /// found, until Clear or a request for another name or size.
    /// </summary>
    private (string Name, bool Full)? pictureOf;

    public void OnLayoutLoaded() => slot = new RoundPictureSlot(photo);

    /// <summary>Fills the row for an entry at its place; <paramref name="maxPoint"/> is the leader's count.</summary>
    public void Show(WorldCupRank _worldCupRank, int _rank, long maxPoint, bool mine, WorldCupHub hub)
    {
        entry = _worldCupRank;
        rank = _rank;
        nameText.Text = Groups.GroupNames.Member(_worldCupRank.Name);
        pointSlider.FillAmount = RankTable.Bar(_worldCupRank.Point, maxPoint);
        pointText.Text = _worldCupRank.Point.ToPointString();
        rankText.Text = _rank.ToString(CultureInfo.InvariantCulture);
        mineFrame.SetActive(mine);
        myPick.SetActive(mine);
        // every row takes the style of its place, so a row that once held the winner never keeps its look
        var winner = _rank == 1;
        Node.SizeDelta = winner ? WinnerSize : PlainSize;
        backImage.Sprite = winner ? winnerSprite : whiteSprite;
        pictureRect.SizeDelta = winner ? new Vector2(230, 230) : new Vector2(150, 150);
        pictureRect.AnchoredPosition = winner ? new Vector2(120, 0) : new Vector2(130, 0);
        var medals = AppManager.APP_SETTING?.WorldCup_Medals;
        // Place 1 takes medals[0] and place 3 takes medals[2]. From place 4 on, or with fewer than
        // three medals set, this is null and the number shows instead.
        var medal = _rank is >= 1 and <= 3 && medals is { Length: >= 3 } ? medals[_rank - 1] : null;
        medalImage.Sprite = medal;
        medalImage.Node.SetActive(medal != null);
        medalImage.Node.SizeDelta = winner ? new Vector2(96, 116) : new Vector2(80, 96);
        rankText.Node.SetActive(medal == null);
        var textLeft = winner ? 384f : 310f;
        nameText.Node.AnchoredPosition = new Vector2(textLeft, winner ? 70 : 34);
        nameText.FontSize = winner ? 52 : 42;
        // Left edge plus width is 770 in both styles: 384 + 386 for the winner, 310 + 460 for the
        // others. The bar below does the same with 980.
        nameText.Node.SizeDelta = new Vector2(770 - textLeft, 64);
        pointSlider.Node.Parent!.AnchoredPosition = new Vector2(textLeft, winner ? 166 : 116);
        pointSlider.Node.Parent!.SizeDelta = new Vector2(980 - textLeft, 30);
        pointText.Node.AnchoredPosition = new Vector2(780, winner ? 70 : 34);
        myPick.AnchoredPosition = winner ? new Vector2(170, 100) : new Vector2(140, 58);
        // Places 1 to 3 ask for the full picture, so a move from 3 to 4 loads anew while a move
        // from 4 to 5 keeps the photo.
        LoadPicture(hub, _worldCupRank.Name, full: _rank <= 3);
    }

    private void LoadPicture(WorldCupHub hub, string name, bool full)
    {
        // the same candidate at a place of the same size (a count heard again) keeps the picture it has
        if (pictureOf == (name, full)) return;
        pictureOf = (name, full);
        // Taken before the early returns below, so a load still running for the previous candidate
        // cannot fill the slot when this one has no address.
        var mine = ++request;
        slot!.Clear();
        if (!hub.WolrdCupProfileUrlDic.TryGetValue(name, out var url) || url.Length == 0) return;
        if (ImageService.InstanceOrNull is not { } images) return;
        this.Run(async () =>
        {
            // rows past the first three use the reduced copies
            var texture = await (full ? images.GetTexture(url, isCache: false) : images.GetResizedTexture(url));
            if (mine == request && texture != null) slot.Show(texture);
        });
    }

    public void Clear()
    {
        // Outdates a running load, which would otherwise put its photo into the emptied row.
        request++;
        // Without this, showing the same candidate again would skip the load and leave the slot
        // empty.
        pictureOf = null;
        slot?.Clear();
        // The result screen takes a null entry to mean that the row is not in use.
        entry = null;
        rankText.Text = "";
        nameText.Text = "";
        pointSlider.FillAmount = 0;
        pointText.Text = "";
        Node.SetActive(false);
    }
}
