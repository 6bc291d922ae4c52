using IdolArcade.Backend;
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.WorldCups;

/// <summary>Small catalogues and cups for the world cup rules.</summary>
internal static class CupKit
{
    /// <summary><paramref name="boys"/> boy groups B0… and <paramref name="girls"/> girl groups G0…, each with <paramref name="members"/> members m0….</summary>
    public static Dictionary<string, GroupInfo> Catalogue(int boys, int girls, int members = 3)
    {
        var dic = new Dictionary<string, GroupInfo>();
        void Add(string key, bool boy) =>
            dic[key] = new GroupInfo { Key = key, Boy = boy, Members = Enumerable.Range(0, members).Select(i => "m" + i).ToList() };
        for (var i = 0; i < boys; i++) Add("B" + i, true);
        for (var i = 0; i < girls; i++) Add("G" + i, false);
        return dic;
    }

    public static WorldCup Cup(bool isGroup = true, int sex = 0, string dl = "2026-12-31", bool locked = false, int rwd = 300, string key = "Cup") =>
        new() { Key = key, Q = "최고는?", IsGroup = isGroup, Sex = sex, Dl = dl, Lock = locked, Rwd = rwd };

    public static DateTime At(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}
