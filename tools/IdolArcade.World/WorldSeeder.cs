using System.Diagnostics;
using System.Text.Json.Nodes;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;

namespace IdolArcade.World;

/// <summary>What one seeding did, for the admin command's report.</summary>
public sealed record SeedResult(int Files, long Bytes, int Nodes, TimeSpan UploadTime, TimeSpan WriteTime);

/// <summary>
/// Puts a generated world into an engine: the files into the file store, then the tree into the database
/// with every "file:" placeholder replaced by the file's download address.
/// </summary>
public static class WorldSeeder
{
    /// <summary>
    /// The node that records the seeding: { "State": "seeding" | "done", "Seed", "Version" }. "seeding" is
    /// written before anything else and "done" after everything else, so a folder is seeded once only.
    /// </summary>
    public const string MarkerNode = "DemoWorld";

    /// <summary>The top-level content nodes of the world, the ones a played folder is checked for.</summary>
    public static readonly IReadOnlyList<string> ContentNodes =
        ["GroupInfo", "Achv", "Quiz", "Face", "IntroSong", "SlidingPuzzle", "SameCard", "TempWorldCup", "WorldCup", "PopUp", "Rank"];

    private const string LegacyMarkerNode = "GroupInfo";
    private const string StateSeeding = "seeding";
    private const string StateDone = "done";

    private const int ParallelUploads = 8;

    /// <summary>True when the folder holds a finished seeding (or a world seeded before the marker existed).</summary>
    public static bool IsSeeded(ICloudDatabase db) => IsSeededAsync(db).GetAwaiter().GetResult();

    public static async Task<bool> IsSeededAsync(ICloudDatabase db) => await StateAsync(db).ConfigureAwait(false) == WorldState.Seeded;

    /// <summary>
    /// What the folder holds. Only <see cref="WorldState.Fresh"/> and <see cref="WorldState.Interrupted"/>
    /// may be seeded: a played folder is never seeded over, whatever is missing from it.
    /// </summary>
    public static async Task<WorldState> StateAsync(ICloudDatabase db)
    {
        ArgumentNullException.ThrowIfNull(db);
        var marker = await db.Reference(CloudCaller.Admin, MarkerNode).GetValueAsync().ConfigureAwait(false);
        if (marker.Exists)
            return marker.Child("State").Value as string == StateSeeding ? WorldState.Interrupted : WorldState.Seeded;
        // folders seeded before the marker was written hold the catalogue, which went in last
        if (await HasChildren(db, LegacyMarkerNode).ConfigureAwait(false)) return WorldState.Seeded;
        foreach (var name in ContentNodes.Append(UsersNode))
            if (await HasChildren(db, name).ConfigureAwait(false))
                return WorldState.OtherData;
        return WorldState.Fresh;
    }

    /// <summary>True when seeding may go ahead: nothing is there yet, or an earlier seeding was cut short.</summary>
    public static async Task<bool> ShouldSeedAsync(ICloudDatabase db) =>
        await StateAsync(db).ConfigureAwait(false) is WorldState.Fresh or WorldState.Interrupted;

    /// <summary>
    /// The content nodes a seeded world holds that are absent now (a node removed by hand or lost), for a
    /// notice that some content is missing; the game starts with what is there.
    /// </summary>
    public static async Task<IReadOnlyList<string>> MissingContentAsync(ICloudDatabase db)
    {
        ArgumentNullException.ThrowIfNull(db);
        var missing = new List<string>();
        foreach (var name in ContentNodes)
            if (!await HasChildren(db, name).ConfigureAwait(false)) missing.Add(name);
        return missing;
    }

    // a leaf where an object belongs counts too: the folder holds something there
    private static async Task<bool> HasChildren(ICloudDatabase db, string name) =>
        (await db.Reference(CloudCaller.Admin, name).LimitToLast(1).GetValueAsync().ConfigureAwait(false)).Exists;

    /// <summary>The node of the players' records: fans are added to it one by one, never replacing it.</summary>
    public const string UsersNode = "Users";

    /// <summary>
    /// Seeds the world. Every placeholder is checked against the generated files before anything is
    /// written. The catalogue goes last, so a seeding cut short is not taken for a finished one.
    /// <paramref name="weekKey"/> is the game's key of the current ranking week; with it the week's points
    /// go to "Rank/Week/&lt;key&gt;", without it no week is written (the world itself knows no date).
    /// </summary>
    public static async Task<SeedResult> SeedAsync(ICloudDatabase db, IFileStore files, WorldSeed seed, string appVersion, string? weekKey = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(seed);
        ArgumentException.ThrowIfNullOrWhiteSpace(appVersion);
        if (weekKey != null) CloudPath.CheckKey(weekKey);

        var byPath = new Dictionary<string, WorldFile>(StringComparer.Ordinal);
        foreach (var f in seed.Files)
            if (!byPath.TryAdd(f.Path, f)) throw new InvalidOperationException($"the world holds two files at '{f.Path}'");
        var missing = Placeholders(seed.Tree).Where(p => !byPath.ContainsKey(p)).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"{missing.Count} placeholder(s) name no generated file, first '{missing[0]}'");

        var clock = Stopwatch.StartNew();
        var urls = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var gate = new SemaphoreSlim(ParallelUploads))
        {
            var uploads = seed.Files.Select(async f =>
            {
                await gate.WaitAsync(cancel).ConfigureAwait(false);
                try
                {
                    await files.PutAsync(CloudCaller.Admin, f.Path, f.Bytes, f.ContentType).ConfigureAwait(false);
                    var url = await files.GetDownloadUrlAsync(CloudCaller.Admin, f.Path).ConfigureAwait(false);
                    lock (urls) urls[f.Path] = url.AbsoluteUri;
                }
                finally
                {
                    gate.Release();
                }
            }).ToList();
            await Task.WhenAll(uploads).ConfigureAwait(false);
        }
        var uploadTime = clock.Elapsed;

        clock.Restart();
        await WriteMarker(db, StateSeeding, seed.Seed, appVersion).ConfigureAwait(false);
        var tree = (JsonObject)seed.Tree.DeepClone();
        Replace(tree, urls);
        var names = tree.Select(kv => kv.Key).ToList();
        foreach (var name in names)
        {
            if (name == UsersNode) await AddUsers(db, tree[name] as JsonObject, cancel).ConfigureAwait(false);
            else await Write(db, name, tree[name], cancel).ConfigureAwait(false);
        }
        if (weekKey != null && seed.WeekPoints.Count > 0)
            await Write(db, "Rank/Week/" + weekKey, seed.WeekPoints, cancel).ConfigureAwait(false);
        await db.Reference(CloudCaller.Admin, "Version").SetValueAsync(appVersion).ConfigureAwait(false);
        await WriteMarker(db, StateDone, seed.Seed, appVersion).ConfigureAwait(false);
        return new SeedResult(seed.Files.Count, seed.Files.Sum(f => (long)f.Bytes.Length), names.Count + 1, uploadTime, clock.Elapsed);
    }

    private static Task WriteMarker(ICloudDatabase db, string state, int worldSeed, string appVersion) =>
        db.Reference(CloudCaller.Admin, MarkerNode).SetValueAsync(new Dictionary<string, object?>
        {
            ["State"] = state,
            ["Seed"] = (long)worldSeed,
            ["Version"] = appVersion,
        });

    private static Task Write(ICloudDatabase db, string name, JsonNode? node, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        return db.Reference(CloudCaller.Admin, name).SetRawJsonValueAsync(node?.ToJsonString() ?? "null");
    }

    /// <summary>
    /// Puts each fan's node in place in one update, leaving every other player's node as it is: seeding
    /// again over a played folder must not wipe the player's own record and coins.
    /// </summary>
    private static Task AddUsers(ICloudDatabase db, JsonObject? users, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var updates = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (prefix, bucket) in users ?? [])
            foreach (var (uid, node) in bucket as JsonObject ?? throw new InvalidOperationException($"the users under '{prefix}' are not an object"))
                updates[prefix + "/" + uid] = node?.DeepClone();
        return updates.Count == 0 ? Task.CompletedTask : db.Reference(CloudCaller.Admin, UsersNode).UpdateChildrenAsync(updates);
    }

    /// <summary>Every store path named by a placeholder anywhere in the tree.</summary>
    public static IEnumerable<string> Placeholders(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                    foreach (var p in Placeholders(kv.Value))
                        yield return p;
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var p in Placeholders(item))
                        yield return p;
                break;
            case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith(WorldSeed.FilePrefix, StringComparison.Ordinal):
                yield return s[WorldSeed.FilePrefix.Length..];
                break;
        }
    }

    private static void Replace(JsonNode node, IReadOnlyDictionary<string, string> urls)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(kv => kv.Key).ToList())
                {
                    var child = o[key];
                    if (child is JsonValue v && Url(v, urls) is { } url) o[key] = url;
                    else if (child != null) Replace(child, urls);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    var child = a[i];
                    if (child is JsonValue v && Url(v, urls) is { } url) a[i] = url;
                    else if (child != null) Replace(child, urls);
                }
                break;
        }
    }

    private static string? Url(JsonValue v, IReadOnlyDictionary<string, string> urls) =>
        v.TryGetValue<string>(out var s) && s.StartsWith(WorldSeed.FilePrefix, StringComparison.Ordinal)
            ? urls[s[WorldSeed.FilePrefix.Length..]]
            : null;
}
