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
    /// The picture at <paramref name="url"/> through the picture service, as the screens load it, on the main
    /// loop: none when it cannot be had (the screen then shows its stand-in).
    /// </summary>
    public static Task<Texture?> Picture(string url) =>
        url.Length == 0 || Images.ImageService.InstanceOrNull is not { } images ? Task.FromResult<Texture?>(null) : images.GetTexture(url, isCache: false);

    /// <summary>Every picture of <paramref name="urls"/> (see <see cref="Picture"/>), in order, once the last is in.</summary>
    public static Task<Texture?[]> Pictures(IReadOnlyList<string> urls) => Task.WhenAll(urls.Select(Picture));

    public Task<FetchResult> FetchAsync(Uri address, long maxBytes, TimeSpan timeout, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromResult(FetchResult.Failed(FetchError.Cancelled));
        if (!pictures.TryGetValue(address.AbsoluteUri, out var bytes)) return Task.FromResult(FetchResult.Failed(FetchError.Http, "not in the world", 404));
        return Task.FromResult(bytes.Length > maxBytes ? FetchResult.Failed(FetchError.TooLarge) : FetchResult.Ok(bytes));
    }
}
