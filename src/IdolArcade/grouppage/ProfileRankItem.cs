/*
 * Fills one row of the photo ranking and lets the row be reused for later loads. The ranking
 * viewer clones and binds a row, calls OnLayoutLoaded, sets Hub and then calls Show, which clears
 * the row, writes score and place, and fetches the picture asynchronously. Clear, Show and the
 * pending fetch share a request number that decides whether a late picture may still be drawn.
 */
using System.Globalization;
using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.GroupPage;

/// <summary>One ranked photo: its place (a medal for the first three), the photo and its score.</summary>
public sealed class ProfileRankItem : Component, ILayoutLoaded
{
    [Bind("Photo")] public RawImage image = null!;
    [Bind("Score")] public Label text = null!;
    [Bind("Place")] public Label placeText = null!;
    [Bind("Medal")] public Image medal = null!;

    public ProfileRank? profileRank;
    public GroupPageHub? Hub;
    // answers for an earlier photo of a reused row are dropped
    private int request;

    public Node go => Node;

    public void OnLayoutLoaded() => Node.GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void Clear()
    {
        // Raising the number makes a fetch still pending for the previous entry fail its check in
        // Show.
        request++;
        profileRank = null;
        Set(null);
        text.Text = "";
        placeText.Text = "";
        medal.Node.SetActive(false);
        Node.SetActive(false);
    }

    public void Show(ProfileRank _profileRank, int place)
    {
        Clear();
        Node.SetActive(true);
        profileRank = _profileRank;
        text.Text = _profileRank.Point.ToString(CultureInfo.InvariantCulture);
        var medals = AppManager.APP_SETTING?.Medal_Sprites;
        // Place 2 takes medals[1]; a place above 3, beyond the sprite array or with a null sprite
        // shows its number instead.
        var badge = place is >= 1 and <= 3 && medals != null && medals.Length >= place ? medals[place - 1] : null;
        medal.Sprite = badge;
        medal.Node.SetActive(badge != null);
        placeText.Text = badge == null ? place.ToString(CultureInfo.InvariantCulture) : "";
        var feed = _profileRank.Feed;
        if (!feed.HasPicture)
        {
            Hub?.Log.LogInformation("{Key} has not image", feed.Key);
            return;
        }
        if (Hub is not { } hub) return;
        // Read after Clear has raised the number, so it identifies this Show call.
        var mine = request;
        this.Run(async () =>
        {
            var picture = await hub.Picture(feed.ImageURL);
            if (mine != request || IsDestroyed) return;
            Set(picture);
        });
    }

    private void Set(Texture? picture)
    {
        image.Texture = picture;
        image.Node.SetActive(picture != null);
        if (picture != null) image.UvRect = CenteredCrop(picture.Width, picture.Height);
    }

    /// <summary>The middle of a picture at the box's shape (width over height), so it fills its box unstretched.</summary>
    public static RectF CenteredCrop(int width, int height, float aspect = 1f)
    {
        if (width <= 0 || height <= 0 || aspect <= 0) return RectF.Unit;
        var picture = (float)width / height;
        // Wider than the box: 200×100 at aspect 1 gives w = 0.5, so x starts at 0.25 and the full
        // height stays.
        if (picture > aspect)
        {
            var w = aspect / picture;
            return new RectF((1 - w) / 2, 0, w, 1);
        }
        var h = picture / aspect;
        return new RectF(0, (1 - h) / 2, 1, h);
    }

    public void OnClick()
    {
        // A cleared row holds no entry, so a tap on it opens nothing.
        if (profileRank != null) Hub?.Open(profileRank.Feed);
    }
}
