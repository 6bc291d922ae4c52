using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.World;

namespace IdolArcade.Desktop;

/// <summary>
/// The demo world as the screen gallery shows it: the first stage whole and the content of the groups the
/// gallery plays with, each file placeholder in the records turned into an address the gallery's world answers.
/// </summary>
public static class DemoGallery
{
    // a reserved name that never resolves: no fetch of the gallery can leave the process
    private const string Host = "https://gallery.invalid/";

    public static GalleryWorld Make(IReadOnlyCollection<string> contentFor)
    {
        var seed = DemoWorld.Sample(contentFor);
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var f in seed.Files) pictures[new Uri(Host + f.Path).AbsoluteUri] = f.Bytes;
        var records = JsonNode.Parse(seed.Tree.ToJsonString().Replace("\"" + WorldSeed.FilePrefix, "\"" + Host, StringComparison.Ordinal))!.AsObject();
        return new GalleryWorld(records, pictures);
    }
}
