/*
 * Shows one picture in the picker's grid and owns the texture made for it. The picker calls SetUp
 * once the copied cell's fields are bound, SetThumbnail when decoded pixels or null reach the main
 * thread, and ReleaseThumbnail before it destroys the node. State moves from Loading to Ready or
 * Broken together with the visible node, and the picker reads it to refuse a tap on a broken
 * picture.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Photos;

/// <summary>One thumbnail of the picker: a placeholder until the picture comes, a broken mark when it does not decode.</summary>
public sealed class GalleryCell : Component
{
    [Bind("Frame/Thumb")] public RawImage thumb = null!;
    [Bind("Frame/Placeholder")] public Node placeholder = null!;
    [Bind("Frame/Broken")] public Node broken = null!;
    [Bind("Name")] public Label nameText = null!;

    private Texture? texture;
    private GalleryPicker? picker;
    private bool listening;

    public PictureEntry? Entry { get; private set; }
    public GalleryCellState State { get; private set; }
    public Texture? Thumbnail => texture;

    internal void SetUp(GalleryPicker owner, PictureEntry entry)
    {
        picker = owner;
        Entry = entry;
        State = GalleryCellState.Loading;
        nameText.Text = entry.Name;
        thumb.Node.SetActive(false);
        placeholder.SetActive(true);
        broken.SetActive(false);
        // The flag keeps a repeated SetUp from adding a second listener, which would report one
        // tap twice. The lambda reads the field at tap time, so it reaches the latest owner.
        if (!listening && Node.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(() => picker?.OnCellTapped(this));
            listening = true;
        }
    }

    internal void SetThumbnail(PixelBuffer? pixels)
    {
        ReleaseThumbnail();
        placeholder.SetActive(false);
        if (pixels == null)
        {
            State = GalleryCellState.Broken;
            broken.SetActive(true);
            thumb.Node.SetActive(false);
            return;
        }
        State = GalleryCellState.Ready;
        texture = new Texture("thumb:" + (Entry?.Name ?? ""), pixels);
        thumb.Texture = texture;
        thumb.UvRect = SquareCentre(pixels.Width, pixels.Height);
        thumb.Node.SetActive(true);
    }

    /// <summary>The square in the middle of a picture, in texture coordinates (thumbnails fill their cells).</summary>
    public static RectF SquareCentre(int width, int height)
    {
        // A 256 by 192 picture gives share 0.75 and the rect (0.125, 0, 0.75, 1): full height,
        // with an eighth cut from each side.
        if (width >= height)
        {
            var share = (float)height / width;
            return new RectF((1 - share) / 2, 0, share, 1);
        }
        var tall = (float)width / height;
        return new RectF(0, (1 - tall) / 2, 1, tall);
    }

    internal void ReleaseThumbnail()
    {
        // Detached first, so the widget is not left holding a disposed texture.
        thumb.Texture = null;
        texture?.Dispose();
        texture = null;
    }
}
