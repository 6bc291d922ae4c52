using System.Numerics;
using System.Text.Json.Serialization;

namespace IdolArcade.Games;

/// <summary>A point of a face photo, stored as an object with "x" and "y".</summary>
public sealed class FacePoint
{
    public float x;
    public float y;

    public Vector2 ToVector() => new(x, y);
}

/// <summary>
/// One photo of a member with the four close-ups of the face game, stored as a JSON object at
/// "Face"/group/"Data"/key. Each close-up is the photo enlarged by its zoom and moved so that its point
/// (in the photo's own units, from its centre) sits at the view's centre.
/// </summary>
public sealed class Face : IGameContent, IComparable, IComparable<Face>
{
    public const string ROOT = "Face";
    public const string DATA = "Data";
    public const int Views = 4;

    public string Key = "";
    public string Group = "";
    public string Name = "";
    public string Url = "";
    public List<float> ZoomArr = [0, 0, 0, 0];
    public List<FacePoint> PointArr = [new(), new(), new(), new()];
    public string UID = "";
    public long RC;
    public long WC;

    /// <summary>The cached rate; below 0 until first asked. Never stored.</summary>
    [JsonIgnore] public float answerRate = -1f;

    [JsonIgnore] public string NodePath { get; private set; } = "";

    string IGameContent.Key => Key;
    string IGameContent.Group => Group;
    long IGameContent.RC => RC;
    long IGameContent.WC => WC;

    public static string PathOf(string group, string key) => ROOT + "/" + group + "/" + DATA + "/" + key;

    public float AnswerRate()
    {
        if (answerRate < 0f) answerRate = AnswerStats.Rate(RC, WC);
        return answerRate;
    }

    /// <summary>The four zooms; a missing entry reads as 0, which the viewer shows unzoomed.</summary>
    public float[] Zooms() => Enumerable.Range(0, Views).Select(i => ZoomArr != null && i < ZoomArr.Count ? ZoomArr[i] : 0f).ToArray();

    /// <summary>The four points; a missing entry reads as the photo's centre.</summary>
    public Vector2[] Points() => Enumerable.Range(0, Views).Select(i => PointArr != null && i < PointArr.Count && PointArr[i] != null ? PointArr[i].ToVector() : Vector2.Zero).ToArray();

    internal void Locate(string group, string key)
    {
        Key ??= ""; Group ??= ""; Name ??= ""; Url ??= ""; UID ??= "";
        ZoomArr ??= [];
        PointArr ??= [];
        NodePath = PathOf(group, key);
        Key = key;
        if (Group.Length == 0) Group = group;
    }

    public int CompareTo(Face? other) => other == null ? 1 : AnswerRate().CompareTo(other.AnswerRate());

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        Face f => CompareTo(f),
        _ => throw new ArgumentException("Object is not a Face"),
    };
}
