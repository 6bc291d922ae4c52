using IdolArcade.Photos;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>Getting a picture from the player: pick one, cut a part of it, shrink it before upload.</summary>
public sealed partial class AppManager
{
    public const string Str_PickTitle = "사진 선택";
    public const string Str_PickMediaType = GalleryPicker.MediaTypeImages;
    public const string Str_LoadFailed = "Couldn't load texture from ";
    public const string Str_CropFailed = "실패";
    public const string Str_LoadFailedTitle = "사진을 열 수 없어요";
    public const string Str_LoadFailedBody = "사진 파일을 읽지 못했어요.\n다른 사진을 골라 주세요.";

    // set from the call until the crop view opens at the end of the frame: a second call meanwhile is ignored too
    private bool cropPending;

    /// <summary>Where the picture operations write; the app's log unless replaced (tests read it).</summary>
    internal ILogger PicturesLogger { get; } = AppLog.For(nameof(AppManager));

    /// <summary>
    /// The gallery, then the crop view: <paramref name="callback"/> gets the cut picture (width over height
    /// <paramref name="ratio"/>, or any shape for 0). Backing out, a file that does not load and a
    /// cancelled crop all end without a callback.
    /// </summary>
    public void PickImageAndCrop(Action<Texture> callback, float ratio)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var picker = GalleryPicker.Instance;
        if (picker == null) return;
        picker.Pick(Str_PickTitle, Str_PickMediaType, path =>
        {
            if (path == null) return;
            var queue = Scene?.MainThread;
            if (queue == null) return;
            GalleryPicker.LoadImage(path, queue, texture =>
            {
                if (texture == null)
                {
                    PicturesLogger.LogWarning(Str_LoadFailed + "{Path}", path);
                    NoticeWindow.Instance?.Show(new Notice { Title = Str_LoadFailedTitle, Body = Str_LoadFailedBody });
                    return;
                }
                if (IsCropOpen)
                {
                    // a crop opened meanwhile keeps the screen; this picture is nobody's now
                    texture.Dispose();
                    return;
                }
                Crop(texture, callback, ratio);
            }, PicturesLogger);
        });
    }

    /// <summary>True while the crop view is open or about to open.</summary>
    public bool IsCropOpen => cropPending || CropView.InstanceOrNull is { IsOpen: true };

    /// <summary>
    /// Opens the crop view on <paramref name="texture"/> at the end of this frame, unless it is open (or
    /// opening) already. Success posts <paramref name="callback"/> with the cut to the main-thread queue;
    /// cancel and failure write "실패". Either way the given picture is disposed once the view reports.
    /// </summary>
    public void Crop(Texture texture, Action<Texture> callback, float ratio)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(callback);
        if (IsCropOpen) return;
        cropPending = true;
        StartTask(CropAtEndOfFrame(texture, callback, ratio));
    }

    private IEnumerator<object?> CropAtEndOfFrame(Texture texture, Action<Texture> callback, float ratio)
    {
        try
        {
            yield return Wait.EndOfFrame;
        }
        finally
        {
            cropPending = false;
        }
        var view = CropView.Instance;
        var queue = Scene?.MainThread;
        if (view == null || queue == null)
        {
            PicturesLogger.LogWarning(Str_CropFailed);
            texture.Dispose();
            yield break;
        }
        var settings = new CropSettings
        {
            KeepReadable = true,
            AutoZoom = true,
            MinRatio = ratio,
            MaxRatio = ratio,
        };
        view.Show(texture, result =>
        {
            if (result is { IsSuccess: true, Picture: { } cut }) queue.Enqueue(() => callback(cut));
            else PicturesLogger.LogWarning(Str_CropFailed);
            texture.Dispose();
        }, settings);
    }

    /// <summary>
    /// The picture shrunk (bilinear) so its longer side is at most <paramref name="size"/>; the same picture
    /// when <paramref name="size"/> is 0 or nothing has to shrink. Pictures are immutable in size here, so a
    /// shrunk one is new and the given one stays the caller's.
    /// </summary>
    public static Texture ResizeTexture(Texture texture, int size) => Images.ImageService.ResizeTexture(texture, size);
}
