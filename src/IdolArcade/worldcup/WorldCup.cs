using System.Globalization;
using System.Text.Json.Serialization;
using IdolArcade.Backend;

namespace IdolArcade.WorldCups;

/// <summary>
/// One cup as stored under "TempWorldCup". Read member by member: a member of the wrong kind keeps its
/// default, so one bad member never costs a cup its row.
/// </summary>
public sealed class WorldCup
{
    public string Key = "";
    public string Q = "";
    public bool IsGroup;
    public int Sex;
    public List<string> Cndd = new();
    public bool Lock;
    public string Dl = "";
    public int Rwd;
    public string Url = "";

    /// <summary>A cup with a fixed candidate list is played on the grid.</summary>
    [JsonIgnore] public bool IsGrid => Cndd.Count > 0;

    /// <summary>The deadline, read the same on every device whatever its culture; none when it does not read as a date.</summary>
    [JsonIgnore] public DateTime? Deadline => ParseDeadline(Dl);

    private static readonly string[] DeadlineForms =
    [
        "yyyy-MM-dd", "yyyy-MM-dd HH:mm", "yyyy-MM-dd H:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd H:mm:ss",
        "yyyy.MM.dd", "yyyy.MM.dd HH:mm", "yyyy/MM/dd", "yyyy/MM/dd HH:mm", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss",
    ];

    public static DateTime? ParseDeadline(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var trimmed = text.Trim();
        if (DateTime.TryParseExact(trimmed, DeadlineForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact)) return exact;
        // other invariant forms the general parser reads ("Dec 31 2026", "12/31/2026")
        return DateTime.TryParse(trimmed, CultureInfo.InvariantCulture, DateTimeStyles.None, out var general) ? general : null;
    }

    /// <summary>The cup, or none when the text is not a JSON object; the names of members that did not read go to <paramref name="bad"/>.</summary>
    public static WorldCup? Read(string? json, out List<string> bad) => RecordJson.ReadMembers(json, static () => new WorldCup(), out bad);
}
