using System.Globalization;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Files;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// Players' avatars in the file store: the own avatar's download addresses (kept for the run and the
/// account), another player's avatar bytes, and the own upload. Expected failures are results.
/// Completions arrive on other threads.
/// </summary>
public sealed class AvatarService(IBackendSession session, ILogger log)
{
    /// <summary>Avatars are stored at these two sides.</summary>
    public const int AvatarSize = 512, AvatarSmallSize = 128;
    /// <summary>Another player's avatar file may be at most this long; a longer one is refused, never cut.</summary>
    public const int MaxAvatarBytes = 262_144;
    private const string Jpeg = "image/jpeg";

    private readonly Lock gate = new();
    private readonly ILogger logger = log;
    // the own addresses, whose account they belong to, and a stamp that lets a lookup still under way across a
    // reset (an account change, an upload) see that its answer is no longer wanted
    private string smallUrl = "", largeUrl = "", owner = "";
    private int stamp;

    /// <summary>The own avatar's kept address at 128 (empty when none is kept).</summary>
    public string SmallUrl
    {
        get { lock (gate) return smallUrl; }
    }

    /// <summary>The own avatar's kept address at 512 and every other size (empty when none is kept).</summary>
    public string LargeUrl
    {
        get { lock (gate) return largeUrl; }
    }

    /// <summary>"Users"/P/U/"Avatar" + size + ".jpg", or none when the id or the size cannot name a file.</summary>
    public string? AvatarPath(string uid, int size) =>
        size > 0 && session.UserPath(uid ?? "") is { } user ? user + "/Avatar" + size.ToString(CultureInfo.InvariantCulture) + ".jpg" : null;

    /// <summary>"Profile"/target/key + size + ".jpg", or none when a part cannot name a file.</summary>
    public static string? ProfileImagePath(string r, string key, int size) =>
        size > 0 && CloudPath.IsValidKey(r ?? "") && CloudPath.IsValidKey(key ?? "")
            ? "Profile/" + r + "/" + key + size.ToString(CultureInfo.InvariantCulture) + ".jpg"
            : null;

    /// <summary>Forgets the own avatar addresses; a lookup under way is not kept when it lands.</summary>
    public void ForgetMyUrls()
    {
        lock (gate)
        {
            smallUrl = largeUrl = "";
            stamp++;
        }
    }

    /// <summary>
    /// The download address of the own avatar at <paramref name="size"/> (512 and every other size but 128
    /// share one slot), or the empty text when there is none or the answer came for an account or a picture
    /// before a reset.
    /// </summary>
    public async Task<string> GetMyUrl(int size)
    {
        var uid = session.MyUID;
        int asked;
        lock (gate)
        {
            // the signed-in account can change before its change event is handled
            if (uid != owner)
            {
                smallUrl = largeUrl = "";
                stamp++;
                owner = uid;
            }
            var cached = size == AvatarSmallSize ? smallUrl : largeUrl;
            if (cached.Length > 0) return cached;
            asked = stamp;
        }
        var store = session.Storage;
        if (store == null || AvatarPath(uid, size) is not { } path) return "";
        var caller = session.Caller;
        var read = await Read("GetMyProfileUrl", "own avatar address", () => store.GetDownloadUrlAsync(caller, path)).ConfigureAwait(false);
        if (!read.Ok) return "";
        var url = read.Value.AbsoluteUri;
        lock (gate)
        {
            if (asked != stamp || uid != session.MyUID) return "";
            if (size == AvatarSmallSize) smallUrl = url;
            else largeUrl = url;
        }
        return url;
    }

    /// <summary>The bytes of a player's avatar at <paramref name="size"/>, or none (missing, too long, unreadable).</summary>
    public async Task<byte[]?> GetAvatar(string uid, int size)
    {
        var store = session.Storage;
        if (store == null || AvatarPath(uid, size) is not { } path) return null;
        var caller = session.Caller;
        var read = await Read("GetProfileImage", "avatar", () => store.GetBytesAsync(caller, path, MaxAvatarBytes)).ConfigureAwait(false);
        return read.Ok ? read.Value : null;
    }

    /// <summary>
    /// Stores JPEG bytes as the own avatar at <paramref name="size"/>. On success the kept own addresses are
    /// forgotten: the overwritten file answers under a new address.
    /// </summary>
    public async Task<bool> Upload(byte[] imageBytes, int size)
    {
        var store = session.Storage;
        var path = AvatarPath(session.MyUID, size);
        // other players read avatars up to MaxAvatarBytes: a longer one would be stored and never seen
        if (store == null || path == null || imageBytes is not { Length: > 0 and <= MaxAvatarBytes })
        {
            logger.LogWarning("avatar not uploaded: {Reason}", store == null ? "the backend is not set up" : path == null ? "no usable player id or size"
                : imageBytes is { Length: > MaxAvatarBytes } ? "the picture is longer than other players can read" : "no picture");
            return false;
        }
        var caller = session.Caller;
        var stored = await new SessionCalls(session, logger).Write("UploadAvatar" + size.ToString(CultureInfo.InvariantCulture),
            () => store.PutAsync(caller, path, imageBytes, Jpeg)).ConfigureAwait(false);
        if (stored) ForgetMyUrls();
        return stored;
    }

    // A picture that is not there is the usual case (most players never upload one): it stays out of the
    // log, so a list of such players does not flood it. Anything else is one line.
    private async Task<Reply<T>> Read<T>(string operation, string what, Func<Task<T>> call)
    {
        try
        {
            await SessionCalls.FailIfRefused(session.Link, operation).ConfigureAwait(false);
            return Reply<T>.Done(await call().ConfigureAwait(false));
        }
        catch (FileStoreException missing) when (missing.Kind == FileStoreErrorKind.NotFound)
        {
            return Reply<T>.Failed;
        }
        catch (Exception e)
        {
            logger.LogInformation("{What} not read: {Reason}", what, SessionCalls.Reason(e));
            return Reply<T>.Failed;
        }
    }
}
