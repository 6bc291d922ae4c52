/*
 * Turns a group's lore into quiz drafts, each with one right and three wrong answers, which
 * GroupMaker then samples, illustrates and counts. All walks through the group's facts and then
 * each member's, handing most questions to its local Add, which gets the wrong answers from Wrong
 * and drops the question if there are fewer than three. Pools, shuffles and picks share one random
 * stream, so adding, removing or reordering a question changes the draws for those after it, and
 * also GroupMaker's later sampling and counters.
 */
using System.Globalization;

namespace IdolArcade.World.Content;

/// <summary>
/// Banner means no picture of the quiz's own, Spotlight a picture of the draft's Member, and
/// LightStick one of the group's light stick; GroupMaker chooses what to draw by it.
/// </summary>
internal enum QuizPicture { Banner, Spotlight, LightStick }

/// <summary>One written quiz before it gets its key, picture address and counters.</summary>
internal sealed record QuizDraft(string Q, string R, string W1, string W2, string W3, string Desc, QuizPicture Picture, DemoMember? Member = null);

/// <summary>
/// Writes Korean quiz questions from a group's invented lore. The wrong answers are drawn from the same
/// kind of fact (other members, other groups' fandoms, nearby years), never equal to the right one.
/// </summary>
internal static class QuizWriter
{
    // no wrong answer may lie after the world's own day
    private static readonly int WorldMakerYear = WorldMaker.Today.Year;

    /// <summary>
    /// The group needs at least one song, and the world at least one other group with the same Boy
    /// value that has songs, since one is picked for the odd-one-out question. The number of drafts
    /// varies, as questions with ties or too few wrong answers are left out.
    /// </summary>
    public static List<QuizDraft> All(DemoGroup g, IReadOnlyList<DemoGroup> world, WorldRandom rng)
    {
        var list = new List<QuizDraft>();
        var k = g.Key;
        var reading = g.Name;
        var lore = g.Lore;
        var others = world.Where(o => o.Index != g.Index).ToList();
        var sameSex = others.Where(o => o.Boy == g.Boy).ToList();
        var memberNames = g.Members.Select(m => m.Name).ToList();
        var debutSong = lore.Songs[0];

        void Add(string q, string right, IEnumerable<string> pool, string desc, QuizPicture picture = QuizPicture.Banner, DemoMember? member = null, bool ordered = false)
        {
            var wrong = Wrong(rng, pool, right, ordered);
            // A dropped question may already have used draws from the stream, in building its pool
            // or in shuffling it.
            if (wrong == null) return;
            list.Add(new QuizDraft(q, right, wrong[0], wrong[1], wrong[2], desc, picture, member));
        }

        // members of this group first, then same-sex members of other groups, so small groups still get three
        List<string> MemberPool(string except) =>
            [.. Shuffled(rng, memberNames.Where(n => n != except)), .. Shuffled(rng, sameSex.SelectMany(o => o.Members.Select(m => m.Name)))];

        // Years past the world's own are filtered out. For a debut in the world's current year, y
        // + 1 and y + 2 go, and the four earlier years still leave enough for three wrong answers.
        var y = lore.Debut.Year;
        Add($"{k}의 데뷔 연도는?", $"{y}년", new[] { y - 2, y - 1, y + 1, y + 2, y - 3, y - 4 }.Where(v => v <= WorldMakerYear).Select(v => $"{v}년"),
            $"{Names.Topic(k, reading)} {Date(lore.Debut)} 데뷔곡 {Names.With($"'{debutSong}'", debutSong)} 첫 무대에 올랐어요!");
        Add($"{k}의 데뷔 날짜는?", Date(lore.Debut), Dates(lore.Debut, rng).Select(Date),
            $"{Date(lore.Debut)}, {Names.Subject(k, reading)} 처음 팬들을 만난 날이에요.");
        Add($"{k}의 공식 팬덤 이름은?", lore.Fandom, others.Select(o => o.Lore.Fandom).Distinct(),
            $"{k}의 팬들은 '{lore.Fandom}'{(Names.HasFinal(lore.Fandom) ? "이라고" : "라고")} 불러요.");
        Add($"{k}의 소속사는 어디일까요?", lore.Agency, Names.Agencies,
            $"{Names.Topic(k, reading)} {lore.Agency} 소속이에요.");
        var n = g.Members.Count;
        // The range covers 2 to 10 members; the group's own count is taken out.
        Add($"{k}의 멤버는 모두 몇 명일까요?", $"{n}명", Enumerable.Range(2, 9).Where(v => v != n).Select(v => $"{v}명"),
            $"{string.Join(", ", memberNames)}. {Names.Topic(k, reading)} 모두 {n}명이에요!");
        var leader = g.Members[lore.Leader].Name;
        // Ordered keeps MemberPool's own members in front. In a group of three, the two other
        // members are used first and one name comes from another group.
        Add($"{k}의 리더는 누구일까요?", leader, MemberPool(leader),
            $"{k}의 리더는 {Names.Is(leader)}. 무대 위에서 멤버들을 든든하게 이끌어요.", ordered: true);
        var youngest = g.Members.OrderByDescending(m => m.Lore.Birth).ThenBy(m => m.Name, StringComparer.Ordinal).First();
        // Skipped when two or more members share the latest birth date, since the question would
        // then have more than one right answer.
        if (g.Members.Count(m => m.Lore.Birth == youngest.Lore.Birth) == 1)
            Add($"{k}의 막내는 누구일까요?", youngest.Name, MemberPool(youngest.Name),
                $"{Names.Topic(youngest.Name)} {youngest.Lore.Birth.Year}년 {Day(youngest.Lore.Birth)}생, {k}의 막내예요.", ordered: true);
        // Later songs of the group come first, so other groups' titles fill in just when it has
        // fewer than four songs: with two songs, one wrong answer is its own and two are from
        // elsewhere.
        Add($"{k}의 데뷔곡은?", debutSong, [.. Shuffled(rng, lore.Songs.Skip(1)), .. Shuffled(rng, sameSex.SelectMany(o => o.Lore.Songs))],
            $"{k}의 데뷔곡은 '{debutSong}'! 지금도 콘서트 첫 곡으로 자주 불러요.", ordered: true);
        Add($"{k}의 공식 색은?", lore.ColourName, Names.Colours.Select(c => c.Name),
            $"{k}의 공식 색은 {Names.Is(lore.ColourName)}. 응원봉도 이 색으로 빛나요.");
        Add($"{k}의 응원봉은 어떤 모양일까요?", lore.LightStick, Names.LightSticks,
            $"{k}의 응원봉은 {lore.ColourName} 빛의 {lore.LightStick} 모양이에요.");
        // A group with both the same light stick shape and the same colour would also be a right
        // answer to the picture question, so it is kept out of the pool.
        var lookalike = others.Where(o => o.Lore.LightStick != lore.LightStick || o.Lore.Colour != lore.Colour).Select(o => o.Key);
        Add("사진 속 응원봉은\\n어느 그룹의 응원봉일까요?", k, lookalike,
            $"{lore.ColourName} {lore.LightStick} 응원봉은 {k}의 응원봉이에요!", QuizPicture.LightStick);
        var foreign = rng.Pick(sameSex);
        var foreignSong = foreign.Lore.Songs[rng.Next(foreign.Lore.Songs.Count)];
        // Here the roles turn round: the other group's song is the right answer and three of this
        // group's own are the wrong ones. The draft therefore goes straight into the list without
        // Wrong, and needs three songs to sample.
        if (lore.Songs.Count >= 3)
        {
            var own = rng.Sample(lore.Songs, 3);
            list.Add(new QuizDraft($"다음 중 {k}의 노래가 아닌 것은?", foreignSong, own[0], own[1], own[2],
                $"{Names.Topic($"'{foreignSong}'", foreignSong)} {foreign.Key}의 노래예요.", QuizPicture.Banner));
        }
        Add($"다음 중 {k}의 한글 이름은?", g.Name, others.Select(o => o.Name),
            $"{k}의 한글 이름은 '{g.Name}'. 팬들은 줄여서 {k}{(Names.HasFinal(reading) ? "이라고" : "라고")} 불러요.");
        var tallest = g.Members.OrderByDescending(m => m.Lore.Height).First();
        // Asked just when one member alone has the greatest height, and only in groups of three or
        // more.
        if (g.Members.Count(m => m.Lore.Height == tallest.Lore.Height) == 1 && n >= 3)
            Add($"{k}에서 가장 키가 큰 멤버는?", tallest.Name, MemberPool(tallest.Name),
                $"{tallest.Name}의 키는 {tallest.Lore.Height}cm! {k}의 최장신 멤버예요.", ordered: true);

        // Tries eight questions per member, all put through Add; fixed lists such as
        // Names.Positions may hold the right answer, which Wrong filters out.
        foreach (var m in g.Members)
        {
            var name = m.Name;
            var ml = m.Lore;
            Add($"{k} {name}의 포지션은?", ml.Position, Names.Positions,
                $"{Names.Topic(name)} {k}의 {Names.Object(ml.Position)} 맡고 있어요.");
            Add($"{k} {name}의 생일은 언제일까요?", Day(ml.Birth), Dates(ml.Birth, rng).Select(Day).Distinct(),
                $"{name}의 생일은 {ml.Birth.Year}년 {Day(ml.Birth)}이에요. 생일에는 팬들이 카페 이벤트를 열어요.");
            Add($"{k} {name}의 고향은 어디일까요?", ml.Hometown, Names.Hometowns,
                $"{Names.Topic(name)} {ml.Hometown} 출신이에요.");
            Add($"{k} {name}의 MBTI는?", ml.Mbti, Names.Mbtis,
                $"{name}의 MBTI는 {ml.Mbti}! 방송에서 직접 밝혔어요.");
            Add($"[{k}] {Names.Subject(name)}\\n가장 좋아하는 음식은?", ml.Food, Names.Foods,
                $"{Names.Topic(name)} {Names.Object(ml.Food)} 제일 좋아해서 간식으로 자주 먹어요.");
            Add($"{k} {name}의 별명은 어떤 동물일까요?", ml.Animal, Names.Animals,
                $"{name}의 별명은 {ml.Animal}! 닮은 표정 덕분에 생긴 별명이에요.");
            // No offset is zero, so all eight heights differ from the right one: 172 gives 166,
            // 168, 169, 170, 174, 175, 176 and 178.
            Add($"{k} {name}의 키는?", $"{ml.Height}cm", new[] { -6, -4, -3, -2, 2, 3, 4, 6 }.Select(d => $"{ml.Height + d}cm"),
                $"{name}의 키는 {ml.Height}cm예요.");
            // The member is passed along because GroupMaker needs it to draw the spotlight
            // picture.
            Add($"사진 속 {k} 멤버는\\n누구일까요?", name, MemberPool(name),
                $"정답은 {name}! {k}의 {Names.Is(ml.Position)}.", QuizPicture.Spotlight, m, ordered: true);
        }
        return list;
    }

    private static string Date(DateOnly d) => d.ToString("yyyy년 M월 d일", CultureInfo.InvariantCulture);

    /// <summary>
    /// Right and wrong answers must go through the same format, as Wrong compares them as text.
    /// </summary>
    private static string Day(DateOnly d) => d.ToString("M월 d일", CultureInfo.InvariantCulture);

    /// <summary>
    /// No shift is zero, so the given date never appears: for 10 May, -9 gives 1 May and +33 gives
    /// 12 June. The shuffle runs at the call, while the dates are worked out when the result is
    /// read.
    /// </summary>
    private static IEnumerable<DateOnly> Dates(DateOnly d, WorldRandom rng)
    {
        var shifts = new[] { -40, -9, -3, 3, 11, 33, 61, -65 }.ToList();
        rng.Shuffle(shifts);
        return shifts.Select(s => d.AddDays(s));
    }

    /// <summary>
    /// Copies before shuffling, so the lore and member lists passed in keep their order.
    /// </summary>
    private static List<string> Shuffled(WorldRandom rng, IEnumerable<string> items)
    {
        var list = items.ToList();
        rng.Shuffle(list);
        return list;
    }

    /// <summary>
    /// Three distinct wrong answers, or null when the pool has too few. An ordered pool is taken from the
    /// front (its own group's facts first); any other pool is shuffled.
    /// </summary>
    private static string[]? Wrong(WorldRandom rng, IEnumerable<string> pool, string right, bool ordered)
    {
        var picked = new List<string>(3);
        // Removes blanks, the right answer and repeats before anything is counted: an ordered pool
        // of A, B, right, B, C gives A, B, C.
        var candidates = pool.Where(p => !string.IsNullOrEmpty(p) && p != right).Distinct().ToList();
        if (!ordered) rng.Shuffle(candidates);
        foreach (var c in candidates)
        {
            picked.Add(c);
            if (picked.Count == 3) return picked.ToArray();
        }
        // Reached when fewer than three candidates are left; a partial set is not returned, and
        // Add then leaves the question out.
        return null;
    }
}
