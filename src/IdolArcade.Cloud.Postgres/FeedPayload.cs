using System.Text;
using System.Text.Json;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// The text of a commit's notification: {"o": store, "p": [paths], "c": [[path] | [path, kind, value] | [path, 0, added]], "x": "transaction id"}.
/// A text too long for one notification goes in parts (<see cref="Split"/>, <see cref="FeedParts"/>); "c"
/// (the changes) is left out when even the parts would be too many, and the engines then read the paths
/// again. The transaction id is added by the commit itself, so <see cref="Write"/> leaves the text open
/// after "x":".
/// </summary>
internal static class FeedPayload
{
    public static string Write(string origin, IReadOnlyList<string> paths, IReadOnlyList<StorageChange>? changes)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("o", origin);
            w.WriteStartArray("p");
            foreach (var p in paths) w.WriteStringValue(p);
            w.WriteEndArray();
            if (changes != null)
            {
                w.WriteStartArray("c");
                foreach (var c in changes)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(c.Path);
                    if (c.Kind == StorageChangeKind.Add)
                    {
                        // kind 0: a whole number added to what the engine holds there
                        w.WriteNumberValue(0);
                        w.WriteNumberValue((long)c.Value!);
                    }
                    else if (c.Kind == StorageChangeKind.Put)
                    {
                        w.WriteNumberValue(StoragePaths.KindOf(c.Value!));
                        switch (c.Value)
                        {
                            case string s: w.WriteStringValue(s); break;
                            case long l: w.WriteNumberValue(l); break;
                            case double d: w.WriteNumberValue(d); break;
                            case bool b: w.WriteBooleanValue(b); break;
                        }
                    }
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        var text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        return text[..^1] + ",\"x\":\"";
    }

    /// <summary>
    /// Cuts <paramref name="text"/> into pieces of at most <paramref name="maxBytes"/> UTF-8 bytes, never
    /// between the two halves of a surrogate pair.
    /// </summary>
    public static List<string> Split(string text, int maxBytes)
    {
        var pieces = new List<string>();
        var start = 0;
        var bytes = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var size = pair ? 4 : c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            if (bytes + size > maxBytes)
            {
                pieces.Add(text[start..i]);
                start = i;
                bytes = 0;
            }
            bytes += size;
            if (pair) i++;
        }
        pieces.Add(text[start..]);
        return pieces;
    }

    /// <summary>The event of a notification's text; null when it is not one.</summary>
    public static StorageFeedEvent? Read(string payload, string origin)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var m = doc.RootElement;
            if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("o", out var o) || o.ValueKind != JsonValueKind.String ||
                !m.TryGetProperty("p", out var p) || p.ValueKind != JsonValueKind.Array ||
                !m.TryGetProperty("x", out var x) || x.ValueKind != JsonValueKind.String)
                return null;
            var paths = new List<string>(p.GetArrayLength());
            foreach (var e in p.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) return null;
                paths.Add(e.GetString()!);
            }
            List<StorageChange>? changes = null;
            if (m.TryGetProperty("c", out var c))
            {
                if (c.ValueKind != JsonValueKind.Array) return null;
                changes = new List<StorageChange>(c.GetArrayLength());
                foreach (var e in c.EnumerateArray())
                {
                    if (ChangeOf(e) is not { } change) return null;
                    changes.Add(change);
                }
            }
            return new StorageFeedEvent(paths, changes, x.GetString(), o.GetString() == origin);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static StorageChange? ChangeOf(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0 || e[0].ValueKind != JsonValueKind.String) return null;
        var path = e[0].GetString()!;
        if (e.GetArrayLength() == 1) return StorageChange.Remove(path);
        if (e.GetArrayLength() != 3 || e[1].ValueKind != JsonValueKind.Number) return null;
        var v = e[2];
        if (e[1].GetInt32() == 0) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? StorageChange.Add(path, n) : null;
        object? value = e[1].GetInt32() switch
        {
            1 when v.ValueKind == JsonValueKind.String => v.GetString(),
            2 when v.ValueKind == JsonValueKind.Number => v.GetInt64(),
            3 when v.ValueKind == JsonValueKind.Number => v.GetDouble(),
            4 when v.ValueKind is JsonValueKind.True or JsonValueKind.False => v.GetBoolean(),
            _ => null,
        };
        return value == null ? null : StorageChange.Put(path, value);
    }
}
