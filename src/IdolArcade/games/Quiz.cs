using System.Text.Json.Serialization;

namespace IdolArcade.Games;

/// <summary>
/// A content item of a question game with its answer counters: a quiz, a face, an intro song. The game
/// finds the item's per-group state and its counters through <see cref="Group"/> and <see cref="Key"/>,
/// which a read sets from the node the item was stored under.
/// </summary>
public interface IGameContent
{
    string Key { get; }
    string Group { get; }
    long RC { get; }
    long WC { get; }
    /// <summary>Where the item was read from ("Quiz"/group/"Data"/key); empty for an item made in code.</summary>
    string NodePath { get; }
    /// <summary>RC / (RC + WC), computed once per loaded item.</summary>
    float AnswerRate();
}

/// <summary>Answer-rate arithmetic shared by the content records.</summary>
public static class AnswerStats
{
    /// <summary>The rate of right answers in single precision; 0 when nobody answered, kept within 0..1.</summary>
    public static float Rate(long rc, long wc)
    {
        // counters are never negative in a healthy tree; a bad one must not give a rate outside 0..1
        var right = Math.Max(0, rc);
        var total = right + Math.Max(0, wc);
        if (total <= 0) return 0f;
        var rate = (float)right / (float)total;
        return float.IsFinite(rate) ? Math.Clamp(rate, 0f, 1f) : 0f;
    }
}

/// <summary>
/// One quiz, stored as a JSON object at "Quiz"/group/"Data"/key. <see cref="Q"/> keeps operators' line
/// breaks escaped ("\n" as two characters).
/// </summary>
public sealed class Quiz : IGameContent, IComparable, IComparable<Quiz>
{
    public const string ROOT = "Quiz";
    public const string DATA = "Data";

    public string Key = "";
    public string Group = "";
    public string Q = "";
    public string R = "";
    public string W1 = "";
    public string W2 = "";
    public string W3 = "";
    public string Desc = "";
    public string UID = "";
    public string Url = "";
    public long RC;
    public long WC;

    /// <summary>The cached rate; below 0 until first asked. Never stored.</summary>
    [JsonIgnore] public float answerRate = -1f;

    [JsonIgnore] public string NodePath { get; private set; } = "";

    string IGameContent.Key => Key;
    string IGameContent.Group => Group;
    long IGameContent.RC => RC;
    long IGameContent.WC => WC;

    /// <summary>The node path of a quiz: "Quiz"/group/"Data"/key.</summary>
    public static string PathOf(string group, string key) => ROOT + "/" + group + "/" + DATA + "/" + key;

    public float AnswerRate()
    {
        if (answerRate < 0f) answerRate = AnswerStats.Rate(RC, WC);
        return answerRate;
    }

    /// <summary>The four answers in stored order: the right one first.</summary>
    public string[] Answers() => [R, W1, W2, W3];

    /// <summary>
    /// Ties the quiz to the node it was read from: the key becomes the node's name, an empty group the
    /// node's group (a different stored group is kept, so the reader can refuse the quiz). Missing texts
    /// read as empty.
    /// </summary>
    internal void Locate(string group, string key)
    {
        Key ??= ""; Group ??= ""; Q ??= ""; R ??= ""; W1 ??= ""; W2 ??= ""; W3 ??= ""; Desc ??= ""; UID ??= ""; Url ??= "";
        NodePath = PathOf(group, key);
        Key = key;
        if (Group.Length == 0) Group = group;
    }

    public int CompareTo(Quiz? other) => other == null ? 1 : AnswerRate().CompareTo(other.AnswerRate());

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        Quiz q => CompareTo(q),
        _ => throw new ArgumentException("Object is not a Quiz"),
    };
}
