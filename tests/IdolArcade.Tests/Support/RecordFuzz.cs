using System.Text.Json.Nodes;
using IdolArcade.Backend;

namespace IdolArcade.Tests.Support;

/// <summary>Malformed variants of a stored record, made from the record's own members.</summary>
public static class RecordFuzz
{
    public sealed record Variant(string Name, string Json, string? Member);

    // what a member can wrongly hold: each kind, extremes, a huge text, markup
    private static readonly (string Name, string Json)[] WrongValues =
    [
        ("text", "\"x\""),
        ("empty text", "\"\""),
        ("number", "12"),
        ("fraction", "0.5"),
        ("huge number", "1e308"),
        ("very negative", "-9223372036854775808"),
        ("beyond a long", "99999999999999999999999"),
        ("bool", "true"),
        ("array", "[1, \"a\", null]"),
        ("object", "{ \"a\": { \"b\": 1 } }"),
        ("list object with a bad key", "{ \"0\": \"a\", \"x\": \"b\" }"),
        ("huge text", "\"" + new string('가', 100_000) + "\""),
        ("markup", "\"<color=red><b>표</b></color><size=999>\""),
    ];

    private static readonly string[] Leaves = ["\"x\"", "0", "-1", "true", "[]", "[1,2]", "\"<b>x</b>\""];

    /// <summary>Every member of the wrong kind in turn, every member missing in turn, the whole node as a leaf, every text as markup.</summary>
    public static IEnumerable<Variant> Of<T>(T sample) => OfNode(JsonNode.Parse(RecordJson.Write(sample))!.AsObject());

    /// <summary>What a node that should hold one value (a version text, a time) may hold instead.</summary>
    public static IEnumerable<Variant> OfLeaf() =>
        WrongValues.Select(w => new Variant(w.Name, w.Json, null)).Concat(Leaves.Select(l => new Variant("leaf " + l, l, null)));

    /// <summary>The same variants of a node that is not one record (a table of counts, a list of entries).</summary>
    public static IEnumerable<Variant> OfNode(JsonObject valid)
    {
        var members = valid.Select(p => p.Key).ToList();
        foreach (var member in members)
        {
            foreach (var (name, json) in WrongValues)
            {
                var copy = valid.DeepClone().AsObject();
                copy[member] = JsonNode.Parse(json);
                yield return new Variant($"{member} as {name}", copy.ToJsonString(), member);
            }
            var without = valid.DeepClone().AsObject();
            without.Remove(member);
            yield return new Variant($"{member} missing", without.ToJsonString(), null);
        }
        foreach (var leaf in Leaves) yield return new Variant($"whole node {leaf}", leaf, null);
        var marked = valid.DeepClone().AsObject();
        foreach (var member in members)
            if (marked[member] is JsonValue v && v.TryGetValue<string>(out _)) marked[member] = "<color=#ff0000><b>" + member + "</b></color>\n\t";
        yield return new Variant("every text as markup", marked.ToJsonString(), null);
        yield return new Variant("empty object", "{}", null);
    }
}
