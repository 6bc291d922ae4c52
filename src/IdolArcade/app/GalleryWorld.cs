using System.Text.Json.Nodes;
using IdolArcade.Backend;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Net;

namespace IdolArcade.App;

/// <summary>
/// What the screen gallery shows in place of a server's answers: a world's records from the database root
/// and the pictures they name, by address. It answers the picture service's fetches, so every gallery picture
/// is the screen a player meets, with that world's own data and pictures.
/// </summary>
public sealed class GalleryWorld : IHttpFetcher
{
    private readonly IReadOnlyDictionary<string, byte[]> pictures;

    /// <param name="records">the tree from the database root, its picture fields holding addresses</param>
    /// <param name="pictures">the bytes of each picture by its absolute address</param>
    public GalleryWorld(JsonObject records, IReadOnlyDictionary<string, byte[]> pictures)
    {
        Records = records;
        this.pictures = pictures;
        Groups = ReadAll<GroupInfo>("GroupInfo").ToDictionary(g => g.Key, StringComparer.Ordinal);
    }

    public JsonObject Records { get; }

    /// <summary>The catalogue, by key.</summary>
    public IReadOnlyDictionary<string, GroupInfo> Groups { get; }

    /// <summary>The node at a slash path ("SlidingPuzzle/LUMIPOP/Data"), or none.</summary>
    public JsonNode? Node(string path)
    {
        JsonNode? node = Records;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            node = (node as JsonObject)?[part];
        return node;
    }

    /// <summary>The text at a slash path, or "" (a picture address, a name).</summary>
    public string Text(string path) => Node(path) is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>The children of the node at <paramref name="path"/> read as records like the backend reads them; bad ones are left out.</summary>
    public IEnumerable<T> ReadAll<T>(string path) where T : class
    {
        if (Node(path) is not JsonObject parent) yield break;
        foreach (var (_, child) in parent)
            if (child is JsonObject && RecordJson.TryRead<T>(child.ToJsonString()) is { } record)
                yield return record;
    }

    /// <summary>
    /// Loads the picture at <paramref name="url"/> through the picture service, as the screens do, and hands it
    /// to <paramref name="show"/> on the main loop: none when it cannot be had (the screen then shows its stand-in).
    /// </summary>
    public static void Picture(string url, Action<Texture?> show)
    {
        if (url.Length == 0 || Images.ImageService.InstanceOrNull is not { } images) show(null);
        else images.GetTexture(url, show, false);
    }

    /// <summary>Loads every picture of <paramref name="urls"/> (see <see cref="Picture"/>) and hands them over together, in order, once the last is in.</summary>
    public static void Pictures(IReadOnlyList<string> urls, Action<Texture?[]> done)
    {
        var got = new Texture?[urls.Count];
        var left = urls.Count;
        if (left == 0)
        {
            done(got);
            return;
        }
        for (var i = 0; i < urls.Count; i++)
        {
            var at = i;
            // the answers come on the main loop, one at a time
            Picture(urls[i], t =>
            {
                got[at] = t;
                if (--left == 0) done(got);
            });
        }
    }

    public Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromResult(FetchResult.Failed(FetchError.Cancelled));
        if (!pictures.TryGetValue(address.AbsoluteUri, out var bytes)) return Task.FromResult(FetchResult.Failed(FetchError.Http, "not in the world", 404));
        return Task.FromResult(bytes.Length > maxBytes ? FetchResult.Failed(FetchError.TooLarge) : FetchResult.Ok(bytes));
    }
}
