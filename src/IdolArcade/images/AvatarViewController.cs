using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Images;

/// <summary>
/// Shows a player's avatar as a disc, or the default picture until (and unless) it arrives. The player's
/// own avatar comes by address through the picture cache; other players' avatars come as bytes and are
/// kept nowhere but in this view. Hiding the view resets it.
/// <para>
/// Rows are reused for other players while answers are on their way, so every request carries a number
/// and only the answer to the latest one is shown.
/// </para>
/// </summary>
public sealed class AvatarViewController : Component, ILayoutLoaded
{
    public const string DefaultSpriteName = "avatar/default";
    /// <summary>Avatars are 512 a side; a picture wider or taller than this is not decoded at all.</summary>
    public const int MaxDecodeSide = 1024;

    private Sprite? defaultAvatar;
    private Image? avatarImage;
    private Texture? owned;
    private int request;

    /// <summary>The user whose avatar is shown; empty when none.</summary>
    public string curUID = "";

    /// <summary>The picture shown when there is no avatar; "avatar/default" of the art unless the layout names another.</summary>
    public Sprite? DefaultAvatarTexture
    {
        get => defaultAvatar ??= Scene?.Sprites.Get(DefaultSpriteName);
        set => defaultAvatar = value;
    }

    /// <summary>Where the picture is shown; the image on this view's own node unless the layout names another.</summary>
    public Image? AvatarRawImage
    {
        get => avatarImage ??= Node?.GetComponent<Image>();
        set => avatarImage = value;
    }

    /// <summary>The picture this view made for the avatar on show; none while the default is shown.</summary>
    public Texture? AvatarTexture => owned;

    /// <summary>The number of the latest request, and of the latest one whose answer has been settled (shown or refused).</summary>
    internal int Request => request;
    internal int SettledRequest { get; private set; }

    // turns the bytes or pixels that arrived into the disc shown, off the main loop
    private static PixelBuffer? Prepare(Func<PixelBuffer?> source, int size) => source() is { } p ? MakeDisc(p, size) : null;

    internal ILogger Logger { get; } = AppLog.For(nameof(AvatarViewController));

    /// <summary>The layout's own picture on the image is the default one unless the layout set another.</summary>
    public void OnLayoutLoaded() => defaultAvatar ??= AvatarRawImage?.Sprite;

    /// <summary>Resets the view, then shows the avatar of <paramref name="_id"/> at <paramref name="_size"/> once it arrives.</summary>
    public void LoadAvatar(string _id, int _size)
    {
        Init();
        curUID = _id ?? "";
        GetProfileImage(_size);
    }

    /// <summary>Fetches and shows the avatar of <see cref="curUID"/>; the default picture stays when there is none.</summary>
    public void GetProfileImage(int _size)
    {
        var mine = ++request;
        DisplayDefaultAvatar();
        var backend = BackendController.InstanceOrNull;
        var uid = curUID;
        if (uid.Length == 0 || backend == null)
        {
            SettledRequest = mine;
            return;
        }
        this.Run(() => uid == backend.MyUID ? ShowOwn(backend.Avatars, mine, _size) : ShowOther(backend.Avatars, uid, mine, _size));
    }

    private async Task ShowOwn(AvatarService avatars, int mine, int size)
    {
        var url = await avatars.GetMyUrl(size);
        if (mine != request) return;
        var images = ImageService.InstanceOrNull;
        if (url.Length == 0 || images == null)
        {
            SettledRequest = mine;
            return;
        }
        // the cache's picture is shared: the disc is cut from a copy
        var texture = await images.GetTexture(url, isCache: true);
        if (mine != request) return;
        if (texture?.Pixels is not { } pixels)
        {
            SettledRequest = mine;
            return;
        }
        Show(mine, () => pixels, size);
    }

    private async Task ShowOther(AvatarService avatars, string uid, int mine, int size)
    {
        var bytes = await avatars.GetAvatar(uid, size);
        if (mine != request) return;
        if (bytes == null)
        {
            SettledRequest = mine;
            return;
        }
        Show(mine, () => Decode(bytes, uid), size);
    }

    /// <summary>Shows a picture the caller already has (a fixture), cut to a disc; answers on their way are dropped.</summary>
    public void ShowPicture(PixelBuffer picture, int size)
    {
        request++;
        SettledRequest = request;
        Arrived(request, MakeDisc(picture, size));
    }

    /// <summary>No user and the default picture.</summary>
    public void Init()
    {
        // whatever is still on its way belongs to the user before
        request++;
        SettledRequest = request;
        curUID = "";
        DisplayDefaultAvatar();
    }

    public void DisplayDefaultAvatar()
    {
        if (AvatarRawImage is { } image && (DefaultAvatarTexture is not null || image.Sprite?.Texture == owned))
            image.Sprite = DefaultAvatarTexture;
        ReleaseOwned();
    }

    private void Show(int mine, Func<PixelBuffer?> source, int size)
    {
        var queue = Scene?.MainThread;
        if (queue == null) return;
        _ = Task.Run(() =>
        {
            PixelBuffer? disc = null;
            try
            {
                disc = Prepare(source, size);
            }
            catch (Exception e)
            {
                Logger.LogWarning(e, "avatar picture not made");
            }
            queue.Enqueue(() => Arrived(mine, disc));
        });
    }

    private void Arrived(int mine, PixelBuffer? disc)
    {
        // a stale answer is dropped before it becomes a texture, so there is nothing to release
        if (mine != request || IsDestroyed) return;
        SettledRequest = mine;
        if (disc == null || AvatarRawImage is not { } image) return;
        var texture = new Texture("avatar " + curUID, disc);
        image.Sprite = new Sprite(texture);
        ReleaseOwned();
        owned = texture;
    }

    private void ReleaseOwned()
    {
        var old = owned;
        owned = null;
        old?.Dispose();
    }

    private PixelBuffer? Decode(byte[] bytes, string uid)
    {
        if (PictureCodec.TryDecode(bytes, out var picture, out var error, MaxDecodeSide, MaxDecodeSide)) return picture;
        Logger.LogInformation("avatar of {Uid} shows the default picture: {Error}", uid, error);
        return null;
    }

    /// <summary>
    /// The picture as a disc: the middle square, shrunk to <paramref name="size"/> a side when larger, with
    /// the corners made transparent (edge smoothed over one pixel) and a thin light rim as the default
    /// picture has. The renderer has no masks, so the roundness lives in the pixels. Always a new buffer.
    /// </summary>
    public static PixelBuffer MakeDisc(PixelBuffer source, int size)
    {
        ArgumentNullException.ThrowIfNull(source);
        var side = Math.Min(source.Width, source.Height);
        var square = side == source.Width && side == source.Height
            ? source
            : PictureOps.Crop(source, (source.Width - side) / 2, (source.Height - side) / 2, side, side);
        if (size > 0 && side > size) square = PictureOps.Rescale(square, size, size);
        return PictureOps.CutDisc(square, Math.Max(1f, square.Width * 0.022f));
    }

    protected override void OnDisable() => Init();

    protected override void OnDestroy()
    {
        request++;
        ReleaseOwned();
    }
}
