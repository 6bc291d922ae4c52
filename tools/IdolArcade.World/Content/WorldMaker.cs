/*
 * Builds the parts of the demo world that no single group owns and writes them into the shared
 * JSON tree and file list. Add draws from one random stream in a fixed order: candidate lists,
 * cups with banners and past winners, ticker, notices, then the card results. Pictures are only
 * queued on the way, as closures that hold their own forked stream, and are rendered in parallel
 * as the last step. PopUps adds to that same queue, so it has to run before the rendering.
 * DemoWorld.Assemble throws if one of the nodes made here is absent.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.World.Art;

namespace IdolArcade.World.Content;

/// <summary>The parts of the world that span groups: world cups, their ticker, announcements and card stats.</summary>
internal static class WorldMaker
{
    /// <summary>The day the demo world is set around: some cups and notices are over by then, some are not.</summary>
    public static readonly DateOnly Today = new(2026, 12, 23);

    /// <summary>The game's form of a post's or comment's date: UTC+9 on a 24-hour clock.</summary>
    public const string PostDate = "yyyy-MM-dd H:mm";

    /// <summary>
    /// Sex is 0 for everyone, 1 for boy groups and 2 for girl groups. A null Cndd means the
    /// candidates follow from Sex and IsGroup through Pool; a list replaces them.
    /// </summary>
    private sealed record Cup(string Key, string Q, bool IsGroup, int Sex, List<string>? Cndd, bool Lock, string Dl, int Rwd, uint Colour);

    /// <summary>
    /// Calls on rng depend on their order: moving, adding or removing one changes what is drawn
    /// after it for the same seed.
    /// </summary>
    public static void Add(int seed, IReadOnlyList<DemoGroup> groups, JsonObject tree, List<WorldFile> files)
    {
        var rng = WorldRandom.For(seed, -1, "world");
        // the pictures are drawn at the end, in parallel: what each draws (and its stream) is taken here in order
        var drawings = new List<(string Path, Func<byte[]> Draw)>();
        var boys = groups.Where(g => g.Boy).ToList();
        var girls = groups.Where(g => !g.Boy).ToList();
        var members = groups.SelectMany(g => g.Members.Select(m => (Group: g, Member: m))).ToList();
        string Cand((DemoGroup Group, DemoMember Member) x) => GroupMaker.MemberCandidate(x.Group, x.Member);

        // Lore.Leader is an index into the group's Members, so each sampled group gives its own
        // leader.
        var leaders = rng.Sample(groups, 18).Select(g => GroupMaker.MemberCandidate(g, g.Members[g.Lore.Leader])).ToList();
        var rookies = groups.Where(g => g.Lore.Debut.Year >= 2023).Select(g => g.Key).ToList();
        // Fewer than nine groups with a debut in 2023 or later is too thin a cup, so twelve from
        // all groups stand in; otherwise at most twenty of the recent ones are kept.
        if (rookies.Count < 9) rookies = rng.Sample(groups, 12).Select(g => g.Key).ToList();
        else rookies = rng.Sample(rookies, Math.Min(20, rookies.Count));
        var winter = rng.Sample(members, 27).Select(Cand).ToList();
        var vocals = members.Where(x => x.Member.Lore.Position == "메인보컬").Select(Cand).ToList();
        vocals = rng.Sample(vocals, Math.Min(36, vocals.Count));

        uint C(int i) => Names.Colours[i % Names.Colours.Length].Rgb;
        // The ticker further down repeats some of these questions, deadlines and rewards as plain
        // text, so a change here has to be made there too.
        var cups = new List<Cup>
        {
            new("GroupAll", "최고의 아이돌 그룹은?", true, 0, null, false, "2027-01-15", 500, C(0)),
            new("GroupBoy", "최애 보이그룹은?", true, 1, null, false, "2026-12-31 23:59", 300, C(3)),
            new("GroupGirl", "최애 걸그룹은?", true, 2, null, true, "2026-12-20", 300, C(10)),
            new("IdolAll", "올해의 아이돌은?", false, 0, null, false, "2026-12-28", 700, C(8)),
            new("IdolBoy", "무대 위 최고의 남자 아이돌은?", false, 1, null, false, "2026-12-10", 400, C(7)),
            new("IdolGirl", "무대 위 최고의 여자 아이돌은?", false, 2, null, false, "2027-01-07", 500, C(6)),
            new("GridLeader", "최고의 리더는?", false, 0, leaders, false, "2026-12-26", 400, C(1)),
            new("GridRookie", "올해의 신인 그룹은?", true, 0, rookies, true, "2026-12-15", 300, C(4)),
            new("GridWinter", "겨울이 가장 잘 어울리는 멤버는?", false, 0, winter, false, "2027-01-03", 600, C(13)),
            new("GridVocal", "최고의 메인보컬은?", false, 0, vocals, false, "2026-11-30", 300, C(14)),
        };

        var temp = new JsonObject();
        var rank = new JsonObject();
        foreach (var cup in cups)
        {
            var bannerPath = $"WorldCup/Banner/{cup.Key}.jpg";
            // Three groups that fit the cup's Sex, each shown by its first member.
            var faces = rng.Sample(cup.Sex switch { 1 => boys, 2 => girls, _ => groups.ToList() }, 3)
                .Select(g => g.Members[0].Look).ToList();
            // The stream is forked now, in cup order, so the closure never touches rng when it
            // runs later on another thread.
            var bannerStream = rng.Fork(cup.Key);
            drawings.Add((bannerPath, () => Scenes.CupBanner(cup.Q, cup.Colour, faces, bannerStream)));
            var record = new JsonObject
            {
                ["Key"] = cup.Key,
                ["Q"] = cup.Q,
                ["IsGroup"] = cup.IsGroup,
                ["Sex"] = cup.Sex,
            };
            // The key is left out of the record when the cup has no list of its own.
            if (cup.Cndd != null) record["Cndd"] = new JsonArray(cup.Cndd.Select(c => (JsonNode?)JsonValue.Create(c)).ToArray());
            record["Lock"] = cup.Lock;
            record["Dl"] = cup.Dl;
            record["Rwd"] = cup.Rwd;
            record["Url"] = WorldSeed.Placeholder(bannerPath);
            temp[cup.Key] = record;

            // past winners, a long tail behind a few favourites
            var pool = cup.Cndd ?? Pool(cup, groups, members.Select(Cand).ToList());
            // The sample is capped at the pool's size, as a short candidate list may hold fewer
            // names than the number drawn.
            var winners = rng.Sample(pool, Math.Min(pool.Count, rng.Next(8, 21)));
            var wins = new JsonObject();
            // Wins fall as top divided by rank plus a small jitter: 120 gives about 120, 60, 40,
            // 30. The first winner stays clearly ahead, which the ticker relies on.
            var top = rng.Next(60, 400);
            for (var i = 0; i < winners.Count; i++)
                wins[winners[i]] = (long)Math.Max(1, top / (i + 1) + rng.Next(0, 4));
            rank[cup.Key] = wins;
        }
        tree["TempWorldCup"] = temp;

        // Every group and member gets a picture address, not only those with wins, under the same
        // keys the rankings use.
        var urls = new JsonObject();
        foreach (var g in groups)
        {
            urls[g.Key] = WorldSeed.Placeholder(GroupMaker.ProfilePath(g));
            for (var i = 0; i < g.Members.Count; i++)
                urls[GroupMaker.MemberCandidate(g, g.Members[i])] = WorldSeed.Placeholder(GroupMaker.PortraitPath(g, i));
        }

        // The object keeps insertion order and the highest count was inserted first, so First is
        // the leader. An empty ranking would throw here.
        var leaderOfBoys = rank["GroupBoy"]!.AsObject().First().Key;
        // a member leads as "GROUP name": the ticker is read by players, the stored "GROUP_name" is a key
        var leaderOfAll = rank["IdolAll"]!.AsObject().First().Key.Replace('_', ' ');
        var updated = new JsonObject
        {
            ["0"] = "NEW/'최고의 리더는?' 월드컵이 열렸어요! 12월 26일까지 참여하면 400G",
            ["1"] = $"HOT/'최애 보이그룹은?' 월드컵, 지금 1위는 {leaderOfBoys}!",
            ["2"] = "NEW/'겨울이 가장 잘 어울리는 멤버는?' 새해 1월 3일까지 진행 중",
            ["3"] = $"HOT/'올해의 아이돌은?' 선두 {leaderOfAll}, 역전은 가능할까?",
            ["4"] = "NEW/'무대 위 최고의 여자 아이돌은?' 월드컵 오픈! 첫 참여 보상 500G",
        };
        tree["WorldCup"] = new JsonObject { ["Rank"] = rank, ["Urls"] = urls, ["Updated"] = updated };

        tree["PopUp"] = PopUps(rng, groups, drawings);
        MailMaker.Add(groups, tree);

        var result = new JsonObject();
        // Counts for results 0 to 20 shrink by 0.86 for three steps, then by 0.74: 700 becomes
        // 602, 518, 445, then 329. The jitter touches only the stored number, so it does not build
        // up along the curve.
        var games = (double)rng.Next(500, 900);
        for (var r = 0; r <= 20; r++)
        {
            result[r.ToString(CultureInfo.InvariantCulture)] = (long)Math.Max(1, Math.Round(games * rng.Range(0.85f, 1.1f)));
            games *= r < 3 ? 0.86 : 0.74;
        }
        tree["SameCard"] = new JsonObject { ["Result"] = result };

        // Each picture goes to the slot of its own index, so the files keep the queue's order
        // whichever thread ends first.
        var drawn = new WorldFile[drawings.Count];
        Parallel.For(0, drawn.Length, i => drawn[i] = new WorldFile(drawings[i].Path, drawings[i].Draw(), GroupMaker.Jpeg));
        files.AddRange(drawn);
    }

    private static List<string> Pool(Cup cup, IReadOnlyList<DemoGroup> groups, List<string> allMembers)
    {
        // For Sex 2 the inner comparison is false, which equals Boy only for girl groups.
        var matching = groups.Where(g => cup.Sex == 0 || (cup.Sex == 1) == g.Boy).ToList();
        return cup.IsGroup
            ? matching.Select(g => g.Key).ToList()
            : matching.SelectMany(g => g.Members.Select(m => GroupMaker.MemberCandidate(g, m))).ToList();
    }

    private static JsonObject PopUps(WorldRandom rng, IReadOnlyList<DemoGroup> groups, List<(string Path, Func<byte[]> Draw)> drawings)
    {
        // Seen from Today, the first notice is over, the next two are running and the last starts
        // a day later.
        var notices = new (string Key, string Title, string[] Lines, string Start, string End)[]
        {
            ("N20261101", "가을 업데이트 안내", ["새로운 퀴즈 300문제가 추가됐어요", "슬라이딩 퍼즐 30단계 오픈!"], "2026-11-01", "2026-11-30"),
            ("N20261215", "겨울 하트 이벤트", ["매일 접속하면 하트 5개 선물", "친구와 함께 응원해요!"], "2026-12-15", "2026-12-31"),
            ("N20261220", "아이돌 월드컵 시즌2", ["최애에게 투표하고", "최초 참여 보상 받아가세요"], "2026-12-20", "2027-01-07"),
            ("N20261224", "크리스마스 출석 체크", ["12월 24일부터 26일까지", "출석하면 1000G 선물!"], "2026-12-24", "2026-12-26"),
        };
        var node = new JsonObject();
        for (var i = 0; i < notices.Length; i++)
        {
            var n = notices[i];
            var path = $"PopUp/{n.Key}.jpg";
            var faces = rng.Sample(groups, 3).Select(g => g.Members[rng.Next(g.Members.Count)].Look).ToList();
            var colour = Names.Colours[(i * 5 + 2) % Names.Colours.Length].Rgb;
            // Only the poster shows dotted dates, such as 2026.11.01 ~ 2026.11.30; the record
            // keeps the dashes.
            var dates = n.Start.Replace('-', '.') + " ~ " + n.End.Replace('-', '.');
            var stream = rng.Fork(n.Key);
            drawings.Add((path, () => Scenes.Poster(n.Title, n.Lines, dates, colour, faces, stream)));
            node[n.Key] = new JsonObject
            {
                ["Key"] = n.Key,
                ["StartDate"] = n.Start,
                ["EndDate"] = n.End,
                ["ImageUrl"] = WorldSeed.Placeholder(path),
                ["Width"] = 900,
                ["Height"] = 1200,
            };
        }
        return node;
    }
}
