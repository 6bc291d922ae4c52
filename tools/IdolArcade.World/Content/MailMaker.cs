using System.Text.Json.Nodes;

namespace IdolArcade.World.Content;

/// <summary>
/// The operators' welcome mail: a few messages every new player finds in the mailbox, so the button has
/// something on the first start. The game copies them into a new player's node once.
/// </summary>
internal static class MailMaker
{
    public const string Node = "Welcome";

    public static void Add(IReadOnlyList<DemoGroup> groups, JsonObject tree)
    {
        // the featured group first in the plan gets a line of its own
        var star = groups.FirstOrDefault(g => g.Featured)?.Name ?? "아이돌";
        var mail = new JsonObject
        {
            ["Welcome1"] = Message("Welcome1", "환영합니다!", "아이돌 아케이드에 오신 것을 환영해요!\\n첫 선물로 <color=red>3000코인</color>과 <color=red>하트 3개</color>를 드려요 ^.^", 3000, 3),
            ["Welcome2"] = Message("Welcome2", "겨울 축제 선물", "겨울 축제 기념 선물이 도착했어요!\\n미니게임에서 신나게 써 주세요~", 3000, 0),
            ["Welcome3"] = Message("Welcome3", "응원 이벤트", "이번 주 " + star + " 응원 이벤트!\\n투표하고 주간 랭킹을 올려 주세요.", 1000, 5),
            ["Welcome4"] = Message("Welcome4", "운영팀 편지", "주간 랭킹은 매주 월요일에 새로 시작돼요.\\n즐거운 시간 보내세요!", 0, 0),
        };
        tree[Node] = mail;
    }

    private static JsonObject Message(string key, string title, string body, int coin, int hearts) => new()
    {
        ["Key"] = key,
        ["Title"] = title,
        ["Body"] = body,
        ["Coin"] = coin,
        ["Energy"] = hearts,
    };
}
