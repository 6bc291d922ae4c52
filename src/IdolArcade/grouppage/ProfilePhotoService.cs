using System.Globalization;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Community;
using Microsoft.Extensions.Logging;

namespace IdolArcade.GroupPage;

/// <summary>
/// The profile-photo ranking's talk with the backend: a target's listed photos, their posts (kept for the
/// run) and likes, and the manager tool's writes: reduced copies in the file store, the world cup picture
/// table, the sliding puzzle photos and the group's picture. Every operation returns a task whose result
/// says what happened; expected failures are results, never exceptions. Completions arrive on other threads.
/// </summary>
public sealed class ProfilePhotoService
{
    public const string GROUPINFO = "GroupInfo";
    public const string PUZZLES = "SlidingPuzzle";
    public const string Jpeg = "image/jpeg";

    private readonly Func<string, DatabaseReference> reference;
    private readonly CommunityService community;
    private readonly Func<IFileStore?> files;
    private readonly Func<CloudCaller> caller;
    private readonly CloudLink link;
    private readonly ILogger log;
    // posts read in this run, by group and key
    private readonly Dictionary<string, Dictionary<string, Feed>> feedCookies = new(StringComparer.Ordinal);

    public ProfilePhotoService(Func<string, DatabaseReference> reference, CommunityService community, Func<IFileStore?> files, Func<CloudCaller> caller, CloudLink link, ILogger log)
    {
        this.reference = reference;
        this.community = community;
        this.files = files;
        this.caller = caller;
        this.link = link;
        this.log = log;
    }

    /// <summary>The keys listed for the target's photos, in key order; none when they cannot be read.</summary>
    public async Task<List<string>?> GetProfileFeedKeys(string group, string target)
    {
        if (!CloudPath.IsValidKey(group) || !CloudPath.IsValidKey(target)) return new List<string>();
        var data = await Call("GetProfileFeedKeys", () => reference(CommunityService.PROFILEPOSTKEY + "/" + group + "/" + target).GetValueAsync()).ConfigureAwait(false);
        if (data == null) return null;
        return data.Children.Select(c => c.Key).Where(CloudPath.IsValidKey).ToList();
    }

    /// <summary>A post, from this run's cache or read and kept; none when it is not there or cannot be read.</summary>
    public async Task<Feed?> GetFeed(string group, string key)
    {
        lock (feedCookies)
            if (feedCookies.TryGetValue(group, out var posts) && posts.TryGetValue(key, out var kept)) return kept;
        var read = await community.GetFeed(group, key).ConfigureAwait(false);
        if (read.Feed is not { } feed) return null;
        lock (feedCookies)
        {
            if (!feedCookies.TryGetValue(group, out var posts)) feedCookies[group] = posts = new Dictionary<string, Feed>(StringComparer.Ordinal);
            posts.TryAdd(key, feed);
        }
        return feed;
    }

    /// <summary>The post's likes; 0 (logged) when they cannot be read or are not a count.</summary>
    public async Task<long> GetLikes(Feed feed)
    {
        var data = await Call("GetPostLike", () => reference(CommunityService.LikePath(feed)).GetValueAsync()).ConfigureAwait(false);
        if (data == null)
        {
            log.LogWarning("likes of {Group}/{Key} not read; ranked with 0", feed.Group, feed.Key);
            return 0;
        }
        return data.Value != null && StoredCount.TryRead(data.Value, out var n) ? Math.Max(0, n) : 0;
    }

    /// <summary>Whether a post belongs in the target's ranking: a profile photo of exactly that target.</summary>
    public static bool IsPhotoOf(Feed feed, string group, string target) =>
        feed.Kind == FeedType.Profile && feed.Type == (int)FeedType.Profile && feed.Group == group &&
        string.Equals(feed.R.Length == 0 ? feed.Group : feed.R, target, StringComparison.Ordinal);

    /// <summary>
    /// The target's photos ranked by likes × date weight. A post that cannot be read, is of another kind or
    /// target, or whose date does not read (logged) is left out; a stop asked for meanwhile ends it as cancelled.
    /// </summary>
    public async Task<ProfileRankLoad> Rank(string group, string target, DateTime serverDate, string dateFormat, CancellationToken stop)
    {
        var keys = await GetProfileFeedKeys(group, target).ConfigureAwait(false);
        if (stop.IsCancellationRequested) return ProfileRankLoad.Of(ProfileRankOutcome.Cancelled);
        if (keys is not { Count: > 0 }) return ProfileRankLoad.Of(ProfileRankOutcome.NoPosts);
        var reads = keys.Select(async key =>
        {
            var feed = await GetFeed(group, key).ConfigureAwait(false);
            if (feed == null || !IsPhotoOf(feed, group, target)) return (key, (ProfileRank?)null);
            if (ProfileRank.Weight(feed.Date, serverDate, dateFormat) == null)
            {
                log.LogWarning("profile photo {Group}/{Key} has a date that does not read; left out", group, key);
                return (key, null);
            }
            var likes = await GetLikes(feed).ConfigureAwait(false);
            return (key, ProfileRank.For(feed, likes, serverDate, dateFormat));
        }).ToList();
        var results = await Task.WhenAll(reads).ConfigureAwait(false);
        if (stop.IsCancellationRequested) return ProfileRankLoad.Of(ProfileRankOutcome.Cancelled);
        var ranked = ProfileRank.Sort(results.Where(r => r.Item2 != null).Select(r => r.Item2!));
        var skipped = results.Where(r => r.Item2 == null).Select(r => r.key).ToList();
        return new ProfileRankLoad(ProfileRankOutcome.Done, ranked, skipped);
    }

    // ---- the manager tool ----

    /// <summary>The download address of a photo's reduced copy, or none when there is none.</summary>
    public async Task<string?> GetProfileImageUrl(Feed feed, int size)
    {
        var store = files();
        if (store == null || AvatarService.ProfileImagePath(Target(feed), feed.Key, size) is not { } path) return null;
        var who = caller();
        try
        {
            if (link.Refuse("GetProfileImageUrl") is { } refused) throw new CloudException(CloudErrorKind.Disconnected, refused);
            return (await store.GetDownloadUrlAsync(who, path).ConfigureAwait(false)).AbsoluteUri;
        }
        catch (FileStoreException e) when (e.Kind == FileStoreErrorKind.NotFound)
        {
            return null;
        }
        catch (Exception e) when (e is CloudException or FileStoreException or IOException or InvalidOperationException)
        {
            log.LogWarning("profile copy address of {Key} not read: {Reason}", feed.Key, e.Message);
            return null;
        }
    }

    /// <summary>Stores a reduced copy of the photo; its download address, or none when it was not stored.</summary>
    public async Task<string?> UploadProfileImage(Feed feed, byte[] jpeg, int size)
    {
        var store = files();
        if (store == null || jpeg is not { Length: > 0 } || AvatarService.ProfileImagePath(Target(feed), feed.Key, size) is not { } path) return null;
        var who = caller();
        try
        {
            if (link.Refuse("UploadProfileImage") is { } refused) throw new CloudException(CloudErrorKind.Disconnected, refused);
            await store.PutAsync(who, path, jpeg, Jpeg).ConfigureAwait(false);
            return (await store.GetDownloadUrlAsync(who, path).ConfigureAwait(false)).AbsoluteUri;
        }
        catch (Exception e) when (e is CloudException or FileStoreException or IOException or InvalidOperationException)
        {
            log.LogWarning("profile copy of {Key} not stored: {Reason}", feed.Key, e.Message);
            return null;
        }
    }

    private static string Target(Feed feed) => feed.R.Length == 0 ? feed.Group : feed.R;

    /// <summary>The target's picture in the world cup picture table.</summary>
    public Task<bool> UploadWolrdCupUrl(string target, string url) => Set("UploadWolrdCupUrl", WorldCups.WorldCupService.URLS + "/" + target, target, url);

    /// <summary>The group's picture in the catalogue; the catalogue in memory is not changed (seen from the next start).</summary>
    public Task<bool> UploadGroupInfoUrl(string target, string url) => Set("UploadGroupInfoUrl", GROUPINFO + "/" + target + "/Profile", target, url);

    private async Task<bool> Set(string operation, string path, string key, string url)
    {
        if (!CloudPath.IsValidKey(key) || !Uri.TryCreate(url, UriKind.Absolute, out _)) return false;
        var ok = await Call(operation, async () =>
        {
            await reference(path).SetValueAsync(url).ConfigureAwait(false);
            return (object)true;
        }).ConfigureAwait(false) != null;
        if (!ok) log.LogWarning("{Operation} Is Fault", operation);
        return ok;
    }

    /// <summary>The outcome of adding a puzzle photo.</summary>
    public readonly record struct PuzzleAppend(bool Stored, string? Key, bool AlreadyThere);

    /// <summary>
    /// Adds the address to the group's puzzle photos under the next free number (one past the highest
    /// stored number), by transaction, so a list with gaps or another writer never loses a photo; an
    /// address already listed is not added twice.
    /// </summary>
    public async Task<PuzzleAppend> AppendSlidingPuzzle(string group, string url)
    {
        if (!CloudPath.IsValidKey(group) || !Uri.TryCreate(url, UriKind.Absolute, out _)) return new PuzzleAppend(false, null, false);
        string? key = null;
        var already = false;
        var result = await Call("UploadSlidingPuzzles", () => reference(PUZZLES + "/" + group + "/Data").RunTransactionAsync(d =>
        {
            key = null;
            already = false;
            var next = 0L;
            foreach (var child in d.Children)
            {
                if (child.Value as string == url)
                {
                    already = true;
                    return TransactionOutcome.Abort();
                }
                if (long.TryParse(child.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= next) next = n + 1;
            }
            key = next.ToString(CultureInfo.InvariantCulture);
            d.Child(key).Value = url;
            return TransactionOutcome.Success(d);
        })).ConfigureAwait(false);
        if (result == null) return new PuzzleAppend(false, null, false);
        return result.Committed ? new PuzzleAppend(true, key, false) : new PuzzleAppend(false, null, already);
    }

    private Task<T?> Call<T>(string operation, Func<Task<T>> call) where T : class => ServiceCall.Run(link, log, operation, call);
}
