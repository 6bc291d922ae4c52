/*
 * Gives the tests one shared world and the helpers to walk its JSON tree: Node goes to one object
 * by path, and the two recursive iterators list keys or text lazily.
 */
using System.Text.Json.Nodes;

namespace IdolArcade.World.Tests;

/// <summary>The default world, generated once for the whole test run.</summary>
internal static class Worlds
{
    /// <summary>
    /// Tests running in parallel wait for a single generation. If it throws, the exception is kept
    /// and thrown again at each access.
    /// </summary>
    private static readonly Lazy<WorldSeed> Lazy = new(() => DemoWorld.Generate(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static WorldSeed Default => Lazy.Value;

    /// <summary>
    /// Throws with the full path when a step is missing or the end is not an object, so a mistyped
    /// path can't pass as an empty node.
    /// </summary>
    public static JsonObject Node(this JsonObject tree, string path)
    {
        JsonNode? n = tree;
        foreach (var part in path.Split('/')) n = n?[part];
        return n as JsonObject ?? throw new InvalidOperationException($"no object at {path}");
    }

    /// <summary>
    /// Array positions join the path but are not keys themselves: {"a":[{"b":1}]} yields a and
    /// a/0/b.
    /// </summary>
    public static IEnumerable<(string Path, string Key)> AllKeys(JsonNode? node, string at = "")
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                {
                    var here = at.Length == 0 ? kv.Key : at + "/" + kv.Key;
                    yield return (here, kv.Key);
                    foreach (var inner in AllKeys(kv.Value, here)) yield return inner;
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    foreach (var inner in AllKeys(a[i], at + "/" + i))
                        yield return inner;
                break;
        }
    }

    /// <summary>
    /// Yields text values only; property names, numbers and nulls are passed over.
    /// </summary>
    public static IEnumerable<string> AllStrings(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                    foreach (var s in AllStrings(kv.Value))
                        yield return s;
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var s in AllStrings(item))
                        yield return s;
                break;
            case JsonValue v when v.TryGetValue<string>(out var text):
                yield return text;
                break;
        }
    }
}
