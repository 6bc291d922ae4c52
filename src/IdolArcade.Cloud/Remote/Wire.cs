/*
 * Translates values to and from the JSON that travels between client and server. Write and
 * WriteNode walk an engine Node tree and emit JSON, while Read turns parsed JSON into plain
 * dictionaries, lists and scalars rather than nodes. Both directions recurse through nested values
 * and keep no state between calls. The marker shapes and the split between long and double must
 * stay matched on both sides, or a value changes meaning on its way.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Remote;

/// <summary>
/// Values between the network client and the server: the engine's JSON, plus the marker objects
/// {".sv": "timestamp"} for a server timestamp and {".sv": {"increment": n}} for an increment still to be
/// filled in (no stored key may hold a ".", so a marker can never be a real value).
/// </summary>
internal static class Wire
{
    /// <summary>
    /// Despite its name, this key also opens increment markers.
    /// </summary>
    public const string TimestampKey = ".sv";

    /// <summary>A value checked by the engine's rules, as wire JSON ("null" when absent).</summary>
    public static string Write(Node? node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because it holds bytes back until then
        // and the text would come out cut short.
        using (var w = new Utf8JsonWriter(buffer)) WriteNode(w, node);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A new kind of leaf value needs its own case: an unmatched node writes nothing, which would
    /// leave a property name without a value.
    /// </summary>
    public static void WriteNode(Utf8JsonWriter w, Node? node)
    {
        switch (node)
        {
            case null:
                w.WriteNullValue();
                break;
            // Tested ahead of the plain values, so a timestamp leaf goes out as a marker whatever
            // its Value holds.
            case Leaf { IsTimestamp: true }:
                w.WriteStartObject();
                w.WriteString(TimestampKey, "timestamp");
                w.WriteEndObject();
                break;
            case Leaf { Value: IncrementPlaceholder inc }:
                w.WriteStartObject();
                w.WriteStartObject(TimestampKey);
                w.WritePropertyName("increment");
                // Delta must be a boxed long or double: the cast on the other branch unboxes, so
                // an int would throw.
                if (inc.Delta is long whole) w.WriteNumberValue(whole);
                else w.WriteRawValue(Json.FormatDouble((double)inc.Delta), skipInputValidation: true);
                w.WriteEndObject();
                w.WriteEndObject();
                break;
            case Leaf { Value: string s }:
                w.WriteStringValue(s);
                break;
            case Leaf { Value: long l }:
                w.WriteNumberValue(l);
                break;
            case Leaf { Value: double d }:
                // Written raw to keep FormatDouble's exact text; validation is skipped, so that
                // text must already be a valid JSON number.
                w.WriteRawValue(Json.FormatDouble(d), skipInputValidation: true);
                break;
            case Leaf { Value: bool b }:
                w.WriteBooleanValue(b);
                break;
            case Branch b:
                w.WriteStartObject();
                foreach (var e in b.Entries)
                {
                    w.WritePropertyName(e.Key);
                    WriteNode(w, e.Value);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Wire JSON as a value the engine's API accepts: dictionaries, long, double, string, bool,
    /// <see cref="ServerValue.Timestamp"/>, null. The engine checks keys and depth when it is written.
    /// </summary>
    public static object? Read(JsonElement e, int depth = 0)
    {
        // Stops runaway recursion, one level looser than MaxDepth: with a MaxDepth of 10, depth 11
        // is still read and 12 throws.
        if (depth > CloudPath.MaxDepth + 1) throw new CloudException(CloudErrorKind.InvalidData, "the value is nested too deeply");
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
            {
                var raw = e.GetRawText();
                // The number's text picks the type: 5 becomes a long, while 5.0 and 1e3 become
                // doubles. An integer too large for a long, such as 9223372036854775808, falls
                // through to double as well.
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            }
            case JsonValueKind.Array:
            {
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray()) list.Add(Read(item, depth + 1));
                return list;
            }
            case JsonValueKind.Object:
            {
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    // Once this key is seen the object is either a valid marker or an error, never
                    // a dictionary, even when ordinary keys came before it.
                    if (p.Name == TimestampKey)
                    {
                        // A marker stands alone: a second key beside it leads to the exception
                        // below.
                        if (e.EnumerateObject().Count() == 1)
                        {
                            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() == "timestamp") return ServerValue.Timestamp;
                            if (p.Value.ValueKind == JsonValueKind.Object && p.Value.EnumerateObject().Count() == 1 &&
                                p.Value.TryGetProperty("increment", out var by) && by.ValueKind == JsonValueKind.Number)
                            {
                                var raw = by.GetRawText();
                                // Same rule as for plain numbers, so an increment of 2 stays whole
                                // and 2.0 is a double.
                                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && by.TryGetInt64(out var whole)) return ServerValue.Increment(whole);
                                // A number beyond double's range, such as 1e999, can parse as
                                // infinity; the finite check sends it to the exception instead.
                                if (by.TryGetDouble(out var part) && double.IsFinite(part)) return ServerValue.Increment(part);
                            }
                        }
                        throw new CloudException(CloudErrorKind.InvalidData, "a server value must be {\".sv\": \"timestamp\"} or {\".sv\": {\"increment\": number}}");
                    }
                    // JsonElement keeps repeated properties, so a duplicate is refused here rather
                    // than one value silently winning. Keys compare ordinally: a and A are two
                    // keys.
                    if (!dict.TryAdd(p.Name, Read(p.Value, depth + 1)))
                        throw new CloudException(CloudErrorKind.InvalidData, $"key '{p.Name}' appears twice");
                }
                return dict;
            }
            default:
                // Only an Undefined element, such as a default JsonElement, gets here.
                throw new CloudException(CloudErrorKind.InvalidData, $"unexpected JSON {e.ValueKind}");
        }
    }
}
