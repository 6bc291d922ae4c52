using IdolArcade.Games;

namespace IdolArcade.Community;

/// <summary>
/// What the writing screen has gathered, as typed: the texts untrimmed, the chosen member entry ("" while
/// the prompt entry is chosen), whether a picture is there (picked now or kept from the stored post).
/// </summary>
public sealed class PostDraft
{
    public FeedType Kind;
    public string Group = "";
    public string Body = "";
    public string Q = "";
    public string R = "";
    public string W1 = "";
    public string W2 = "";
    public string W3 = "";
    public string Desc = "";
    /// <summary>The member entry chosen for a profile or face post: the group key, or group, "_" and the name.</summary>
    public string Member = "";
    public bool HasPicture;
    public List<float> ZoomArr = [];
    public List<FacePoint> PointArr = [];
}
