/*
 * Carries one song's data and orders songs by the rate that AnswerStats.Rate makes of RC and WC.
 * Locate replaces null fields and ties the song to its path, which IntroSongCanvas logs when it
 * skips a song.
 */
using System.Text.Json.Serialization;

namespace IdolArcade.Games;

/// <summary>One song of the intro song game, stored as a JSON object at "IntroSong"/group/"Data"/key.</summary>
public sealed class IntroSong : IGameContent, IComparable, IComparable<IntroSong>
{
    public const string ROOT = "IntroSong";
    public const string DATA = "Data";

    public string Key = "";
    public string Group = "";
    public string Name = "";
    public string Song_Url = "";
    public string Image_Url = "";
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

    /// <summary>
    /// Worked out on the first call and kept: a later change to RC or WC does not show while
    /// answerRate is 0 or more.
    /// </summary>
    public float AnswerRate()
    {
        if (answerRate < 0f) answerRate = AnswerStats.Rate(RC, WC);
        return answerRate;
    }

    internal void Locate(string group, string key)
    {
        // A null in the stored JSON can replace a field's default, and Group.Length below would
        // throw on it.
        Key ??= ""; Group ??= ""; Name ??= ""; Song_Url ??= ""; Image_Url ??= ""; UID ??= "";
        NodePath = PathOf(group, key);
        Key = key;
        // A stored group wins over the argument, but NodePath was built from the argument, so the
        // two can differ.
        if (Group.Length == 0) Group = group;
    }

    public int CompareTo(IntroSong? other) => other == null ? 1 : AnswerRate().CompareTo(other.AnswerRate());

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        IntroSong s => CompareTo(s),
        _ => throw new ArgumentException("Object is not a IntroSong"),
    };
}
