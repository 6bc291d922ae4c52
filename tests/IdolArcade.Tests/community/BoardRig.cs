using System.Text.Json.Nodes;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Community;
using IdolArcade.Platform.Device;
using IdolArcade.Tests.Images;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.Community;

/// <summary>
/// A community service over its own engine (and, when asked, a file store in a temporary folder), with
/// helpers that write posts and read nodes as stored. No game around it: the service alone.
/// </summary>
internal sealed class BoardRig : IDisposable
{
    public const string Me = "pl0001";
    public const string Other = "pl0002";

    private readonly string? folder;
    private readonly Engines seconds = new();

    private BoardRig(ICloudStorage storage, long? clockStart, bool withFiles, IDatabaseRules? rules = null)
    {
        Storage = storage;
        var options = new CloudDatabaseOptions { Rules = rules };
        if (clockStart is { } start)
        {
            // the clock moves one millisecond every fourth key, so several keys share a millisecond
            var calls = 0L;
            options.Clock = () => start + Interlocked.Increment(ref calls) / 4;
        }
        Db = CloudDatabase.Open(storage, options);
        if (withFiles)
        {
            folder = Path.Combine(Path.GetTempPath(), "board-rig-" + Guid.NewGuid().ToString("N"));
            Files = FileStore.Open(Path.Combine(folder, "files"), null, NullLoggerFactory.Instance);
        }
        Link = new CloudLink(new ManualNetworkReachability(isReachable: true));
        Service = For(Me);
    }

    public static BoardRig Start(bool withFiles = false, long? clockStart = null) => new(new MemoryCloudStorage(), clockStart, withFiles);

    /// <summary>A rig over a store of the test's own (one that fails some commits, say).</summary>
    public static BoardRig Over(ICloudStorage storage, bool withFiles = false) => new(storage, null, withFiles);

    /// <summary>A store that a second engine shares, so each engine's transactions conflict with the other's writes.</summary>
    public static BoardRig Shared() => new(new MemoryCloudStorage(shared: true), null, false);

    /// <summary>An engine that judges every write by the rules the server ships, as the server would.</summary>
    public static BoardRig Ruled() => new(new MemoryCloudStorage(), null, false, AccessRules.Load(ServerRulesFile()));

    private static string ServerRulesFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var file = Path.Combine(d.FullName, "src", "IdolArcade.Server", "rules.json");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("src/IdolArcade.Server/rules.json not found");
    }

    /// <summary>The service as a signed-in player whose writes the rules judge (on a <see cref="Ruled"/> rig).</summary>
    public CommunityService AsPlayer(string uid, CloudDatabase? db = null) =>
        new(path => (db ?? Db).Reference(new CloudCaller(uid), path), () => db ?? Db, () => uid, () => Files, () => new CloudCaller(uid), Link, Log);

    /// <summary>Another engine on the same store (another device): its tree goes stale as the first one writes.</summary>
    public CloudDatabase Second() => seconds.Add(CloudDatabase.Open(Storage));

    public ICloudStorage Storage { get; }
    public CloudDatabase Db { get; }
    public FileStore? Files { get; }
    public CloudLink Link { get; }
    public ListLogger Log { get; } = new();
    public CommunityService Service { get; }

    /// <summary>The service as another player, or over another engine on the same store.</summary>
    public CommunityService For(string uid, CloudDatabase? db = null) =>
        new(path => (db ?? Db).Reference(CloudCaller.Admin, path), () => db ?? Db, () => uid, () => Files, () => CloudCaller.Admin, Link, Log);

    public static Feed Post(string key, string group = "G1", FeedType type = FeedType.Free, string uid = Other, string url = "", string r = "") => new()
    {
        Key = key, Group = group, Type = (int)type, UID = uid, ImageURL = url, BodyTXT = "글 " + key, Date = "2026-12-23 3:00", R = r,
    };

    /// <summary>Stores a post as the editor would: its record, its board index entry and, for a profile photo, its member index entry.</summary>
    public async Task Put(Feed feed)
    {
        var updates = new Dictionary<string, object?>
        {
            [Feed.PathOf(feed.Group, feed.Key) + "/Feed"] = RecordJson.ToTree(feed),
            ["PostKey/" + feed.Group + "/" + feed.Key] = 0L,
        };
        if (feed.Kind == FeedType.Profile) updates["ProfilePostKey/" + feed.Group + "/" + (feed.R.Length > 0 ? feed.R : feed.Group) + "/" + feed.Key] = 0L;
        await Db.Reference(CloudCaller.Admin, "").UpdateChildrenAsync(updates);
    }

    public async Task PutJson(string path, string json) => await Db.Reference(CloudCaller.Admin, path).SetRawJsonValueAsync(json);

    /// <summary>The stored JSON at a path, or none.</summary>
    /// <summary>
    /// What the store holds at a path. On a shared store it is read by an engine opened for the purpose:
    /// the first engine may not have heard the second one's last commits yet.
    /// </summary>
    public async Task<string?> Stored(string path)
    {
        if (!Storage.IsShared) return Raw(await Db.Reference(CloudCaller.Admin, path).GetValueAsync());
        using var fresh = CloudDatabase.Open(Storage);
        return Raw(await fresh.Reference(CloudCaller.Admin, path).GetValueAsync());
    }

    private static string? Raw(DataSnapshot snap) => snap.Exists ? snap.GetRawJsonValue() : null;

    public async Task<long> Count(string path) =>
        long.Parse(await Stored(path) ?? "0", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Db.Dispose();
        seconds.Dispose();
        Files?.Dispose();
        if (folder != null)
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
    }
}

internal sealed class Engines : IDisposable
{
    private readonly List<CloudDatabase> list = new();

    public CloudDatabase Add(CloudDatabase db)
    {
        lock (list) list.Add(db);
        return db;
    }

    public void Dispose()
    {
        lock (list) foreach (var db in list) db.Dispose();
    }
}
