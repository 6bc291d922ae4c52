/*
 * Gives tests typed shapes for stored JSON records, and one strict parser that turns any departure
 * from a shape into an exception. A test calls Records.Parse with a record type, and the
 * constructor parameters of that type decide which members must be present and which JSON types
 * they take. Renaming or retyping a parameter therefore changes what the tests accept.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace IdolArcade.World.Tests;

// The stored records as the game reads them: member names and JSON types exactly as the records define.
internal sealed record GroupInfoRec(string Key, string Name, string[] Members, bool Boy, string Profile, string Banner, long FC, int No1, int No2, int No3);
internal sealed record QuizRec(string Key, string Group, string Q, string R, string W1, string W2, string W3, string Desc, string UID, string Url, long RC, long WC);
internal sealed record PointRec(float x, float y);
internal sealed record FaceRec(string Key, string Group, string Name, string Url, float[] ZoomArr, PointRec[] PointArr, string UID, long RC, long WC);
internal sealed record IntroSongRec(string Key, string Group, string Name, string Song_Url, string Image_Url, string UID, long RC, long WC);
/// <summary>
/// Cndd has a default and is nullable, so it alone may be absent or null; the parameters before it
/// must be present.
/// </summary>
internal sealed record WorldCupRec(string Key, string Q, bool IsGroup, int Sex, bool Lock, string Dl, int Rwd, string Url, string[]? Cndd = null);
internal sealed record PopUpRec(string Key, string StartDate, string EndDate, string ImageUrl, int Width, int Height);
internal sealed record AchvRec(int Quiz, int Face, int IntroSong);
internal sealed record UserRec(string UID, string Nic, string Mes, int Lev, string P1, string P2, string Achv);
/// <summary>
/// Point is a whole number: 1.5 throws, and so does the text "15".
/// </summary>
internal sealed record FanRankRec(string UID, long Point);

internal static class Records
{
    /// <summary>
    /// Names match case-sensitively, hence the lower-case x and y of PointRec. Null is refused for
    /// a non-nullable member, but a null element inside an array such as Members is not caught.
    /// </summary>
    private static readonly JsonSerializerOptions Strict = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Parses a stored record strictly: an unknown member, a missing one or a wrong JSON type throws.</summary>
    public static T Parse<T>(JsonNode node) => node.Deserialize<T>(Strict) ?? throw new JsonException("the record is null");
}
