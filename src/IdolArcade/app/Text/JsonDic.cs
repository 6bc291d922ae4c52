using System.Text.Json;
using System.Text.Json.Serialization;

namespace IdolArcade.App.Text;

/// <summary>
/// A map stored as two parallel JSON arrays, {"keys":[...],"values":[...]}, so keys of any type survive
/// the trip. Not safe to write the same instance from two threads at once.
/// </summary>
public sealed class JsonDic<K, V> : IJsonOnSerializing, IJsonOnDeserialized where K : notnull
{
    private static readonly JsonSerializerOptions Options = new();

    public JsonDic() => target = [];

    public JsonDic(Dictionary<K, V> map) => target = map ?? throw new ArgumentNullException(nameof(map));

    [JsonInclude, JsonPropertyName("keys")]
    public List<K> keys { get; set => field = value ?? []; } = [];

    [JsonInclude, JsonPropertyName("values")]
    public List<V> values { get; set => field = value ?? []; } = [];

    [JsonIgnore]
    public Dictionary<K, V> target { get; private set; }

    public Dictionary<K, V> ToDictionary() => target;

    /// <summary>Reads the two-array form; malformed text throws <see cref="JsonException"/>.</summary>
    public static JsonDic<K, V> FromJson(string json) =>
        JsonSerializer.Deserialize<JsonDic<K, V>>(json, Options)
        ?? throw new JsonException("Expected a keys/values object, found null.");

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    void IJsonOnSerializing.OnSerializing()
    {
        // Keys and Values of one dictionary enumerate in the same order.
        keys = [.. target.Keys];
        values = [.. target.Values];
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        var count = Math.Min(keys.Count, values.Count);
        var map = new Dictionary<K, V>(count);
        for (var i = 0; i < count; i++)
        {
            // A null key cannot be stored, so its pair is dropped; a repeated key keeps its later value.
            if (keys[i] is { } key) map[key] = values[i];
        }
        target = map;
    }
}
