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

    // One buffer and writer per thread, kept between calls: a large read allocates only its text.
    [ThreadStatic] private static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] private static Utf8JsonWriter? writer;

    public static string Write(Node node)
    {
        var b = buffer ??= new ArrayBufferWriter<byte>(64 * 1024);
        var w = writer ??= new Utf8JsonWriter(b, WriterOptions);
        try
        {
            WriteNode(w, node);
            w.Flush();
            return Encoding.UTF8.GetString(b.WrittenSpan);
        }
        finally
        {
            w.Reset(b);
            // Past a megabyte the buffer is dropped rather than kept for the thread's lifetime.
            if (b.Capacity > 1 << 20)
            {
                buffer = null;
                writer = null;
            }
            else
            {
                b.ResetWrittenCount();
            }
        }
    }

    private static void WriteNode(Utf8JsonWriter w, Node node)
    {
        switch (node)
        {
            case Leaf { Value: string s }:
                w.WriteStringValue(s);
                break;
            case Leaf { Value: long l }:
                w.WriteNumberValue(l);
                break;
            case Leaf { Value: double d }:
                Span<byte> digits = stackalloc byte[40];
                w.WriteRawValue(FormatDouble(d, digits), skipInputValidation: true);
                break;
            case Leaf { Value: bool b }:
                w.WriteBooleanValue(b);
                break;
            case Leaf:
                // Only pending writes hold a placeholder; show it as the marker object.
                w.WriteStartObject();
                w.WriteString("timestamp", "server");
                w.WriteEndObject();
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

    private static ReadOnlySpan<byte> FormatDouble(double d, Span<byte> into)
    {
        if (!d.TryFormat(into, out var n, "R", CultureInfo.InvariantCulture)) return Encoding.UTF8.GetBytes(FormatDouble(d));
        if (into[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') >= 0) return into[..n];
        into[n] = (byte)'.';
        into[n + 1] = (byte)'0';
        return into[..(n + 2)];
    }

    /// <summary>Shortest round-trip text; a whole double keeps ".0" so it reads back as a double.</summary>
    internal static string FormatDouble(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? s + ".0" : s;
    }
}
