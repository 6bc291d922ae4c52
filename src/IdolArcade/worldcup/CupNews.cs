using System.Globalization;

namespace IdolArcade.WorldCups;

/// <summary>One ticker line: "NEW/message" marks a new cup, any other kind a popular one.</summary>
public sealed record CupNews(bool IsNew, string Message)
{
    public const string NEW = "NEW";

    /// <summary>A line without "/" is all message, shown as popular.</summary>
    public static CupNews Parse(string? text)
    {
        text ??= "";
        var at = text.IndexOf('/');
        if (at < 0) return new CupNews(false, text);
        return new CupNews(text[..at] == NEW, text[(at + 1)..]);
    }

    /// <summary>The message typed one letter at a time: its prefixes of 1, 2, … letters (a letter never split).</summary>
    public IReadOnlyList<string> Frames()
    {
        var frames = new List<string>();
        var letters = StringInfo.ParseCombiningCharacters(Message);
        for (var i = 0; i < letters.Length; i++)
        {
            var end = i + 1 < letters.Length ? letters[i + 1] : Message.Length;
            frames.Add(Message[..end]);
        }
        return frames;
    }
}
