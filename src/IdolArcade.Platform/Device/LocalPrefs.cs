using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Device;

/// <summary>
/// The device's small key/value store (settings, flags, counters). Changes are kept in memory and
/// reach the disk on <see cref="Flush"/>; getters always see the latest value.
/// </summary>
public interface ILocalPrefs
{
    bool HasKey(string key);
    /// <summary>The text stored under <paramref name="key"/>; the default when missing or a number.</summary>
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>The whole number stored under <paramref name="key"/>; the default when missing or text.</summary>
    long GetLong(string key, long defaultValue = 0);
    void SetLong(string key, long value);
    /// <summary>As <see cref="GetLong"/>; also the default when the stored number does not fit an int.</summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes. False when the disk refused; the changes stay pending for the next try.</summary>
    bool Flush();
}

/// <summary>Prefs kept as one JSON object in a file, replaced atomically on every flush. Thread-safe.</summary>
public sealed class LocalPrefs : ILocalPrefs
{
    /// <summary>Name of the file inside the folder given at construction.</summary>
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    // Held for a whole flush so that snapshots reach the disk in the order they were taken.
    private readonly Lock flushGate = new();
    private readonly ILogger logger;
    private readonly Func<string, Stream>? openTemp;
    private long version;
    private long flushedVersion;

    public LocalPrefs(string folder, ILogger? logger = null)
        : this(folder, logger, openTemp: null)
    {
    }

    internal LocalPrefs(string folder, ILogger? logger, Func<string, Stream>? openTemp)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.logger = logger ?? NullLogger.Instance;
        this.openTemp = openTemp;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    /// <summary>Full path of the backing file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) && value.Text is { } text ? text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PrefValue(value, 0));
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var value) && value.Text is null ? value.Number : defaultValue;
    }

    public void SetLong(string key, long value) => Put(key, new PrefValue(null, value));

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) && value.Text is null && value.Number is >= int.MinValue and <= int.MaxValue
                ? (int)value.Number
                : defaultValue;
        }
    }

    public void SetInt(string key, int value) => SetLong(key, value);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) version++;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            version++;
        }
    }

    public bool Flush()
    {
        lock (flushGate)
        {
            byte[] json;
            long snapshotVersion;
            lock (gate)
            {
                if (version == flushedVersion) return true;
                json = Serialize();
                snapshotVersion = version;
            }
            try
            {
                AtomicFile.Write(FilePath, json, openTemp: openTemp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.LogWarning(ex, "Could not save prefs to {File}; changes stay in memory until the next flush.", FilePath);
                return false;
            }
            lock (gate) flushedVersion = snapshotVersion;
            return true;
        }
    }

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            version++;
        }
    }

    private void Load()
    {
        AtomicFile.DeleteLeftovers(FilePath);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Moved aside so that the next flush does not replace settings we merely failed to read.
            var kept = AtomicFile.KeepAside(FilePath);
            logger.LogWarning(ex, "Could not read prefs from {File}; kept it as {Aside} and started with empty prefs.", FilePath, kept ?? "(could not rename)");
            return;
        }

        if (TryParse(bytes, values)) return;
        values.Clear();
        var aside = AtomicFile.KeepAside(FilePath);
        logger.LogWarning("Prefs file {File} is unreadable; kept it as {Aside} and started with empty prefs.", FilePath, aside ?? "(could not rename)");
    }

    private static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, PrefValue> into)
    {
        // A hand-edited file may start with a byte order mark, which the JSON reader rejects.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        into[member.Name] = new PrefValue(member.Value.GetString()!, 0);
                        break;
                    case JsonValueKind.Number when member.Value.TryGetInt64(out var number):
                        into[member.Name] = new PrefValue(null, number);
                        break;
                    default:
                        return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value.Text is { } text) writer.WriteString(key, text);
                else writer.WriteNumber(key, value.Number);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Text when <see cref="Text"/> is set, otherwise the whole number.</summary>
    private readonly record struct PrefValue(string? Text, long Number);
}
