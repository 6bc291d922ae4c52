using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>
/// A candidate's picture in a frame: the picture fills the frame (cut to its shape), or the stand-in
/// shows. Each load is tagged, so a late answer never lands on a view that shows someone else by then.
/// </summary>
public sealed class CandidateView(RawImage picture, Node? standIn)
{
    private int request;

    public string Name { get; private set; } = "";

    public bool HasPicture => picture.Texture != null;

    public void Show(WorldCupHub hub, string name)
    {
        Clear();
        Name = name;
        var mine = request;
        MainLoop.Run(nameof(CandidateView), async () =>
        {
            var texture = await hub.CandidatePicture(name);
            if (mine == request) Set(texture);
        });
    }

    public void Clear()
    {
        request++;
        Name = "";
        Set(null);
    }

    private void Set(Texture? texture)
    {
        picture.Texture = texture;
        picture.Node.SetActive(texture != null);
        standIn?.SetActive(texture == null);
        if (texture == null) return;
        // the frame's own size: the picture fills it, and the frame is laid out before the picture shows
        var frame = picture.Node.Parent?.SizeDelta ?? new System.Numerics.Vector2(picture.Node.Rect.Width, picture.Node.Rect.Height);
        picture.UvRect = Cover(texture.Width, texture.Height, frame.X, frame.Y);
    }

    /// <summary>The part of a picture that fills a frame of another shape: the middle, cut on the longer side.</summary>
    public static RectF Cover(float width, float height, float frameWidth, float frameHeight)
    {
        if (width <= 0 || height <= 0 || frameWidth <= 0 || frameHeight <= 0) return RectF.Unit;
        var picture = width / height;
        var frame = frameWidth / frameHeight;
        if (picture > frame)
        {
            var w = frame / picture;
            return new RectF((1 - w) / 2, 0, w, 1);
        }
        var h = picture / frame;
        // faces sit in the upper part of portraits: keep the top rather than the middle
        return new RectF(0, (1 - h) * 0.25f, 1, h);
    }
}
