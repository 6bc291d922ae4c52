using IdolArcade.App;
using IdolArcade.Groups;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Images;

/// <summary>
/// A picture view that shows an address's picture cut to a disc. Each load is tagged, so an answer that
/// arrives after a later load or a clear is dropped; the disc copy belongs to the slot and is released with it.
/// </summary>
public sealed class RoundPictureSlot(RawImage view)
{
    private int request;
    private Texture? round;

    public RawImage View { get; } = view ?? throw new ArgumentNullException(nameof(view));

    /// <summary>True once a picture is shown.</summary>
    public bool HasPicture => round != null;

    /// <summary>Shows the picture of <paramref name="url"/> when it arrives (memory cache on); <paramref name="shown"/> runs then.</summary>
    public void Load(string url, Action? shown = null)
    {
        Clear();
        if (string.IsNullOrEmpty(url)) return;
        if (ImageService.InstanceOrNull is not { } images) return;
        var mine = request;
        MainLoop.Run(nameof(RoundPictureSlot), async () =>
        {
            var picture = await images.GetTexture(url, isCache: true);
            if (mine != request || picture?.Pixels == null) return;
            Set(RoundPicture.Cut(picture));
            shown?.Invoke();
        });
    }

    /// <summary>Shows a picture the caller already has, cut to a disc (the caller keeps its picture).</summary>
    public void Show(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        Clear();
        if (picture.Pixels != null) Set(RoundPicture.Cut(picture));
    }

    /// <summary>Hides the picture and drops any answer still on its way.</summary>
    public void Clear()
    {
        request++;
        Set(null);
    }

    private void Set(Texture? picture)
    {
        round?.Dispose();
        round = picture;
        View.Texture = picture;
        View.Node.SetActive(picture != null);
    }
}
