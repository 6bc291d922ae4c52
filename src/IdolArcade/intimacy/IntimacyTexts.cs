using System.Globalization;
using System.Text;
using IdolArcade.App.Text;

namespace IdolArcade.Intimacy;

/// <summary>
/// The intimacy screen's texts and how their placeholders are filled. Each placeholder is found in the
/// template itself, so a nickname that happens to hold "group" or "point" is never filled in again.
/// </summary>
public static class IntimacyTexts
{
    public const string ID = "ID";
    public const string GROUP = "GROUP";

    public const string RankStr = "<b>id</b>님은 <b>group</b>을 좋아하는 <b>total명</b>의 팬 중에 <b>rank번째</b>로 투표를 많이 해주셨습니다!!\n<size=36><b>친밀도 점수 : <color=red>+point</color></b></size>";
    public const string CommuStr = "<b>최근 한달간</b> 좋아요, 댓글쓰기, 불편한 게시물 신고, 게시물 쓰기를 합산한 커뮤니티 활동 점수 입니다.\n<size=36><b>친밀도 점수 : <color=red>+point</color></b></size>";
    public const string GameStr = "<b>전체 문제 수</b> : total , <b>맞춘 문제 수</b> : right\n<b>친밀도 점수 : <color=red>+point</color></b>";

    public static readonly IReadOnlyList<string> Desc =
    [
        "<b>ID</b>님 <b>GROUP</b>에 입덕을 환영합니다~ 게임 달성, 커뮤니티 활동과 투표를 통해 다음 단계인 <b>'아직은 일코'</b>로 출발!!",
        "<b>ID</b>님 <b>GROUP</b>에 푹 빠지셧군요! 하지만 아직은 일반인 코스프레 중 입니다! 좀 더 분발해주세요! 다음 단계는 <b>'덕밍 아웃'</b>입니다!!",
        "<b>ID</b>님 <b>GROUP</b>의 찐 팬임을 만천하에 알렸군요! 다음 단계는 <b>'덕질 마스터'</b>입니다!! 모든 부문에서 높은 점수를 받아주세요~",
        "대단합니다! <b>ID</b>님은 <b>GROUP</b>의 모든 것을 마스터하셨습니다!!  다음 단계는 <b>'성공한 덕후'</b>입니다!! 최종 단계인 만큼 어려울 것입니다.",
        "축하드립니다! <b>ID</b>님은 <b>GROUP</b>의 모든 것을 마스터 한 팬 중에서도 특히 뛰어난 <b>끝판왕</b>입니다! 최정상의 자리를 지켜내주세요!",
    ];

    /// <summary>The source names on the screen's rows, by <see cref="TypeOfIntimacy"/>.</summary>
    public static readonly IReadOnlyList<string> SourceNames = ["투표", "커뮤니티 활동", "퀴즈", "인트로 송", "얼굴 확대"];

    public const string Str_Title = "친밀도";
    public const string Str_Failed = "친밀도를 불러오지 못했어요";

    /// <summary>
    /// The template with the first occurrence of each placeholder, in the order given, replaced; every
    /// occurrence is looked for in the template, never in what was put in before.
    /// </summary>
    public static string Fill(string template, params (string Key, string Value)[] values)
    {
        var spots = new List<(int At, int Length, string Value)>();
        foreach (var (key, value) in values)
        {
            var from = 0;
            int at;
            // the first occurrence not already taken by an earlier placeholder
            while ((at = template.IndexOf(key, from, StringComparison.Ordinal)) >= 0 && spots.Any(s => at < s.At + s.Length && s.At < at + key.Length))
                from = at + 1;
            if (at >= 0) spots.Add((at, key.Length, value));
        }
        spots.Sort((a, b) => a.At.CompareTo(b.At));
        var text = new StringBuilder(template.Length + 32);
        var next = 0;
        foreach (var (at, length, value) in spots)
        {
            text.Append(template, next, at - next).Append(value);
            next = at + length;
        }
        return text.Append(template, next, template.Length - next).ToString();
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The explanation of one source's row.</summary>
    public static string Explain(SourceScore source, string nic, string group) => source.Type switch
    {
        TypeOfIntimacy.Vote => Fill(RankStr, ("id", Who(nic).EscapeRichText()), ("group", group.EscapeRichText()), ("total", N(source.Total)), ("rank", N(source.Rank())), ("point", N(source.Score))),
        TypeOfIntimacy.Commu => Fill(CommuStr, ("point", N(source.Score))),
        _ => Fill(GameStr, ("total", N(source.Total)), ("right", N(source.Right)), ("point", N(source.Score))),
    };

    // the vote row keeps the rank where the games keep the cleared count
    private static long Rank(this SourceScore source) => source.Right;

    /// <summary>The stage's description for the player and the group.</summary>
    public static string Description(int stage, string nic, string group) =>
        Fill(Desc[IntimacyRules.ClampStage(stage, Desc.Count)], (ID, Who(nic).EscapeRichText()), (GROUP, group.EscapeRichText()));

    /// <summary>How the texts address a player without a nickname ("팬님").</summary>
    public const string NoNickName = "팬";

    /// <summary>The player as the texts name them.</summary>
    public static string Who(string nic) => string.IsNullOrEmpty(nic) ? NoNickName : nic;

    public static string Percent(int score) => N(score) + "%";
}
