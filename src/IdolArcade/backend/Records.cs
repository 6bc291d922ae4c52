using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace IdolArcade.Backend;

/// <summary>
/// The stored records. Member names are the stored field names; a member missing from a stored object
/// reads as its default (empty text, empty list, false, 0). Whole numbers read into integer members in
/// any JSON form ("3", "3.0", "3e2", "\"3\""); a fraction or a value beyond the member's range does not.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = MakeOptions();

    private static JsonSerializerOptions MakeOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            ReadCommentHandling = JsonCommentHandling.Skip,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            Converters = { new IndexedListConverterFactory(), new WholeNumberConverter<int>(), new WholeNumberConverter<long>() },
        };
        // read-only from the start: a member-by-member read asks for type metadata before any whole read has
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>A record as a tree of dictionaries and values, for writes that take several records at once.</summary>
    public static Dictionary<string, object?> ToTree<T>(T record)
    {
        using var doc = JsonDocument.Parse(Write(record));
        return (Dictionary<string, object?>)ToValue(doc.RootElement)!;
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>The record, or none when the text is not a JSON object of that shape.</summary>
    public static T? TryRead<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The record member by member: every member that reads is kept, one of the wrong kind keeps the
    /// default of <paramref name="make"/> and is named in <paramref name="bad"/>. None only when the
    /// text is not a JSON object. For the player's own records, where one bad member must not cost the rest.
    /// </summary>
    public static T? ReadMembers<T>(string? json, Func<T> make, out List<string> bad) where T : class
    {
        bad = new List<string>();
        if (string.IsNullOrWhiteSpace(json)) return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // the serializer's own view of the record: the same names, members and converters as a whole read
            var members = Options.GetTypeInfo(typeof(T)).Properties.Where(p => p.Set != null).ToDictionary(p => p.Name, StringComparer.Ordinal);
            var record = make();
            foreach (var stored in doc.RootElement.EnumerateObject())
            {
                // an absent member and a null one are the same in the tree
                if (!members.TryGetValue(stored.Name, out var member) || stored.Value.ValueKind == JsonValueKind.Null) continue;
                try
                {
                    member.Set!(record, stored.Value.Deserialize(member.PropertyType, Options));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
                {
                    if (!bad.Contains(member.Name)) bad.Add(member.Name);
                }
            }
            return record;
        }
    }
}

/// <summary>An integer member that reads any whole JSON number within its range, also as text.</summary>
internal sealed class WholeNumberConverter<T> : JsonConverter<T> where T : struct, IBinaryInteger<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var whole)) return Checked(whole);
        decimal value;
        if (reader.TokenType == JsonTokenType.Number)
        {
            // 3.0 and 3e2 are whole numbers; a value too large for a decimal is beyond every integer member anyway
            if (!reader.TryGetDecimal(out value)) throw new JsonException("a number beyond the member's range");
        }
        else if (reader.TokenType == JsonTokenType.String)
        {
            if (!decimal.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                throw new JsonException("text that is not a number");
        }
        else
        {
            throw new JsonException("not a number");
        }
        if (value != decimal.Truncate(value)) throw new JsonException("not a whole number");
        return Checked(value);
    }

    private static T Checked<TFrom>(TFrom value) where TFrom : INumberBase<TFrom>
    {
        try
        {
            return T.CreateChecked(value);
        }
        catch (OverflowException)
        {
            throw new JsonException("a number beyond the member's range");
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(long.CreateChecked(value));
}

/// <summary>A player's public record.</summary>
public sealed class User
{
    public const string LOCK = "LOCK";

    public string UID = "";
    public string Nic = "";
    public string Mes = "";
    public int Lev = 1;
    public string P1 = "";
    public string P2 = LOCK;
    public string Achv = "";

    public static User NewPlayer(string uid) => new() { UID = uid };

    [JsonIgnore] public bool Pick1_Exists => !string.IsNullOrEmpty(P1);
    [JsonIgnore] public bool Pick2_Exists => !string.IsNullOrEmpty(P2) && P2 != LOCK;

    /// <summary>The achievement level stored for <paramref name="group"/>: the item whose name is exactly the group's.</summary>
    public int GetAchvLevel(string group)
    {
        if (string.IsNullOrEmpty(Achv) || string.IsNullOrEmpty(group)) return 0;
        foreach (var item in Achv.Split(','))
        {
            // an item is the group's name followed by one level digit; "A" must not read the item of "AB"
            if (item.Length != group.Length + 1 || !item.StartsWith(group, StringComparison.Ordinal)) continue;
            var last = item[^1];
            return last is >= '0' and <= '9' ? last - '0' : 0;
        }
        return 0;
    }
}

/// <summary>One vote in the player's ledger: the group, its points, the coins paid (0 for a game's points) and the server time.</summary>
public sealed class VoteEntry
{
    public string G = "";
    public long P;
    public long C;
    public long T;
}

/// <summary>A player's own counters.</summary>
public sealed class PrivateUser
{
    /// <summary>The most hearts the game can hold: the refill gives 5, the mailbox and rewards add to them.</summary>
    public const int MaxEnergy = 999;

    public long Coin = 5000;
    public int Energy = 10;
    public long LastEnergyUsedTime;
    public string LastCheckedDate = "";
    public int CR_SP;

    /// <summary>Brings stored counters outside the game's ranges back into them; names what it changed.</summary>
    public List<string> ClampToRanges()
    {
        var changed = new List<string>();
        if (Coin < 0)
        {
            Coin = 0;
            changed.Add(nameof(Coin));
        }
        if (Energy is < 0 or > MaxEnergy)
        {
            Energy = Math.Clamp(Energy, 0, MaxEnergy);
            changed.Add(nameof(Energy));
        }
        if (CR_SP < 0)
        {
            CR_SP = 0;
            changed.Add(nameof(CR_SP));
        }
        return changed;
    }
}

/// <summary>A group's content totals.</summary>
public sealed class AchvData
{
    public int Quiz;
    public int Face;
    public int IntroSong;

    /// <summary>Stored totals read member by member: a member that does not read (named in <paramref name="bad"/>) is 0, and so is a count below 0.</summary>
    public static AchvData Read(string? json, out List<string> bad)
    {
        var read = RecordJson.ReadMembers(json, () => new AchvData(), out bad) ?? new AchvData();
        read.Quiz = Math.Max(0, read.Quiz);
        read.Face = Math.Max(0, read.Face);
        read.IntroSong = Math.Max(0, read.IntroSong);
        return read;
    }
}

/// <summary>One group of the catalogue.</summary>
public sealed class GroupInfo
{
    public string Key = "";
    public string Name = "";
    public List<string> Members = new();
    public bool Boy;
    public string Profile = "";
    public string Banner = "";
    public long FC;
    public int No1;
    public int No2;
    public int No3;
}

public enum KindOfMission
{
    ClearRound,
    FiveCombo,
    Combo,
}

/// <summary>The mission of one game kind.</summary>
public sealed class Mission
{
    public string Key = "";
    public string Name = "";
    public int Goal;
    public int Value;
    public int Reward;
}

/// <summary>A mailbox message.</summary>
public sealed class Message
{
    public string Key = "";
    public string Title = "";
    public string Body = "";
    public int Coin;
    public int Energy;
}

/// <summary>An announcement.</summary>
public sealed class PopUp
{
    public string Key = "";
    public string StartDate = "";
    public string EndDate = "";
    public string ImageUrl = "";
    public int Width;
    public int Height;
}

/// <summary>A do-not-show-again mark.</summary>
public sealed class Cookie
{
    public string Key = "";
    public string EndDate = "";
}

/// <summary>
/// Lists are stored as objects keyed "0", "1", …; they read back from either form, in index order.
/// </summary>
internal sealed class IndexedListConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(IndexedListConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;

    private sealed class IndexedListConverter<T> : JsonConverter<List<T>>
    {
        public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var list = new List<T>();
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(JsonSerializer.Deserialize<T>(ref reader, options)!);
                return list;
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a list is an array or an object keyed by index");
            var items = new SortedList<int, T>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (!int.TryParse(reader.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                    throw new JsonException("a list object has a key that is not an index");
                reader.Read();
                items[index] = JsonSerializer.Deserialize<T>(ref reader, options)!;
            }
            list.AddRange(items.Values);
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var item in value) JsonSerializer.Serialize(writer, item, options);
            writer.WriteEndArray();
        }
    }
}
