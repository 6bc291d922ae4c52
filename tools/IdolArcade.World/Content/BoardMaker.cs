using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.World.Art;

namespace IdolArcade.World.Content;

/// <summary>The featured groups' boards: posts of every kind by the demo fans, their pictures, likes, reports and comment threads.</summary>
internal sealed class BoardPart
{
    public JsonObject Post { get; } = new();
    public JsonObject PostKey { get; } = new();
    public JsonObject ProfilePostKey { get; } = new();
    /// <summary>Comment threads of the world cups, by cup key (the "WorldCup"/"Cmnt" node).</summary>
    public JsonObject CupComments { get; } = new();
    public List<WorldFile> Files { get; } = [];
}

/// <summary>
/// Writes every featured group's board as its fans would have: free posts (some with a photo), profile
/// photos of members and of the group, face close-ups with their four steps, and quizzes, each by a fan,
/// with likes, a few reports (always below the ten that hide a post) and comment threads by other fans.
/// Keys are made like the engine's push keys from the posting time, so the board lists them in order.
/// </summary>
internal static class BoardMaker
{
    public const string Jpeg = "image/jpeg";
    /// <summary>Reports a post may gather before managers hide it; the world stays below.</summary>
    public const int HideAt = 10;
    private const string KeyAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private static readonly DateTime FirstPost = new(2026, 11, 20, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>The board every player sees beside their group's, written by the game's staff.</summary>
    public const string Common = "Common";
    public const string StaffUid = "staff00001";
    public const string StaffNic = "아케이드 운영팀";

    private static readonly string[] Notices =
    [
        "아이돌 아케이드에 오신 것을 환영합니다!\n최애 그룹의 게시판에 응원글, 프로필 사진, 얼굴 확대 문제와 퀴즈를 올려 주세요.",
        "게시판 이용 안내\n서로를 배려하는 글을 부탁드려요. 불편한 게시물과 댓글은 신고해 주시면 운영팀이 확인 후 정리합니다.",
        "채택 보상 안내\n올려 주신 퀴즈와 얼굴 확대 문제가 게임에 채택되면 코인 3000개와 하트 3개를 우편함으로 보내 드려요.",
        "겨울 하트 이벤트 (12.15 ~ 12.31)\n이벤트 기간 동안 매일 접속하면 하트 5개를 선물로 드려요!",
    ];

    private static readonly string[] FreeTexts =
    [
        "오늘 음방 무대 보신 분?? 안무 합 진짜 미쳤어요", "컴백 티저 떴다!! 다들 스밍 준비 완료?", "팬싸 다녀왔어요 ㅠㅠ 눈 마주쳤는데 심장 멎는 줄",
        "이번 앨범 수록곡 중에 최애곡 골라봐요", "응원봉 새로 샀어요 불빛 색이 너무 예뻐요", "첫 콘서트 후기 남겨요. 떼창 때 울컥했어요",
        "직캠 보다가 새벽 3시 됐네요...", "오늘의 무대 의상 레전드 아닌가요", "입덕 1주년 기념 글! 다들 입덕 계기가 뭐예요?",
        "라디오 출연 다시 듣기 링크 찾는 중이에요", "이번 주 투표 같이 달려요!", "무대 끝나고 인사하는 모습 너무 훈훈해요",
    ];

    private static readonly string[] CommentTexts =
    [
        "완전 공감해요!", "저도 봤어요 ㅠㅠ 최고", "이 글 보고 입덕합니다", "사진 너무 예뻐요", "오늘도 응원해요!!", "정답 맞췄다 ㅎㅎ",
        "어려워요 힌트 주세요", "와 디테일 대박", "같이 투표해요~", "이 무대 평생 볼 수 있음", "ㅋㅋㅋ 귀여워", "퍼가요~♡",
    ];

    /// <summary>The comment the fans reported past the limit: a flood of laughter, nothing worse.</summary>
    public const string HiddenText = "ㅋㅋㅋㅋㅋㅋㅋㅋ 도배 도배 도배 도배 ㅋㅋㅋㅋㅋㅋㅋㅋ";

    private static readonly string[] CupTexts =
    [
        "이번 결과 완전 납득!", "내 최애가 우승해서 행복해요", "결승 대진 너무 어려웠어요 ㅠㅠ", "다음 월드컵도 기대돼요",
        "2등도 충분히 멋져요!", "투표 같이 해요~", "이건 국룰이지", "한 표 차이였을 듯",
    ];

    public static BoardPart Make(int seed, IReadOnlyList<DemoGroup> groups, IReadOnlyList<DemoFan> fans, JsonObject? cups)
    {
        var part = new BoardPart();
        var cupRng = WorldRandom.For(seed, -1, "cup-comments");
        var cupTail = 0L;
        foreach (var (cupKey, _) in cups ?? new JsonObject())
        {
            var thread = new JsonObject();
            // every cup's results have a thread: it is where players meet the comments first
            Comments(thread, fans, FirstPost.AddDays(cupRng.Range(0, 20)), cupRng, ref cupTail, CupTexts, always: true);
            if (thread["Cmnt"] is JsonObject cmnt) part.CupComments[cupKey] = cmnt.DeepClone();
        }
        CommonBoard(seed, fans, part);
        var featured = groups.Where(g => g.Featured).ToList();
        var boards = new (JsonObject Post, JsonObject Keys, JsonObject Profile, List<WorldFile> Files)[featured.Count];
        // each board from its own stream, drawn in parallel and put together in group order
        Parallel.For(0, featured.Count, i => boards[i] = Board(seed, featured[i], fans));
        for (var i = 0; i < featured.Count; i++)
        {
            var key = featured[i].Key;
            part.Post[key] = boards[i].Post;
            part.PostKey[key] = boards[i].Keys;
            if (boards[i].Profile.Count > 0) part.ProfilePostKey[key] = boards[i].Profile;
            part.Files.AddRange(boards[i].Files);
        }
        return part;
    }

    // the staff's notices, oldest first, each with likes and a comment thread by the fans
    private static void CommonBoard(int seed, IReadOnlyList<DemoFan> fans, BoardPart part)
    {
        var rng = WorldRandom.For(seed, -2, "common-board");
        var posts = new JsonObject();
        var keys = new JsonObject();
        var time = FirstPost.AddDays(-10);
        var tail = 0L;
        (JsonObject? Post, DateTime Time) newest = (null, time);
        foreach (var text in Notices)
        {
            time = time.AddDays(rng.Range(2, 9)).AddMinutes(rng.Range(0, 600));
            var key = PushKey(time, rng, ref tail);
            var feed = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = Common,
                ["Type"] = 0,
                ["UID"] = StaffUid,
                ["BodyTXT"] = text,
                ["ImageURL"] = "",
                ["Width"] = 0,
                ["Height"] = 0,
                ["Date"] = time.AddHours(9).ToString(WorldMaker.PostDate, CultureInfo.InvariantCulture),
                ["Updated"] = false,
            };
            var post = new JsonObject { ["Feed"] = feed, ["Like"] = (long)rng.Next(20, 160) };
            if (fans.Count > 0) Comments(post, fans, time, rng, ref tail);
            posts[key] = post;
            keys[key] = 0;
            newest = (post, time);
        }
        if (newest.Post != null) HiddenComment(newest.Post, fans, newest.Time, rng, ref tail);
        part.Post[Common] = posts;
        part.PostKey[Common] = keys;
    }

    /// <summary>
    /// Adds the staff's public record to the players' records, so the notices show their author; it goes in
    /// with the players (the first stage of seeding), before the boards.
    /// </summary>
    public static void AddStaff(JsonObject users)
    {
        if (users[StaffUid[..2]] is not JsonObject bucket) users[StaffUid[..2]] = bucket = new JsonObject();
        bucket[StaffUid] = new JsonObject
        {
            ["Pub"] = new JsonObject { ["UID"] = StaffUid, ["Nic"] = StaffNic, ["Mes"] = "공지와 이벤트 소식을 전해 드려요", ["Lev"] = 1, ["P1"] = "", ["P2"] = "LOCK", ["Achv"] = "" },
        };
    }

    /// <summary>Puts the boards into the world's tree.</summary>
    public static void AddTo(JsonObject tree, BoardPart part)
    {
        tree["Post"] = part.Post.DeepClone();
        tree["PostKey"] = part.PostKey.DeepClone();
        tree["ProfilePostKey"] = part.ProfilePostKey.DeepClone();
        if (part.CupComments.Count > 0 && tree["WorldCup"] is JsonObject cups) cups["Cmnt"] = part.CupComments.DeepClone();
    }

    private static (JsonObject, JsonObject, JsonObject, List<WorldFile>) Board(int seed, DemoGroup g, IReadOnlyList<DemoFan> fans)
    {
        var rng = WorldRandom.For(seed, g.Index, "board");
        var art = WorldRandom.For(seed, g.Index, "board-art");
        var posts = new JsonObject();
        var keys = new JsonObject();
        var profile = new JsonObject();
        var files = new List<WorldFile>();
        // the group's own fans write most; anyone may comment
        var own = fans.Where(f => f.P1 == g.Key || f.P2 == g.Key).ToList();
        var writers = own.Count >= 3 ? own : fans.ToList();
        // every kind at least twice, the rest free posts
        var kinds = new List<int> { 0, 0, 0, 0, 1, 1, 1, 2, 2, 3, 3, 3 };
        for (var extra = rng.Next(2, 6); extra > 0; extra--) kinds.Add(rng.Pick(new[] { 0, 0, 1, 3 }));
        rng.Shuffle(kinds);
        var time = FirstPost.AddHours(rng.Range(0, 30));
        var tail = 0L;
        foreach (var kind in kinds)
        {
            time = time.AddMinutes(rng.Range(90, 1500));
            var key = PushKey(time, rng, ref tail);
            var author = rng.Pick(writers);
            var feed = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = g.Key,
                ["Type"] = kind,
                ["UID"] = author.Uid,
                ["BodyTXT"] = "",
                ["ImageURL"] = "",
                ["Width"] = 0,
                ["Height"] = 0,
                // the server clock is UTC+9; posts keep the game's 24-hour date
                ["Date"] = time.AddHours(9).ToString(WorldMaker.PostDate, CultureInfo.InvariantCulture),
                ["Updated"] = false,
            };
            var picture = "Users/" + author.Uid[..2] + "/" + author.Uid + "/" + key + ".jpg";
            switch (kind)
            {
                case 0:
                    feed["BodyTXT"] = rng.Pick(FreeTexts);
                    if (rng.Chance(0.5))
                    {
                        var solo = rng.Chance(0.5);
                        var m = rng.Pick(g.Members);
                        var bytes = solo ? Scenes.PuzzleSolo(g, m, art.Fork(key)) : Scenes.GroupPhoto(g, art.Fork(key));
                        Picture(feed, files, picture, bytes);
                    }
                    break;
                case 1:
                {
                    var whole = rng.Chance(0.25);
                    var m = rng.Pick(g.Members);
                    var r = whole ? g.Key : g.Key + "_" + m.Name;
                    feed["R"] = r;
                    feed["BodyTXT"] = whole ? "단체 사진 중 최고라고 생각해요" : m.Name + " 프로필 사진 이걸로 바꿔주세요!";
                    var bytes = whole ? Scenes.GroupPhoto(g, art.Fork(key)) : Scenes.Portrait(m, g.Lore.Colour, art.Fork(key));
                    Picture(feed, files, picture, bytes);
                    profile[r] = profile[r] ?? new JsonObject();
                    profile[r]!.AsObject()[key] = 0;
                    break;
                }
                case 2:
                {
                    var m = rng.Pick(g.Members);
                    feed["R"] = g.Key + "_" + m.Name;
                    feed["BodyTXT"] = "누구일까요? 확대 사진으로 맞춰보세요";
                    var (bytes, marks) = Scenes.FacePhoto(m, g.Lore.Colour, art.Fork(key));
                    Picture(feed, files, picture, bytes);
                    var (zoom, points) = Steps(marks, rng);
                    feed["ZoomArr"] = zoom;
                    feed["PointArr"] = points;
                    break;
                }
                default:
                {
                    var (q, right, wrong, desc) = Quiz(g, rng);
                    feed["Q"] = q;
                    feed["R"] = right;
                    feed["W1"] = wrong[0];
                    feed["W2"] = wrong[1];
                    feed["W3"] = wrong[2];
                    feed["Desc"] = desc;
                    break;
                }
            }
            var post = new JsonObject { ["Feed"] = feed, ["Like"] = (long)Math.Round(Math.Exp(rng.Range(0, 4.3f))) - 1 };
            Reports(post, fans, author, rng);
            Comments(post, fans, time, rng, ref tail);
            posts[key] = post;
            keys[key] = 0;
        }
        return (posts, keys, profile, files);
    }

    private static void Picture(JsonObject feed, List<WorldFile> files, string path, byte[] bytes)
    {
        files.Add(new WorldFile(path, bytes, Jpeg));
        var size = SkiaSharp.SKBitmap.DecodeBounds(bytes);
        feed["ImageURL"] = WorldSeed.Placeholder(path);
        feed["Width"] = size.Width;
        feed["Height"] = size.Height;
    }

    private static void Reports(JsonObject post, IReadOnlyList<DemoFan> fans, DemoFan author, WorldRandom rng)
    {
        if (!rng.Chance(0.3)) return;
        var by = rng.Sample(fans.Where(f => f.Uid != author.Uid).ToList(), rng.Next(1, 4));
        var data = new JsonObject();
        foreach (var f in by) data[f.Uid] = 1;
        post["Report"] = new JsonObject { ["Data"] = data, ["Cnt"] = (long)Math.Min(by.Count, HideAt - 1) };
    }

    private static void Comments(JsonObject post, IReadOnlyList<DemoFan> fans, DateTime posted, WorldRandom rng, ref long tail) =>
        Comments(post, fans, posted, rng, ref tail, CommentTexts);

    private static void Comments(JsonObject post, IReadOnlyList<DemoFan> fans, DateTime posted, WorldRandom rng, ref long tail, string[] texts, bool always = false)
    {
        var count = rng.Chance(0.2) && !always ? 0 : rng.Next(1, 8);
        if (count == 0) return;
        var data = new JsonObject();
        var reporters = new JsonObject();
        var at = posted;
        for (var i = 0; i < count; i++)
        {
            at = at.AddMinutes(rng.Range(3, 300));
            var key = PushKey(at, rng, ref tail);
            var who = rng.Pick(fans);
            var comment = new JsonObject
            {
                ["Key"] = key,
                ["UID"] = who.Uid,
                ["Nic"] = who.Nic,
                ["Date"] = at.AddHours(9).ToString(WorldMaker.PostDate, CultureInfo.InvariantCulture),
                ["BodyTXT"] = rng.Pick(texts),
            };
            if (rng.Chance(0.15))
            {
                var reports = rng.Next(1, 3);
                comment["Report"] = (long)reports;
                reporters[key] = Reporters(fans, who, reports, rng.Fork(key));
            }
            data[key] = comment;
        }
        post["Cmnt"] = new JsonObject { ["Data"] = data, ["Cnt"] = (long)count };
        if (reporters.Count > 0) post["Cmnt"]!["Reporters"] = reporters;
    }

    /// <summary>Who reported a comment: one marker per fan, never its writer, as the game writes them.</summary>
    private static JsonObject Reporters(IReadOnlyList<DemoFan> fans, DemoFan writer, int count, WorldRandom rng)
    {
        var markers = new JsonObject();
        foreach (var f in rng.Sample(fans.Where(f => f.Uid != writer.Uid).ToList(), count)) markers[f.Uid] = 1;
        return markers;
    }

    /// <summary>
    /// One comment reported past the limit on the newest notice, which every player meets first: players see
    /// it hidden, managers see it marked for review.
    /// </summary>
    private static void HiddenComment(JsonObject post, IReadOnlyList<DemoFan> fans, DateTime posted, WorldRandom rng, ref long tail)
    {
        if (fans.Count <= HideAt + 2) return;
        var at = posted.AddMinutes(rng.Range(30, 300));
        var key = PushKey(at, rng, ref tail);
        var who = rng.Pick(fans);
        var cmnt = post["Cmnt"] as JsonObject ?? new JsonObject { ["Data"] = new JsonObject(), ["Cnt"] = 0L };
        post["Cmnt"] = cmnt;
        cmnt["Data"]![key] = new JsonObject
        {
            ["Key"] = key,
            ["UID"] = who.Uid,
            ["Nic"] = who.Nic,
            ["Date"] = at.AddHours(9).ToString(WorldMaker.PostDate, CultureInfo.InvariantCulture),
            ["BodyTXT"] = HiddenText,
            ["Report"] = (long)(HideAt + 2),
        };
        cmnt["Cnt"] = cmnt["Cnt"]!.GetValue<long>() + 1;
        if (cmnt["Reporters"] is not JsonObject reporters) cmnt["Reporters"] = reporters = new JsonObject();
        reporters[key] = Reporters(fans, who, HideAt + 2, rng);
    }

    /// <summary>Four close-ups of the face photo: an eye, the mouth, the mark, the whole face (as the face game's records).</summary>
    private static (JsonArray Zoom, JsonArray Points) Steps(FaceMarks marks, WorldRandom rng)
    {
        var w = marks.Face.Width;
        var steps = new (SkiaSharp.SKPoint Centre, float Width, float Frame)[]
        {
            (marks.LeftEye, w * 0.4f, 275),
            (marks.Mouth, w * 0.38f, 275),
            (marks.Mark, w * 0.48f, 275),
            (new SkiaSharp.SKPoint(marks.Face.MidX, marks.Face.MidY), w * 1.05f, 862),
        };
        var zoom = new JsonArray();
        var points = new JsonArray();
        foreach (var (centre, width, frame) in steps)
        {
            zoom.Add(MathF.Round(frame / (width * rng.Range(0.95f, 1.05f)), 3));
            points.Add(new JsonObject
            {
                ["x"] = MathF.Round(centre.X - Scenes.FacePhotoSize / 2f, 1),
                ["y"] = MathF.Round(centre.Y - Scenes.FacePhotoSize / 2f, 1),
            });
        }
        return (zoom, points);
    }

    private static (string Q, string Right, string[] Wrong, string Desc) Quiz(DemoGroup g, WorldRandom rng)
    {
        var m = rng.Pick(g.Members);
        var others = g.Members.Where(x => x != m).Select(x => x.Name).ToList();
        switch (rng.Next(3))
        {
            case 0 when others.Count >= 3:
                return ($"{g.Name}에서 {m.Lore.Position} 포지션을 맡은 멤버는?", m.Name, rng.Sample(others, 3).ToArray(), $"{m.Name}의 포지션은 {m.Lore.Position}이에요!");
            case 1:
            {
                var year = g.Lore.Debut.Year;
                return ($"{g.Name}의 데뷔 연도는?", Year(year), [Year(year - 1), Year(year + 1), Year(year + 2)], g.Lore.Debut.ToString("yyyy년 M월 d일", CultureInfo.InvariantCulture) + "에 데뷔했어요");
            }
            default:
            {
                var fandom = g.Lore.Fandom;
                return ($"{g.Name}의 팬클럽 이름은?", fandom, [fandom[..Math.Min(2, fandom.Length)] + "러버", g.Name + "즈", "별빛단"], "");
            }
        }
    }

    private static string Year(int year) => year.ToString(CultureInfo.InvariantCulture) + "년";

    /// <summary>A 20-character key: the time in milliseconds, then a tail that only grows, so keys sort by time.</summary>
    private static string PushKey(DateTime time, WorldRandom rng, ref long tail)
    {
        var ms = (long)(time - DateTime.UnixEpoch).TotalMilliseconds;
        Span<char> key = stackalloc char[20];
        for (var i = 7; i >= 0; i--)
        {
            key[i] = KeyAlphabet[(int)(ms % 64)];
            ms /= 64;
        }
        tail += 1 + rng.Next(1000);
        var t = tail;
        for (var i = 19; i >= 8; i--)
        {
            key[i] = KeyAlphabet[(int)(t % 64)];
            t /= 64;
        }
        return new string(key);
    }
}
