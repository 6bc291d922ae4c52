/*
 * Pins the results of the text helpers: cached counter strings, large numbers with Korean units,
 * file names cut from addresses, rich text, random picks and shuffles, and the JSON form of
 * JsonDic. Most tests are tables of input and expected text, with the odd inputs (negative, empty,
 * null, out of range) beside the plain ones. The shuffle tests share PermutationChiSquare, which
 * measures how evenly the orders turn up, and draw from seeded sources so that a run can be
 * repeated. The tests that change the current culture or the static TextLog.Logger put the old
 * value back in a finally block.
 */
using System.Globalization;
using System.Text.Json;
using IdolArcade.App.Text;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Tests.App;

public sealed class TextFormattingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so Load runs again before each of them and
    /// has to bear repeating.
    /// </summary>
    public TextFormattingTests() => CacheString.Load();

    /// <summary>
    /// Negative values give "00", while a number of more than two digits is written in full and not
    /// cut.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(59, "59")]
    [InlineData(100, "100")]
    [InlineData(-1, "00")]
    [InlineData(int.MinValue, "00")]
    [InlineData(101, "101")]
    [InlineData(int.MaxValue, "2147483647")]
    public void ToTimeString_is_two_digits_and_safe_out_of_range(int value, string expected) =>
        Assert.Equal(expected, CacheString.ToTimeString(value));

    /// <summary>
    /// Minutes do not roll over into hours: 3599 gives "59:59" and 3600 gives "60:00". Anything
    /// below zero is shown as "00:00", so an overrun countdown has no minus sign.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(60, "01:00")]
    [InlineData(299, "04:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    [InlineData(-5, "00:00")]
    [InlineData(int.MinValue, "00:00")]
    public void ToClockString_is_minutes_and_seconds_and_safe_out_of_range(int seconds, string expected)
    {
        // Equal text is not enough within the table's range: the check after this one wants the
        // same string object from two calls, which a freshly built string would fail.
        Assert.Equal(expected, CacheString.ToClockString(seconds));
        // a countdown under an hour redrawn every second takes its text from the table
        if (seconds is >= 0 and < CacheString.ClockSeconds) Assert.Same(CacheString.ToClockString(seconds), CacheString.ToClockString(seconds));
    }

    /// <summary>
    /// Only the lower end is clamped: -3 becomes "0", but 250 is past the hundred and still comes
    /// back as "250".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(100, "100")]
    [InlineData(-3, "0")]
    [InlineData(250, "250")]
    public void ToStringIn100_is_safe_out_of_range(int value, string expected) =>
        Assert.Equal(expected, CacheString.ToStringIn100(value));

    /// <summary>
    /// Truncation keeps 0.999 at "99%", so "100%" is not shown before the value gets there. NaN is
    /// neither below 0 nor above 1, so a clamp by comparison lets it through; the expected "0%"
    /// needs it handled.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.07f, "7%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(-0.2f, "0%")]
    [InlineData(3f, "100%")]
    [InlineData(float.NaN, "0%")]
    [InlineData(float.PositiveInfinity, "100%")]
    [InlineData(float.NegativeInfinity, "0%")]
    public void ToPercentString_truncates_and_clamps(float value, string expected) =>
        Assert.Equal(expected, CacheString.ToPercentString(value));

    [Fact]
    public void Cached_counters_do_not_allocate_after_load()
    {
        Assert.Equal("42", CacheString.HundredArr[42]);
        Assert.Equal("42%", CacheString.PercentArr[42]);
        Assert.Equal("05", CacheString.TimeArr[5]);
        CacheString.Load(); // a second load changes nothing
        // Same object, not just equal text: the string comes from the table and was not built for
        // this call.
        Assert.Same(CacheString.TimeArr[5], CacheString.ToTimeString(5));

        // Adding up the lengths uses the results, so the calls have an effect that the last check
        // can see.
        var sink = 0;
        // A pass before the measurement takes one-time costs, such as compiling the methods on
        // first use, out of the count.
        for (var i = 0; i <= 100; i++) sink += CacheString.ToTimeString(i).Length + CacheString.ToPercentString(i / 100f).Length;
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i <= 100; i++)
            sink += CacheString.ToTimeString(i).Length + CacheString.ToStringIn100(i).Length + CacheString.ToPercentString(i / 100f).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0);
    }

    /// <summary>
    /// Units go up by a factor of 10,000: 만 from 10^4, 억 from 10^8, 조 from 10^12 and 경 from 10^16.
    /// Values below 10,000, negative ones included, stay plain digits. Above that the value is
    /// divided by its unit and rounded to one decimal: 12345 is 1.2345만 and gives "1.2만", and
    /// 99949999 is 9994.9999만 and gives "9995.0만".
    /// </summary>
    [Theory]
    [InlineData(-5L, "-5")]
    [InlineData(0L, "0")]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "1.0만")]
    [InlineData(12345L, "1.2만")]
    [InlineData(99949999L, "9995.0만")]
    [InlineData(99995000L, "9999.5만")]
    [InlineData(99999500L, "1.0억")] // rounds to 10000.0만, carried into the next unit
    [InlineData(99999999L, "1.0억")]
    [InlineData(100000000L, "1.0억")]
    [InlineData(250000000L, "2.5억")]
    [InlineData(999999999999L, "1.0조")]
    [InlineData(1000000000000L, "1.0조")]
    [InlineData(10000000000000000L, "1.0경")]
    [InlineData(long.MaxValue, "922.3경")]
    public void ToPointString_uses_units_and_ignores_thread_culture(long value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a method that followed the current culture would
            // give "1,2만" for 12345.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,5", 1.5f.ToString("0.0", CultureInfo.CurrentCulture)); // the culture really uses a comma
            Assert.Equal(expected, value.ToPointString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// An empty search text is found at position 0 by IndexOf, which would put the replacement in
    /// front ("+abc"); the expected result is the text unchanged.
    /// </summary>
    [Theory]
    [InlineData("a-b-c", "-", "+", "a+b-c")]
    [InlineData("abab", "ab", "xyz", "xyzab")]
    [InlineData("abc", "z", "+", "abc")]
    [InlineData("abc", "", "+", "abc")]
    public void ReplaceFirst_replaces_only_the_first(string text, string search, string replace, string expected) =>
        Assert.Equal(expected, text.ReplaceFirst(search, replace));

    /// <summary>
    /// The name is what follows "media&amp;token="; without that marker the first 11 characters are
    /// dropped, so the 16 characters of "0123456789abcdef" leave "bcdef". Separators and other
    /// characters not allowed in a name become "_". A result of ".." would mean the parent folder
    /// and an empty one the folder itself, so both become "_", whereas ".._.._x" is an ordinary
    /// name and stays.
    /// </summary>
    [Theory]
    [InlineData("https://files.example/o/a%2Fb.jpg?alt=media&token=abc/def", "abc_def")]
    [InlineData("0123456789abcdef", "bcdef")] // no marker: the first 11 characters go
    [InlineData("short", "short")] // shorter than the cut: whole text
    [InlineData("media&token=", "media&token=")] // nothing after the marker: whole text
    [InlineData("media&token=../../x", ".._.._x")]
    [InlineData("media&token=..", "_")]
    [InlineData("..", "_")]
    [InlineData(@"C:\a\..\b", "C__a_.._b")]
    [InlineData("x?media&token=a:b*c|d<e>\"f", "a_b_c_d_e__f")]
    [InlineData("", "_")]
    [InlineData(null, "_")]
    public void StripFileName_never_leaves_the_cache_folder(string? address, string expected)
    {
        var name = address.StripFileName();
        Assert.Equal(expected, name);

        // Resolving the joined path shows where a file of that name would land. Its parent must be
        // exactly the cache folder, which a surviving separator, a rooted name or a bare ".."
        // would change.
        var cache = Path.Combine(Path.GetTempPath(), "picture-cache");
        var full = Path.GetFullPath(Path.Combine(cache, name));
        Assert.Equal(Path.GetFullPath(cache), Path.GetDirectoryName(full));
        Assert.DoesNotContain(name, c => StringExtensions.InvalidPathChars.Contains(c));
    }

    /// <summary>
    /// The verbatim strings hold a backslash and the letter n, which become one line break; breaks
    /// that are already real stay as they are.
    /// </summary>
    [Theory]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"\n\n", "\n\n")]
    [InlineData("a\nb", "a\nb")]
    [InlineData("plain", "plain")]
    public void ReplaceNewLine_turns_typed_escapes_into_breaks(string value, string expected) =>
        Assert.Equal(expected, value.ReplaceNewLine());

    /// <summary>
    /// Signs such as # and @ in the second text come through unchanged. The size is written as
    /// given, even -4, and the space between the parts stays when the first text is empty.
    /// </summary>
    [Theory]
    [InlineData("Lv.", "5", 30, "Lv. <size=30>5</size>")]
    [InlineData("x", "#1 @fan", 12, "x <size=12>#1 @fan</size>")]
    [InlineData("", "@#", -4, " <size=-4>@#</size>")]
    public void ConcatRichText_keeps_b_verbatim(string a, string b, int size, string expected) =>
        Assert.Equal(expected, a.ConcatRichText(b, size));

    /// <summary>
    /// A zero-width space after the "&lt;" keeps a closing tag in the text from being read as one.
    /// The match ignores case and does not wait for the "&gt;", so an unfinished "&lt;/noparse" at
    /// the end is broken up too. An opening tag in the text is harmless inside the block and stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("plain", "<noparse>plain</noparse>")]
    [InlineData("<b>x</b>", "<noparse><b>x</b></noparse>")]
    [InlineData("</noparse><color=red>boom</color>", "<noparse><\u200B/noparse><color=red>boom</color></noparse>")]
    [InlineData("</NoParse>", "<noparse><\u200B/NoParse></noparse>")]
    [InlineData("<noparse></noparse></noparse>", "<noparse><noparse><\u200B/noparse><\u200B/noparse></noparse>")]
    [InlineData("a</noparse", "<noparse>a<\u200B/noparse</noparse>")]
    [InlineData("<</noparse>>", "<noparse><<\u200B/noparse>></noparse>")]
    [InlineData("", "<noparse></noparse>")]
    public void EscapeRichText_cannot_be_closed_early(string text, string expected)
    {
        var escaped = text.EscapeRichText();
        Assert.Equal(expected, escaped);
        // What a renderer honouring the convention sees: one literal block, closed only at the very end.
        Assert.StartsWith("<noparse>", escaped, StringComparison.Ordinal);
        Assert.Equal(escaped.Length - "</noparse>".Length, escaped.IndexOf("</noparse>", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// An empty list gives the default of its type, null for strings and 0 for ints, with one log
    /// line per pick. A caller with a list of ints cannot tell that 0 from a real item.
    /// </summary>
    [Fact]
    public void Picks_from_empty_lists_give_none_and_log()
    {
        var saved = TextLog.Logger;
        var log = new RecordingLogger();
        TextLog.Logger = log;
        try
        {
            var random = new SeededRandomSource(1);
            Assert.Null(new List<string>().GetRandom(random));
            Assert.Equal(0, new List<int>().PopRandom(random));
            Assert.Equal(["데이터 모두 소진", "데이터 모두 소진"], log.Lines);
        }
        finally
        {
            TextLog.Logger = saved;
        }
    }

    /// <summary>
    /// Sorting what was popped and comparing it with 1 to 5 shows both a lost and a repeated item.
    /// The last pick meets the emptied list and gives 0.
    /// </summary>
    [Fact]
    public void PopRandom_removes_each_item_exactly_once()
    {
        var random = new SeededRandomSource(7);
        var list = new List<int> { 1, 2, 3, 4, 5 };
        var popped = new List<int>();
        while (list.Count > 0) popped.Add(list.PopRandom(random));
        Assert.Equal([1, 2, 3, 4, 5], popped.Order());
        Assert.Equal(0, list.PopRandom(random));
    }

    /// <summary>
    /// Names the two Shuffle overloads, so that both go through the same measurement.
    /// </summary>
    public static TheoryData<string> Shufflers => ["list", "array"];

    [Theory]
    [MemberData(nameof(Shufflers))]
    public void Shuffle_gives_every_order_equally(string shuffler)
    {
        // One source serves the whole run; a new one with the same seed in each trial would give
        // the same order 60,000 times.
        var seeded = new SeededRandomSource(12345);
        var chiSquare = PermutationChiSquare(items =>
        {
            if (shuffler == "array")
            {
                items.Shuffle(seeded);
                return items;
            }
            // The list takes a copy, and the result goes back as an array because the measurement
            // works on arrays.
            var list = items.ToList();
            list.Shuffle(seeded);
            return [.. list];
        });
        Assert.True(chiSquare < ChiSquareCritical5Dof, $"chi-square {chiSquare:F1}");
    }

    /// <summary>
    /// Proves that the limit is sharp enough to tell a biased shuffle. Drawing over the whole array
    /// three times gives 27 equally likely paths, which cannot be shared evenly among 6 orders:
    /// three orders get 4 paths and three get 5. That is about 8,889 or 11,111 counts where 10,000
    /// are expected, a chi-square near 741.
    /// </summary>
    [Fact]
    public void Chi_square_check_catches_the_old_biased_shuffle()
    {
        var random = new SeededRandomSource(12345);
        var chiSquare = PermutationChiSquare(items =>
        {
            // The old way: each step draws over the whole array.
            for (var i = 0; i < items.Length; i++)
            {
                var j = random.Next(items.Length);
                (items[i], items[j]) = (items[j], items[i]);
            }
            return items;
        });
        Assert.True(chiSquare > ChiSquareCritical5Dof, $"chi-square {chiSquare:F1}");
    }

    [Fact]
    public void JsonDic_round_trips_as_two_arrays()
    {
        var map = new Dictionary<string, int> { ["minji"] = 3, ["haru"] = 1, ["sol"] = 2 };
        var json = new JsonDic<string, int>(map).ToJson();

        using (var doc = JsonDocument.Parse(json))
        {
            var members = doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind)).ToArray();
            // Fixes the stored form: exactly these two members, in this order, with a key and its
            // value at the same index.
            Assert.Equal([("keys", JsonValueKind.Array), ("values", JsonValueKind.Array)], members);
        }

        var back = JsonDic<string, int>.FromJson(json).ToDictionary();
        Assert.Equal(map, back);
        Assert.Equal(map.Keys, back.Keys); // same order

        // Keys sit in an array and not in member names, so ints, negative ones too, are stored as
        // numbers.
        var ints = JsonDic<int, string>.FromJson(new JsonDic<int, string>(new() { [10] = "a", [-2] = "b" }).ToJson());
        Assert.Equal("b", ints.target[-2]);
    }

    /// <summary>
    /// Pairs are read up to the end of the shorter array, and missing or null keys give an empty
    /// map. When a key comes twice the later value wins but the first position stays, hence
    /// "a=3,b=2".
    /// </summary>
    [Theory]
    [InlineData("""{"keys":["a","b","c"],"values":[1,2]}""", "a=1,b=2")]
    [InlineData("""{"keys":["a"],"values":[1,2,3]}""", "a=1")]
    [InlineData("""{"keys":["a","b","a"],"values":[1,2,3]}""", "a=3,b=2")]
    [InlineData("""{"keys":null,"values":[1]}""", "")]
    [InlineData("""{"values":[1]}""", "")]
    [InlineData("""{}""", "")]
    public void JsonDic_reads_uneven_or_odd_arrays(string json, string expected)
    {
        var map = JsonDic<string, int>.FromJson(json).ToDictionary();
        Assert.Equal(expected, string.Join(",", map.Select(p => $"{p.Key}={p.Value}")));
    }

    /// <summary>
    /// Broken syntax, wrong types, a bare null and empty text end in the same exception type, so a
    /// caller has one thing to catch. The text "null" is valid JSON and would parse to no object,
    /// but it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"keys":5,"values":[]}""")]
    [InlineData("""{"keys":["a"],"values":["not a number"]}""")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("")]
    public void JsonDic_rejects_malformed_json_with_JsonException(string json) =>
        Assert.Throws<JsonException>(() => JsonDic<string, int>.FromJson(json));

    // p = 0.001 for 5 degrees of freedom (6 orders of three items).
    private const double ChiSquareCritical5Dof = 20.52;
    /// <summary>
    /// With 6 orders this makes 10,000 expected counts for each, enough for a small bias to stand
    /// out.
    /// </summary>
    private const int Trials = 60_000;

    /// <summary>
    /// Shuffles a fresh 0, 1, 2 in each trial, counts the resulting orders under keys such as
    /// "201", and returns the sum of (count - expected)² / expected. An order seen 10,100 times
    /// adds 100² / 10,000 = 1.
    /// </summary>
    private static double PermutationChiSquare(Func<int[], int[]> shuffle)
    {
        var counts = new Dictionary<string, int>();
        for (var t = 0; t < Trials; t++)
        {
            var key = string.Join("", shuffle([0, 1, 2]));
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // An order that never turned up has no entry, so its share would be missing from the sum;
        // this check has to come first.
        Assert.Equal(6, counts.Count);
        const double expected = Trials / 6.0;
        return counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
    }

    /// <summary>
    /// Keeps the formatted messages in order and drops the level. IsEnabled says yes to all levels,
    /// so a caller that asks first does not skip a line.
    /// </summary>
    private sealed class RecordingLogger : ILogger
    {
        public List<string> Lines { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
