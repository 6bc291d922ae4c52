using System.Text.Json.Nodes;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;

namespace IdolArcade.World.Tests;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "world-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a store still closing; the temp folder is cleaned by the system later
        }
    }
}

public class SeedingTests
{
    private static async Task<JsonObject> ReadAll(CloudDatabase db) =>
        JsonNode.Parse((await db.Root(CloudCaller.Admin).GetValueAsync()).GetRawJsonValue() ?? "{}")!.AsObject();

    /// <summary>The store path inside a download address made by the file store.</summary>
    private static string StorePath(Uri url)
    {
        var segments = url.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("files", segments[0]);
        return string.Join('/', segments.Skip(1).Select(Uri.UnescapeDataString));
    }

    private static async Task AssertEveryAddressIsCurrent(JsonObject tree, FileStore files)
    {
        var strings = Worlds.AllStrings(tree).ToList();
        Assert.DoesNotContain(strings, s => s.StartsWith(WorldSeed.FilePrefix, StringComparison.Ordinal));
        var addresses = strings.Where(s => s.StartsWith("http", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal(WorldSeeder.Placeholders(Worlds.Default.Tree).Distinct().Count(), addresses.Count);
        foreach (var a in addresses)
        {
            var url = new Uri(a);
            Assert.Equal(files.BaseAddress.Authority, url.Authority);
            Assert.Equal(url, await files.GetDownloadUrlAsync(CloudCaller.Admin, StorePath(url)));
        }
    }

    [Fact]
    public async Task Seeding_writes_current_download_addresses_and_a_second_seeding_renews_them_all()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));
        var world = Worlds.Default;
        Assert.False(await WorldSeeder.IsSeededAsync(db));

        var result = await WorldSeeder.SeedAsync(db, files, world, "2.3.4");
        Assert.True(WorldSeeder.IsSeeded(db));
        Assert.Equal(world.Files.Count, result.Files);
        var tree = await ReadAll(db);
        Assert.Equal("2.3.4", tree["Version"]!.GetValue<string>());
        Assert.Equal(world.Tree.Select(kv => kv.Key).Append("Version").Order(StringComparer.Ordinal), tree.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        await AssertEveryAddressIsCurrent(tree, files);

        // what an address serves is the generated file
        using var http = new HttpClient();
        var byPath = world.Files.ToDictionary(f => f.Path);
        foreach (var a in new[] { tree["GroupInfo"]!.AsObject().First().Value!["Banner"], tree["IntroSong"]!.AsObject().First().Value!["Data"]!["0"]!["Song_Url"] })
        {
            var url = new Uri(a!.GetValue<string>());
            Assert.Equal(byPath[StorePath(url)].Bytes, await http.GetByteArrayAsync(url));
        }

        // files get new tokens when they are put again; the tree must follow
        await WorldSeeder.SeedAsync(db, files, world, "2.3.5");
        var again = await ReadAll(db);
        Assert.Equal("2.3.5", again["Version"]!.GetValue<string>());
        await AssertEveryAddressIsCurrent(again, files);
        Assert.NotEqual(tree["GroupInfo"]!.ToJsonString(), again["GroupInfo"]!.ToJsonString());
    }

    private static WorldSeed Tiny(params string[] placeholders)
    {
        var jpeg = Worlds.Default.Files.First(f => f.ContentType == "image/jpeg");
        var tree = new JsonObject
        {
            ["PopUp"] = new JsonObject { ["A"] = new JsonObject { ["ImageUrl"] = WorldSeed.Placeholder(placeholders[0]) } },
            ["GroupInfo"] = new JsonObject { ["G"] = new JsonObject { ["Key"] = "G", ["Profile"] = WorldSeed.Placeholder(placeholders[^1]) } },
        };
        return new WorldSeed(1, tree, [new WorldFile("Pic/a.jpg", jpeg.Bytes, jpeg.ContentType)], [], []);
    }

    [Fact]
    public async Task A_placeholder_without_its_file_stops_the_seeding_before_anything_is_stored()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => WorldSeeder.SeedAsync(db, files, Tiny("Pic/a.jpg", "Pic/missing.jpg"), "1.0.0"));
        Assert.Contains("Pic/missing.jpg", e.Message);
        Assert.False((await db.Root(CloudCaller.Admin).GetValueAsync()).Exists);
        var stored = await Assert.ThrowsAsync<FileStoreException>(() => files.GetDownloadUrlAsync(CloudCaller.Admin, "Pic/a.jpg"));
        Assert.Equal(FileStoreErrorKind.NotFound, stored.Kind);
    }

    private sealed class NoCatalogueWrites : IDatabaseRules
    {
        public bool Allows(CloudCaller caller, DatabaseOperation operation, CloudPath path) =>
            operation == DatabaseOperation.Read || path.IsRoot || path.Segments[0] != WorldSeeder.MarkerNode;
    }

    [Fact]
    public async Task A_seeding_cut_short_before_the_catalogue_does_not_count_as_seeded()
    {
        using var folder = new TempFolder();
        await using var db = CloudDatabase.OpenSqlite(folder.Path, new CloudDatabaseOptions { Rules = new NoCatalogueWrites() });
        await using var files = FileStore.Open(Path.Combine(folder.Path, "files"));

        var e = await Assert.ThrowsAsync<CloudException>(() => WorldSeeder.SeedAsync(db, files, Tiny("Pic/a.jpg", "Pic/a.jpg"), "1.0.0"));
        Assert.Equal(CloudErrorKind.PermissionDenied, e.Kind);
        // everything else went in first, the marker last
        var root = await ReadAll(db);
        Assert.NotNull(root["PopUp"]);
        Assert.NotNull(root["Version"]);
        Assert.False(await WorldSeeder.IsSeededAsync(db));
    }
}
