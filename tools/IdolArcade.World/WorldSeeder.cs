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
        ["GroupInfo", "Achv", "Quiz", "Face", "IntroSong", "SlidingPuzzle", "SameCard", "TempWorldCup", "WorldCup", "PopUp", "Rank", Content.MailMaker.Node, "Post", "PostKey", "ProfilePostKey"];

    private const string LegacyMarkerNode = "GroupInfo";
    private const string StateSeeding = "seeding";
    private const string StateContent = "content";
    private const string StateDone = "done";

    /// <summary>True when the folder is seeded and must not be seeded again (its second stage may still be pending).</summary>
    public static bool IsSeeded(ICloudDatabase db) => IsSeededAsync(db).GetAwaiter().GetResult();

    public static async Task<bool> IsSeededAsync(ICloudDatabase db) => await StateAsync(db).ConfigureAwait(false) is WorldState.Seeded or WorldState.ContentPending;

    /// <summary>
    /// What the folder holds. Only <see cref="WorldState.Fresh"/> and <see cref="WorldState.Interrupted"/>
    /// may be seeded: a played folder is never seeded over, whatever is missing from it.
    /// </summary>
    public static async Task<WorldState> StateAsync(ICloudDatabase db)
    {
        ArgumentNullException.ThrowIfNull(db);
        var marker = await db.Reference(CloudCaller.Admin, MarkerNode).GetValueAsync().ConfigureAwait(false);
        if (marker.Exists)
            return (marker.Child("State").Value as string) switch
            {
                StateSeeding => WorldState.Interrupted,
                StateContent => WorldState.ContentPending,
                _ => WorldState.Seeded,
            };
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
        var uploader = new BatchUploader(files, cancel);
        uploader.Add(seed.Files);
        var urls = await uploader.CompleteAsync().ConfigureAwait(false);
        var uploadTime = clock.Elapsed;

        clock.Restart();
        await WriteMarker(db, StateSeeding, seed.Seed, appVersion).ConfigureAwait(false);
        var tree = (JsonObject)seed.Tree.DeepClone();
        var nodes = await WriteTree(db, tree, urls, seed, appVersion, weekKey, null, cancel).ConfigureAwait(false);
        return new SeedResult(uploader.Files, uploader.Bytes, nodes, uploadTime, clock.Elapsed);
    }

    /// <summary>The nodes written in the first stage: what start-up and the main screen read.</summary>
    public static readonly IReadOnlyList<string> CatalogueNodes = ["GroupInfo", "Achv", "PopUp", "SameCard", UsersNode, "Rank", Content.MailMaker.Node];

    /// <summary>Generates the world from <paramref name="worldSeed"/> and seeds it: <see cref="StartSeedingAsync"/> and its second stage.</summary>
    public static async Task<SeedResult> GenerateAndSeedAsync(ICloudDatabase db, IFileStore files, int worldSeed, string appVersion, string? weekKey = null,
        IProgress<SeedProgress>? progress = null, CancellationToken cancel = default)
    {
        var run = await StartSeedingAsync(db, files, worldSeed, appVersion, weekKey, progress, Environment.ProcessorCount, null, cancel).ConfigureAwait(false);
        var content = await run.Content.ConfigureAwait(false);
        return new SeedResult(run.Catalogue.Files + content.Files, run.Catalogue.Bytes + content.Bytes, run.Catalogue.Nodes + content.Nodes,
            run.Catalogue.UploadTime + content.UploadTime, run.Catalogue.WriteTime + content.WriteTime);
    }

    /// <summary>
    /// Generates and seeds the world in two stages. The first (awaited) makes and stores what start-up and
    /// the main screen read (<see cref="CatalogueNodes"/>, the version) and marks the folder "content": from
    /// then on the game may start. The second (<see cref="SeedRun.Content"/>, at most
    /// <paramref name="contentParallel"/> jobs at a time so a running game keeps its share) makes the games'
    /// content and the cups, writes each of those nodes only where it is still absent, and marks the folder
    /// "done". Each job's files are stored in batches (one commit of the file index per batch) while other
    /// jobs still draw, and dropped once stored. <paramref name="progress"/> hears of every finished job and
    /// node, on the thread that did it. The second stage starts once <paramref name="contentAfter"/> (if given)
    /// completes: the game passes its main screen, so the two do not compete. A folder left at "content" is
    /// finished by <see cref="ResumeContentAsync"/>.
    /// </summary>
    public static async Task<SeedRun> StartSeedingAsync(ICloudDatabase db, IFileStore files, int worldSeed, string appVersion, string? weekKey,
        IProgress<SeedProgress>? progress, int contentParallel, Task? contentAfter = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentException.ThrowIfNullOrWhiteSpace(appVersion);
        if (weekKey != null) CloudPath.CheckKey(weekKey);

        var clock = Stopwatch.StartNew();
        await WriteMarker(db, StateSeeding, worldSeed, appVersion).ConfigureAwait(false);
        var plan = Planner.Plan(worldSeed);
        // the first stage: its generation jobs and the nodes it writes
        var steps = new Steps(progress, DemoWorld.JobCount(plan) + ContentNodes.Count + 2, DemoWorld.CatalogueJobCount(plan) + CatalogueNodes.Count);
        var uploader = new BatchUploader(files, cancel);
        WorldBuild build;
        try
        {
            build = await Task.Run(() => DemoWorld.MakeCatalogue(worldSeed, uploader.Add, steps.Step, draw: true), cancel).ConfigureAwait(false);
        }
        finally
        {
            // stop taking batches and wait for those under way, whatever ended the generation
            await uploader.CompleteAsync().ConfigureAwait(false);
        }
        var urls = new Dictionary<string, string>(await uploader.CompleteAsync().ConfigureAwait(false), StringComparer.Ordinal);
        var uploadTime = clock.Elapsed;

        clock.Restart();
        var world = DemoWorld.Assemble(build);
        var tree = new JsonObject();
        foreach (var name in CatalogueNodes)
            if (world.Tree[name] is { } node) tree[name] = node.DeepClone();
        await CheckPlaceholders(tree, urls, files).ConfigureAwait(false);
        Replace(tree, urls);
        foreach (var (name, node) in tree)
        {
            if (name == UsersNode) await AddUsers(db, node as JsonObject, cancel).ConfigureAwait(false);
            else await Write(db, name, node, cancel).ConfigureAwait(false);
            steps.Step();
        }
        if (weekKey != null && world.WeekPoints.Count > 0)
            await Write(db, "Rank/Week/" + weekKey, world.WeekPoints, cancel).ConfigureAwait(false);
        await db.Reference(CloudCaller.Admin, "Version").SetValueAsync(appVersion).ConfigureAwait(false);
        await WriteMarker(db, StateContent, worldSeed, appVersion).ConfigureAwait(false);
        var catalogue = new SeedResult(uploader.Files, uploader.Bytes, tree.Count + 1, uploadTime, clock.Elapsed);

        var content = Task.Run(async () =>
        {
            if (contentAfter != null) await contentAfter.ConfigureAwait(false);
            return await SeedContentAsync(db, files, build, urls, appVersion, steps, contentParallel, resume: false, cancel).ConfigureAwait(false);
        }, CancellationToken.None);
        return new SeedRun(catalogue, content);
    }

    /// <summary>
    /// Finishes a folder whose seeding stopped after the first stage (<see cref="WorldState.ContentPending"/>):
    /// makes the content again from the seed in the marker and writes only the nodes still absent, so
    /// answer counters already played on stay as they are. Files of the first stage are found in the store.
    /// </summary>
    public static async Task<SeedResult> ResumeContentAsync(ICloudDatabase db, IFileStore files, IProgress<SeedProgress>? progress, int contentParallel,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(files);
        var marker = await db.Reference(CloudCaller.Admin, MarkerNode).GetValueAsync().ConfigureAwait(false);
        if (marker.Child("State").Value as string != StateContent)
            throw new InvalidOperationException("the folder is not waiting for the rest of its demo world");
        var worldSeed = marker.Child("Seed").Value is long s and >= int.MinValue and <= int.MaxValue ? (int)s : DemoWorld.DefaultSeed;
        var appVersion = marker.Child("Version").Value as string is { Length: > 0 } v ? v : "1.0.0";
        var build = await Task.Run(() => DemoWorld.MakeCatalogue(worldSeed, null, null, draw: false), cancel).ConfigureAwait(false);
        // the cups name the groups' photos of the first stage: without them there is nothing to finish
        foreach (var g in build.Groups)
        {
            try
            {
                await files.GetDownloadUrlAsync(CloudCaller.Admin, Content.GroupMaker.ProfilePath(g)).ConfigureAwait(false);
            }
            catch (FileStoreException e) when (e.Kind == FileStoreErrorKind.NotFound)
            {
                throw new InvalidOperationException($"the first stage's files are missing (first '{Content.GroupMaker.ProfilePath(g)}'); the content cannot be finished", e);
            }
        }
        var steps = new Steps(progress, build.Groups.Count + ContentNodes.Count - CatalogueNodes.Count + 2);
        return await SeedContentAsync(db, files, build, new Dictionary<string, string>(StringComparer.Ordinal), appVersion, steps, contentParallel,
            resume: true, cancel).ConfigureAwait(false);
    }

    private static async Task<SeedResult> SeedContentAsync(ICloudDatabase db, IFileStore files, WorldBuild build, Dictionary<string, string> urls,
        string appVersion, Steps steps, int parallel, bool resume, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        // a resumed stage keeps the files an earlier run stored: the nodes kept from that run name their addresses
        var uploader = new BatchUploader(files, cancel, keepStored: resume);
        try
        {
            DemoWorld.MakeContent(build, uploader.Add, steps.Step, parallel);
        }
        finally
        {
            await uploader.CompleteAsync().ConfigureAwait(false);
        }
        foreach (var (path, url) in await uploader.CompleteAsync().ConfigureAwait(false)) urls[path] = url;
        var uploadTime = clock.Elapsed;

        clock.Restart();
        var world = DemoWorld.Assemble(build);
        var tree = new JsonObject();
        foreach (var name in ContentNodes.Where(n => !CatalogueNodes.Contains(n)))
            if (world.Tree[name] is { } node) tree[name] = node.DeepClone();
        await CheckPlaceholders(tree, urls, files).ConfigureAwait(false);
        Replace(tree, urls);
        var written = 0;
        foreach (var (name, node) in tree)
        {
            // on a resume, a node already there was written by the earlier run and may have been played on since;
            // a first or forced seeding writes them all, to match the files it just stored
            if (!resume || !await HasChildren(db, name).ConfigureAwait(false))
            {
                await Write(db, name, node, cancel).ConfigureAwait(false);
                written++;
            }
            steps.Step();
        }
        await WriteMarker(db, StateDone, build.Seed, appVersion).ConfigureAwait(false);
        steps.Finish();
        return new SeedResult(uploader.Files, uploader.Bytes, written, uploadTime, clock.Elapsed);
    }

    /// <summary>Every placeholder must name a file stored now or before (found in the store); else nothing of the tree is written.</summary>
    private static async Task CheckPlaceholders(JsonObject tree, Dictionary<string, string> urls, IFileStore files)
    {
        var missing = new List<string>();
        foreach (var path in Placeholders(tree).Distinct(StringComparer.Ordinal).Where(p => !urls.ContainsKey(p)).ToList())
        {
            try
            {
                urls[path] = (await files.GetDownloadUrlAsync(CloudCaller.Admin, path).ConfigureAwait(false)).AbsoluteUri;
            }
            catch (FileStoreException e) when (e.Kind == FileStoreErrorKind.NotFound)
            {
                missing.Add(path);
            }
        }
        if (missing.Count > 0)
            throw new InvalidOperationException($"{missing.Count} placeholder(s) name no generated file, first '{missing[0]}'");
    }

    /// <summary>Counts the steps of a seeding for its progress, from any thread.</summary>
    private sealed class Steps(IProgress<SeedProgress>? progress, int total, int firstStage = 0)
    {
        private int done;

        public void Step()
        {
            var now = Interlocked.Increment(ref done);
            progress?.Report(new SeedProgress(Math.Min(now, total - 1), total, firstStage));
        }

        public void Finish() => progress?.Report(new SeedProgress(total, total, firstStage));
    }

    /// <summary>Writes the tree (placeholders replaced), the week, the version and, last, the finished marker.</summary>
    private static async Task<int> WriteTree(ICloudDatabase db, JsonObject tree, IReadOnlyDictionary<string, string> urls, WorldSeed seed,
        string appVersion, string? weekKey, Action? step, CancellationToken cancel)
    {
        Replace(tree, urls);
        var names = tree.Select(kv => kv.Key).ToList();
        foreach (var name in names)
        {
            if (name == UsersNode) await AddUsers(db, tree[name] as JsonObject, cancel).ConfigureAwait(false);
            else await Write(db, name, tree[name], cancel).ConfigureAwait(false);
            step?.Invoke();
        }
        if (weekKey != null && seed.WeekPoints.Count > 0)
            await Write(db, "Rank/Week/" + weekKey, seed.WeekPoints, cancel).ConfigureAwait(false);
        await db.Reference(CloudCaller.Admin, "Version").SetValueAsync(appVersion).ConfigureAwait(false);
        await WriteMarker(db, StateDone, seed.Seed, appVersion).ConfigureAwait(false);
        return names.Count + 1;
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
