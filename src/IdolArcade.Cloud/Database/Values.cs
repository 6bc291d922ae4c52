/*
 * Converts between the plain objects callers write and read and the nodes of the stored tree. On
 * the way in, Convert picks a case by runtime type; dictionaries and lists become key/value pairs
 * for FromPairs, which calls Convert again for each child. One PathTrail serves the whole
 * recursion, with a key pushed before its child is converted and popped after, so checks and
 * messages refer to the current place. On the way out, ToObject returns leaf values directly and
 * wraps branches in an OrderedMap, which Convert accepts again as input.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace IdolArcade.Cloud.Database;

/// <summary>Turns caller values into nodes (validating every key and the depth of every leaf) and back.</summary>
internal static class Values
{
    /// <summary>
    /// Converts a value to be written at a path of depth <paramref name="baseDepth"/>. Throws
    /// <see cref="InvalidPathException"/> for a bad key or a too deep leaf, <see cref="CloudException"/>
    /// (InvalidData) for a value that cannot be stored. The caller's objects are copied, never kept.
    /// </summary>
    public static Node? FromObject(object? value, CloudPath at) => Convert(value, new PathTrail(at), 0);

    /// <summary>
    /// The depth counts levels below the write path, 0 for the value itself. The order of the cases
    /// matters, because some types match more than one of them.
    /// </summary>
    private static Node? Convert(object? value, PathTrail trail, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return Leaf.Of(Text(s, trail));
            case bool b:
                return Leaf.Of(b);
            // Integers are widened to long, so an int 5 is read back as a long. The call names
            // System.Convert in full because Convert alone means this method.
            case int or long or short or sbyte or byte or ushort or uint:
                return Leaf.Of(System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong u:
                if (u > long.MaxValue) throw Bad($"{u} at '{trail}' is larger than a 64-bit signed integer");
                return Leaf.Of((long)u);
            case double d:
                return Leaf.Of(Finite(d, trail));
            // Widening to double keeps the float's exact value, so 0.1f is stored as about
            // 0.10000000149, not 0.1.
            case float f:
                return Leaf.Of(Finite(f, trail));
            case decimal:
                throw Bad($"decimal at '{trail}' is not stored; use long or double");
            case char c:
                return Leaf.Of(Text(c.ToString(), trail));
            // Must come before the IList case: an array is an IList, and the bytes would otherwise
            // be stored as a list of numbers.
            case byte[]:
                throw Bad($"bytes at '{trail}' are not stored; keep files in the file store and store their path");
            case JsonElement e:
                return Json.Parse(e.GetRawText(), trail, depth);
            case JsonNode n:
                return Json.Parse(n.ToJsonString(), trail, depth);
            case IReadOnlyDictionary<string, object?> map:
                return FromPairs(map, trail, depth);
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return FromPairs(pairs, trail, depth);
            // Catches dictionaries with other value types: a Dictionary<string, int> is not an
            // IReadOnlyDictionary<string, object?>, but it is an IDictionary.
            case IDictionary dict:
                return FromDictionary(dict, trail, depth);
            case IList list:
                return FromList(list, trail, depth);
            default:
                // Matched by reference, so only this one object stands for the timestamp.
                if (ReferenceEquals(value, ServerValue.Timestamp)) return Leaf.Timestamp;
                if (value is IncrementPlaceholder inc) return Leaf.Of(inc);
                throw Bad($"a value of type {value.GetType().Name} at '{trail}' cannot be stored; use text, numbers, booleans, dictionaries or lists");
        }
    }

    private static Node? FromPairs(IEnumerable<KeyValuePair<string, object?>> pairs, PathTrail trail, int depth)
    {
        var entries = new List<KeyValuePair<string, Node>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, v) in pairs)
        {
            trail.Push(key, depth + 1);
            // The key is already on the trail here, so Parent() names the container. A repeated
            // key is refused even if one of its values is null.
            if (!seen.Add(key)) throw Bad($"key '{key}' appears twice at '{trail.Parent()}'");
            var child = Convert(v, trail, depth + 1);
            trail.Pop();
            // A null child leaves no entry, though its key has been checked like the others.
            if (child != null) entries.Add(new(key, child));
        }
        return Branch.FromEntries(entries);
    }

    /// <summary>
    /// Checks that all keys are text before any value is converted.
    /// </summary>
    private static Node? FromDictionary(IDictionary dict, PathTrail trail, int depth)
    {
        var pairs = new List<KeyValuePair<string, object?>>(dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            if (e.Key is not string k) throw Bad($"dictionary keys at '{trail}' must be text, not {e.Key.GetType().Name}");
            pairs.Add(new(k, e.Value));
        }
        return FromPairs(pairs, trail, depth);
    }

    /// <summary>
    /// A list is stored as a branch keyed by index. Nulls drop out without renumbering: ["a", null,
    /// "c"] gives keys "0" and "2", and reads back as a map, not a list.
    /// </summary>
    private static Node? FromList(IList list, PathTrail trail, int depth)
    {
        var pairs = new List<KeyValuePair<string, object?>>(list.Count);
        for (var i = 0; i < list.Count; i++) pairs.Add(new(i.ToString(CultureInfo.InvariantCulture), list[i]));
        return FromPairs(pairs, trail, depth);
    }

    private static double Finite(double d, PathTrail trail) =>
        double.IsFinite(d) ? d : throw Bad($"{d.ToString(CultureInfo.InvariantCulture)} at '{trail}' is not a finite number");

    internal static CloudException Bad(string message) => new(CloudErrorKind.InvalidData, message);

    /// <summary>Text as it will be stored: a lone surrogate would turn into U+FFFD on disk, so it is refused.</summary>
    internal static string Text(string s, PathTrail trail) =>
        CloudPath.HasLoneSurrogate(s) ? throw Bad($"the text at '{trail}' holds a lone UTF-16 surrogate, which has no UTF-8 form") : s;

    /// <summary>The value readers see: null, string, long, double, bool or an ordered read-only dictionary.</summary>
    public static object? ToObject(Node? node) => node switch
    {
        null => null,
        Leaf l => l.Value,
        Branch b => new OrderedMap(b),
        _ => throw new InvalidOperationException(),
    };

    /// <summary>The keys below the write path, checked as they are added: the key rules and the depth rule.</summary>
    internal sealed class PathTrail(CloudPath at)
    {
        private readonly List<string> keys = [];
        public CloudPath At { get; } = at;

        public void Push(string key, int relativeDepth)
        {
            if (CloudPath.HasLoneSurrogate(key))
                throw Bad($"a key below '{this}' holds a lone UTF-16 surrogate, which has no UTF-8 form");
            // Added before the remaining checks so that ToString() in their messages includes the
            // offending key.
            keys.Add(key);
            if (!CloudPath.IsValidKey(key)) CloudPath.CheckKey(key, ToString());
            // With a write path of depth 2, the value {a: {b: 1}} checks a at depth 3 and b at
            // depth 4; a depth equal to MaxDepth still passes.
            var depth = At.Depth + relativeDepth;
            if (depth > CloudPath.MaxDepth)
                throw new InvalidPathException($"path '{Shorten(ToString())}' is {depth} deep; at most {CloudPath.MaxDepth} levels are allowed");
        }

        public void Pop() => keys.RemoveAt(keys.Count - 1);
        public string Parent() => Describe(keys.Count - 1);
        public override string ToString() => Describe(keys.Count);

        /// <summary>
        /// Joins the write path and the first count keys: at "x/y" with keys c and d, 2 gives
        /// "x/y/c/d" and 1 gives "x/y/c". Below the root there is no prefix, hence no leading
        /// slash.
        /// </summary>
        private string Describe(int count)
        {
            var below = string.Join('/', keys.Take(count));
            return At.IsRoot ? below : below.Length == 0 ? At.Text : At.Text + "/" + below;
        }

        /// <summary>
        /// Text of up to 80 characters stays whole; longer text becomes 77 characters plus three
        /// dots, 80 again.
        /// </summary>
        private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";
    }
}

/// <summary>A subtree's value: children in key order, looked up by binary search.</summary>
internal sealed class OrderedMap : IReadOnlyDictionary<string, object?>
{
    /// <summary>
    /// Parallel arrays: values[i] belongs to keys[i]. The keys must stay in CloudKeyComparer order,
    /// or the binary searches miss keys that are present.
    /// </summary>
    private readonly string[] keys;
    private readonly object?[] values;

    /// <summary>
    /// Converts the whole subtree at once, since ToObject builds a further OrderedMap for each
    /// child branch. The order is taken from branch.Entries and not sorted again.
    /// </summary>
    public OrderedMap(Branch branch)
    {
        keys = new string[branch.Count];
        values = new object?[branch.Count];
        var i = 0;
        foreach (var e in branch.Entries)
        {
            keys[i] = e.Key;
            // Qualified because Values alone would mean this class's own property.
            values[i] = Database.Values.ToObject(e.Value);
            i++;
        }
    }

    public int Count => keys.Length;
    public IEnumerable<string> Keys => keys;
    public IEnumerable<object?> Values => values;
    public object? this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no child '{key}'");
    public bool ContainsKey(string key) => Array.BinarySearch(keys, key, CloudKeyComparer.Instance) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value)
    {
        // A missing key gives a negative index, so 0 already counts as found.
        var i = Array.BinarySearch(keys, key, CloudKeyComparer.Instance);
        value = i >= 0 ? values[i] : null;
        return i >= 0;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < keys.Length; i++) yield return new(keys[i], values[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public override string ToString() => "{" + string.Join(", ", keys.Zip(values, (k, v) => $"{k}: {v}")) + "}";
}
