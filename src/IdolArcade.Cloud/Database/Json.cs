using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// JSON text to nodes and back. Whole numbers stay 64-bit integers (never through double); a number
/// with a fraction or an exponent is a double; arrays become children "0", "1", ...; null, {} and []
/// are absent.
/// </summary>
internal static class Json
{
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 256 };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Hangul and other letters stay readable; markup-sensitive characters are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        SkipValidation = true,
    };

    public static Node? Parse(string json, CloudPath at) => Parse(json, new Values.PathTrail(at), 0);

    internal static Node? Parse(string json, Values.PathTrail trail, int depth)
    {
        // Encoding would quietly turn a lone surrogate into U+FFFD; refuse the text instead.
        if (CloudPath.HasLoneSurrogate(json)) throw Values.Bad($"the JSON text for '{trail}' holds a lone UTF-16 surrogate, which has no UTF-8 form");
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), ReaderOptions);
        try
        {
            if (!reader.Read()) throw Values.Bad("the JSON text is empty");
            var node = ReadValue(ref reader, trail, depth);
            if (reader.Read()) throw Values.Bad($"unexpected {reader.TokenType} after the JSON value");
            return node;
        }
        catch (JsonException e)
        {
            throw Values.Bad($"the JSON text does not parse: {e.Message}");
        }
        catch (InvalidOperationException)
        {
            // The reader cannot turn an escaped lone surrogate ("\ud800") into a string.
            throw Values.Bad($"the JSON text for '{trail}' holds an escaped lone UTF-16 surrogate, which has no UTF-8 form");
        }
    }

    private static Node? ReadValue(ref Utf8JsonReader r, Values.PathTrail trail, int depth)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return Leaf.Of(true);
            case JsonTokenType.False:
                return Leaf.Of(false);
            case JsonTokenType.String:
                return Leaf.Of(r.GetString()!);
            case JsonTokenType.Number:
                return Number(ref r, trail);
            case JsonTokenType.StartObject:
            {
                var entries = new List<KeyValuePair<string, Node>>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    var key = r.GetString()!;
                    trail.Push(key, depth + 1);
                    if (!seen.Add(key)) throw Values.Bad($"key '{key}' appears twice at '{trail.Parent()}'");
                    r.Read();
                    var child = ReadValue(ref r, trail, depth + 1);
                    trail.Pop();
                    if (child != null) entries.Add(new(key, child));
                }
                return Branch.FromEntries(entries);
            }
            case JsonTokenType.StartArray:
            {
                var entries = new List<KeyValuePair<string, Node>>();
                var index = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    var key = index.ToString(CultureInfo.InvariantCulture);
                    index++;
                    trail.Push(key, depth + 1);
                    var child = ReadValue(ref r, trail, depth + 1);
                    trail.Pop();
                    if (child != null) entries.Add(new(key, child));
                }
                return Branch.FromEntries(entries);
            }
            default:
                throw Values.Bad($"unexpected {r.TokenType} in JSON text");
        }
    }

    private static Leaf Number(ref Utf8JsonReader r, Values.PathTrail trail)
    {
        var raw = r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan.ToArray();
        var isWhole = raw.AsSpan().IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0;
        if (isWhole && r.TryGetInt64(out var l)) return Leaf.Of(l);
        // A whole number beyond 64 bits is kept as the nearest double, as any JSON reader would.
        if (r.TryGetDouble(out var d) && double.IsFinite(d)) return Leaf.Of(d);
        throw Values.Bad($"number {Encoding.UTF8.GetString(raw)} at '{trail}' is out of range");
    }

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    // Kept per thread between calls, so a large read allocates little more than its text.
    [ThreadStatic] private static StringBuilder? text;
    [ThreadStatic] private static ArrayBufferWriter<byte>? escapeBuffer;
    [ThreadStatic] private static Utf8JsonWriter? escapeWriter;

    /// <summary>
    /// Compact JSON text, written straight into UTF-16: the same text a <see cref="Utf8JsonWriter"/> with
    /// these writer options makes (texts that need escaping go through one), without the round trip
    /// through UTF-8 for everything else.
    /// </summary>
    public static string Write(Node node)
    {
        var sb = text ??= new StringBuilder(16 * 1024);
        try
        {
            WriteNode(sb, node);
            return sb.ToString();
        }
        finally
        {
            // Past a megabyte the buffer is dropped rather than kept for the thread's lifetime.
            if (sb.Capacity > 1 << 20) text = null;
            else sb.Clear();
        }
    }

    private static void WriteNode(StringBuilder sb, Node node)
    {
        switch (node)
        {
            case Leaf { Value: string s }:
                WriteText(sb, s);
                break;
            case Leaf { Value: long l }:
            {
                Span<char> digits = stackalloc char[24];
                l.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
                sb.Append(digits[..n]);
                break;
            }
            case Leaf { Value: double d }:
            {
                Span<char> digits = stackalloc char[40];
                if (!d.TryFormat(digits, out var n, "R", CultureInfo.InvariantCulture))
                {
                    sb.Append(FormatDouble(d));
                    break;
                }
                sb.Append(digits[..n]);
                if (digits[..n].IndexOfAny('.', 'E', 'e') < 0) sb.Append(".0");
                break;
            }
            case Leaf { Value: bool b }:
                sb.Append(b ? "true" : "false");
                break;
            case Leaf { Value: IncrementPlaceholder inc }:
                // Only pending writes hold a placeholder; show it as a marker object.
                sb.Append("{\"increment\":");
                WriteNode(sb, inc.Delta is long whole ? Leaf.Of(whole) : Leaf.Of((double)inc.Delta));
                sb.Append('}');
                break;
            case Leaf:
                sb.Append("{\"timestamp\":\"server\"}");
                break;
            case Branch br:
                sb.Append('{');
                var first = true;
                foreach (var e in br.Entries)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteText(sb, e.Key);
                    sb.Append(':');
                    WriteNode(sb, e.Value);
                }
                sb.Append('}');
                break;
        }
    }

    private static void WriteText(StringBuilder sb, string s)
    {
        // The encoder hands back the same instance when nothing in it needs escaping: the common case.
        if (ReferenceEquals(Encoder.Encode(s), s))
        {
            sb.Append('"').Append(s).Append('"');
            return;
        }
        var b = escapeBuffer ??= new ArrayBufferWriter<byte>(256);
        var w = escapeWriter ??= new Utf8JsonWriter(b, WriterOptions);
        try
        {
            w.WriteStringValue(s);
            w.Flush();
            sb.Append(Encoding.UTF8.GetString(b.WrittenSpan));
        }
        finally
        {
            w.Reset(b);
            b.ResetWrittenCount();
        }
    }

    /// <summary>Shortest round-trip text; a whole double keeps ".0" so it reads back as a double.</summary>
    internal static string FormatDouble(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? s + ".0" : s;
    }
}
