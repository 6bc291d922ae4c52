using System.Text.Json.Serialization;
using IdolArcade.Games;

namespace IdolArcade.Community;

/// <summary>A post as stored at "Post"/group/key/"Feed"; absent texts read as empty.</summary>
public sealed class Feed
{
    public const string COMMON = "Common";

    /// <summary>How posts and comments keep their server time (UTC+9): a 24-hour clock, as a day has no AM/PM mark here.</summary>
    public const string DateFormat = "yyyy-MM-dd H:mm";

    public string Key = "";
    public string Group = "";
    public int Type;
    public string UID = "";
    public string BodyTXT = "";
    public string ImageURL = "";
    public int Width;
    public int Height;
    public string Date = "";
    public bool Updated;
    public string Q = "";
    public string R = "";
    public string W1 = "";
    public string W2 = "";
    public string W3 = "";
    public string Desc = "";
    public List<float> ZoomArr = [];
    public List<FacePoint> PointArr = [];

    [JsonIgnore] public FeedType Kind => Enum.IsDefined((FeedType)Type) ? (FeedType)Type : FeedType.Free;

    [JsonIgnore] public bool IsCommon => Group == COMMON;

    [JsonIgnore] public bool HasPicture => ImageURL.Length > 0;

    /// <summary>The node of the post (its record, counters and comments).</summary>
    public static string PathOf(string group, string key) => "Post/" + group + "/" + key;
}
