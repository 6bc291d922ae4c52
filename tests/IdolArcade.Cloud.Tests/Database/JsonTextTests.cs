/*
 * Compares the raw JSON text of snapshots with text that Utf8JsonWriter produces for the same
 * values. Each round builds a random map of texts, numbers, booleans and nested maps, stores it,
 * reads it back and renders the snapshot's value a second time through the reference writer. The
 * two strings must match exactly, including escapes and number format.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

public class JsonTextTests
{
    // Characters where escaping rules differ: quotes, markup, controls, line separators, letters, pairs, unassigned code points.
    private static readonly string[] Pieces =
    [
        "a", "Z", "0", " ", "\"", "\\", "<", ">", "&", "'", "+", "`", "\u0001", "\n", "\t", "\u007f", "\u0085",
        "\u00e9", "하나", "\u2028", "\u2029", "\ufeff", "\ufffd", "\ue000", "\u0378", "\ud83d\ude00", "\ud800\udc00", "%", "~",
    ];

    [Fact]
    public async Task Raw_json_text_is_what_the_standard_writer_makes_for_every_kind_of_character()
    {
        // A fixed seed repeats the same data on each run, so a failure can be reproduced.
        var random = new Random(20261224);
        await using var db = Db.Memory();
        for (var round = 0; round < 40; round++)
        {
            var value = new Dictionary<string, object?>();
            for (var i = 0; i < 30; i++)
            {
                // The index keeps the 30 keys distinct: the only digit among the pieces is 0, so a
                // text can never end in the 1 or 2 that starts a two-digit index.
                var key = Text(random, keyOnly: true) + i.ToString(CultureInfo.InvariantCulture);
                // Cycles through the value kinds so that each round holds six of each. The nested
                // map's 3.0 covers a double without a fraction.
                value[key] = (i % 5) switch
                {
                    0 => Text(random, keyOnly: false),
                    1 => random.NextInt64(long.MinValue, long.MaxValue),
                    2 => (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-30, 30)),
                    3 => random.Next(2) == 0,
                    _ => new Dictionary<string, object?> { [Text(random, keyOnly: true) + "k"] = Text(random, keyOnly: false), ["w"] = 3.0 },
                };
            }
            await db.Ref("t").SetValueAsync(value);
            var snapshot = await db.Ref("t").GetValueAsync();
            // The reference is built from the snapshot's own value, so both sides follow the order
            // in which that value lists its keys.
            Assert.Equal(Reference(snapshot.Value), snapshot.GetRawJsonValue());
        }
    }

    private static string Text(Random random, bool keyOnly)
    {
        var sb = new StringBuilder();
        for (var n = random.Next(1, 6); n > 0; n--)
        {
            var piece = Pieces[random.Next(Pieces.Length)];
            // A skipped control character still uses up a turn, so a key may end up with fewer
            // pieces or none; the fallback "k" covers the empty case.
            if (keyOnly && piece.Any(char.IsControl)) continue;
            sb.Append(piece);
        }
        return sb.Length == 0 ? "k" : sb.ToString();
    }

    /// <summary>The text a Utf8JsonWriter with the engine's documented options writes for a value.</summary>
    private static string Reference(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer buffers its output, so it must be disposed before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All), SkipValidation = true }))
            Write(w, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);

        static void Write(Utf8JsonWriter w, object? v)
        {
            switch (v)
            {
                case string s:
                    w.WriteStringValue(s);
                    break;
                case long l:
                    w.WriteNumberValue(l);
                    break;
                case double d:
                    var t = d.ToString("R", CultureInfo.InvariantCulture);
                    // Keeps doubles distinguishable from longs in the text: 3.0 formats as "3" and
                    // becomes "3.0", while "0.5" and "1E+20" already show what they are and stay
                    // unchanged.
                    w.WriteRawValue(t.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? t + ".0" : t, skipInputValidation: true);
                    break;
                case bool b:
                    w.WriteBooleanValue(b);
                    break;
                case IReadOnlyDictionary<string, object?> map:
                    w.WriteStartObject();
                    foreach (var (k, c) in map)
                    {
                        w.WritePropertyName(k);
                        Write(w, c);
                    }
                    w.WriteEndObject();
                    break;
            }
        }
    }
}
