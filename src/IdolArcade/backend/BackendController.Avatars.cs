using System.Globalization;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Files;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// Avatars and the reduced copies of profile-photo posts in the file store.
public sealed partial class BackendController
{
    /// <summary>Avatars are stored at these two sides.</summary>
    public const int AvatarSize = 512, AvatarSmallSize = 128;
    /// <summary>Another player's avatar file may be at most this long; a longer one is refused, never cut.</summary>
    public const int MaxAvatarBytes = 262_144;
    private const string Jpeg = "image/jpeg";

    // Which account the cached own addresses belong to, and a stamp that lets a lookup still under way
    // across a reset (an account change, an upload) see that its answer is no longer wanted.
    private string profileUrlOwner = "";
    private int profileUrlStamp;

    internal ILogger Logger
    {
        get => logger;
        set => logger = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>"Users"/P/U/"Avatar" + size + ".jpg", or none when the id or the size cannot name a file.</summary>
    public string? AvatarPath(string uid, int size) =>
        size > 0 && UserPath(uid ?? "") is { } user ? user + "/Avatar" + size.ToString(CultureInfo.InvariantCulture) + ".jpg" : null;

    /// <summary>"Profile"/target/key + size + ".jpg", or none when a part cannot name a file.</summary>
    public static string? ProfileImagePath(string r, string key, int size) =>
        size > 0 && CloudPath.IsValidKey(r ?? "") && CloudPath.IsValidKey(key ?? "")
            ? "Profile/" + r + "/" + key + size.ToString(CultureInfo.InvariantCulture) + ".jpg"
            : null;

    /// <summary>Forgets the player's own avatar addresses; a lookup under way is not stored when it lands.</summary>
    public void ForgetMyProfileUrls()
    {
        ProfileUrl_128 = ProfileUrl_256 = "";
        profileUrlStamp++;
    }

    private string MyProfileUrlSlot(int size) => size == AvatarSmallSize ? ProfileUrl_128 : ProfileUrl_256;

    private void SetMyProfileUrlSlot(int size, string url)
    {
        if (size == AvatarSmallSize) ProfileUrl_128 = url;
        else ProfileUrl_256 = url;
    }

    /// <summary>
    /// The download address of the player's own avatar at <paramref name="size"/> (512 and every other size
    /// but 128 share one slot), or the empty text when there is none. Kept for the run and the account.
    /// </summary>
    public void GetMyProfileUrl(int size, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var uid = MyUID;
        // the signed-in account can change before its change event is handled
        if (uid != profileUrlOwner)
        {
            ForgetMyProfileUrls();
            profileUrlOwner = uid;
        }
        var cached = MyProfileUrlSlot(size);
        if (cached.Length > 0)
        {
            Post(() => callback(cached));
            return;
        }
        var store = Storage;
        var path = AvatarPath(uid, size);
        if (store == null || path == null)
        {
            Post(() => callback(""));
            return;
        }
        var caller = Caller;
        var stamp = profileUrlStamp;
        Start("GetMyProfileUrl", () => store.GetDownloadUrlAsync(caller, path)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                LogAvatarFailure("own avatar address", t);
                Post(() => callback(""));
                return;
            }
            var url = t.Result.AbsoluteUri;
            Post(() =>
            {
                // an answer for the account or the picture before a reset is nobody's now
                if (stamp != profileUrlStamp || uid != MyUID)
                {
                    callback("");
                    return;
                }
                SetMyProfileUrlSlot(size, url);
                callback(url);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The bytes of a player's avatar at <paramref name="size"/>, or none (missing, too long, unreadable).</summary>
    public void GetProfileImage(string uid, int size, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var store = Storage;
        var path = AvatarPath(uid, size);
        if (store == null || path == null)
        {
            Post(() => callback(null));
            return;
        }
        var caller = Caller;
        Start("GetProfileImage", () => store.GetBytesAsync(caller, path, MaxAvatarBytes)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully) LogAvatarFailure("avatar", t);
            var bytes = t.IsCompletedSuccessfully ? t.Result : null;
            Post(() => callback(bytes));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Stores JPEG bytes as the player's own avatar at <paramref name="size"/>. On success the cached own
    /// addresses are forgotten: the overwritten file answers under a new address.
    /// </summary>
    public void UploadAvatar(byte[] imageBytes, int size, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var store = Storage;
        var path = AvatarPath(MyUID, size);
        // other players read avatars up to MaxAvatarBytes: a longer one would be stored and never seen
        if (store == null || path == null || imageBytes is not { Length: > 0 and <= MaxAvatarBytes })
        {
            logger.LogWarning("avatar not uploaded: {Reason}", store == null ? "the backend is not set up" : path == null ? "no usable player id or size"
                : imageBytes is { Length: > MaxAvatarBytes } ? "the picture is longer than other players can read" : "no picture");
            Post(() => callback(false));
            return;
        }
        var caller = Caller;
        Start("UploadAvatar" + size.ToString(System.Globalization.CultureInfo.InvariantCulture), () => store.PutAsync(caller, path, imageBytes, Jpeg)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully)
            {
                logger.LogWarning("avatar not uploaded: {Reason}", Reason(t));
                Post(() => callback(false));
                return;
            }
            Post(() =>
            {
                ForgetMyProfileUrls();
                callback(true);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The download address of a profile-photo post's reduced copy, or none when it does not exist.</summary>
    /// <param name="r">the post's target</param>
    /// <param name="key">the post's key</param>
    public void GetProfileImageUrl(string r, string key, int size, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var store = Storage;
        var path = ProfileImagePath(r, key, size);
        if (store == null || path == null)
        {
            Post(() => callback(null));
            return;
        }
        var caller = Caller;
        Start("GetProfileImageUrl", () => store.GetDownloadUrlAsync(caller, path)).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully) LogAvatarFailure("profile copy address", t);
            var url = t.IsCompletedSuccessfully ? t.Result.AbsoluteUri : null;
            Post(() => callback(url));
        }, TaskScheduler.Default);
    }

    /// <summary>Stores a reduced copy of a profile-photo post; answers its new download address, or none.</summary>
    /// <param name="r">the post's target</param>
    /// <param name="key">the post's key</param>
    public void UploadProfileImage(string r, string key, byte[] imageBytes, int size, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var store = Storage;
        var path = ProfileImagePath(r, key, size);
        if (store == null || path == null || imageBytes is not { Length: > 0 })
        {
            logger.LogWarning("profile copy not uploaded: {Reason}", store == null ? "the backend is not set up" : path == null ? "no usable target, key or size" : "no picture");
            Post(() => callback(null));
            return;
        }
        var caller = Caller;
        Start("UploadProfileImage", async () =>
        {
            await store.PutAsync(caller, path, imageBytes, Jpeg).ConfigureAwait(false);
            try
            {
                return (await store.GetDownloadUrlAsync(caller, path).ConfigureAwait(false)).AbsoluteUri;
            }
            catch (Exception e)
            {
                logger.LogWarning("Url 가져오기 실패: {Reason}", e.Message);
                return null;
            }
        }).ContinueWith(t =>
        {
            CleanTask(t);
            if (!t.IsCompletedSuccessfully) logger.LogWarning("profile copy not uploaded: {Reason}", Reason(t));
            var url = t.IsCompletedSuccessfully ? t.Result : null;
            Post(() => callback(url));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A picture that is not there is the usual case (most players never upload one): it stays out of the
    /// log, so a list of such players does not flood it. Anything else is one line.
    /// </summary>
    private void LogAvatarFailure(string what, Task t)
    {
        if (t.Exception?.GetBaseException() is FileStoreException { Kind: FileStoreErrorKind.NotFound }) return;
        logger.LogInformation("{What} not read: {Reason}", what, Reason(t));
    }
}
