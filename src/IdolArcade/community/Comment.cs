using System.Text.Json.Serialization;

namespace IdolArcade.Community;

/// <summary>A comment as stored under its thing's comment root, "Data"/key.</summary>
public sealed class Comment
{
    public string Key = "";
    public string UID = "";
    public string Nic = "";
    public string Date = "";
    public string BodyTXT = "";
    /// <summary>How often it was reported; raised by reports only, never written with the comment.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public long Report;

    /// <summary>Reported often enough that players no longer see it (managers do, to review it).</summary>
    [JsonIgnore] public bool IsHidden => Report > CommunityService.HideAfter;
}
