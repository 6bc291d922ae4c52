using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.World.Art;
using SkiaSharp;

namespace IdolArcade.World
{
    /// <summary>One invented fan: account id, what their public record shows, their vote totals and whether they have an avatar.</summary>
    public sealed record DemoFan(
        string Uid,
        string Nic,
        string Mes,
        int Lev,
        string P1,
        string P2,
        string Achv,
        IReadOnlyDictionary<string, long> Votes,
        bool HasAvatar);
}

namespace IdolArcade.World.Content
{
    /// <summary>What the fans add to the world: their user nodes, the rankings their votes make and their avatars.</summary>
    internal sealed class FanPart
    {
        public required IReadOnlyList<DemoFan> Fans { get; init; }
        /// <summary>"Users": first two characters of the id → id → { Pub, Vote }.</summary>
        public required JsonObject Users { get; init; }
        /// <summary>"Rank" without the week: { Total, Fan }.</summary>
        public required JsonObject Rank { get; init; }
        /// <summary>This week's points per group, written under the week key at seeding.</summary>
        public required JsonObject Week { get; init; }
        public List<WorldFile> Files { get; } = [];
    }

    /// <summary>
    /// Fans who have been playing for a while: public records, vote totals, the group and fan rankings those
    /// votes make, and avatars for most of them. Everything comes from the world seed; no time enters, so the
    /// week's points are made here and only given their week key when seeded.
    /// </summary>
    internal static class FanMaker
    {
        public const int FanCount = 40;
        public const int FanRankSize = 50;
        public const int AvatarLarge = 512, AvatarSmall = 128;
        public const string Lock = "LOCK";

        /// <summary>The stream index of the fans, apart from every group's and the world's.</summary>
        private const int StreamIndex = -2;

        // the engine's account ids: 28 letters and digits
        private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        private const int IdLength = 28;

        // the featured groups should fill a top ten
        private const int MinFansOfFeatured = 10;
        // groups nobody in the world votes for, so an empty fan tab is seen too
        private const int QuietGroups = 8;

        private static readonly string[] NicFront =
        [
            "달빛", "새벽", "하늘", "솜사탕", "초코", "민트", "보라", "별빛", "꿀잠", "말랑", "포근", "반짝",
            "몽글", "퐁당", "햇살", "구름", "딸기", "복숭아", "레몬", "콩떡", "호두", "우유", "봄비", "눈꽃",
        ];

        private static readonly string[] NicBack =
        [
            "요정", "덕후", "토끼", "곰돌이", "냥이", "러버", "수집가", "응원단", "지킴이", "다람쥐", "펭귄",
            "여우", "한입", "마니아", "파도", "감자", "구름빵", "별사탕",
        ];

        private static readonly string[] NicOfGroup = ["바라기", "만세", "최고", "사랑해", "지킴이", "찐팬"];

        private static readonly string[] NicLatin =
        [
            "mintcloud", "lumi_dream", "starpeach", "nightowl", "hanibee", "soda_pop", "moonjelly", "coco_beam",
            "berrytone", "pastelrun",
        ];

        // "{0}" is the favourite group's Hangul name
        private static readonly string[] Messages =
        [
            "오늘도 {0} 생각뿐", "투표는 매일매일!", "컴백까지 존버 중", "{0} 무대 최고!!", "퀴즈 만점 도전 중",
            "주말엔 월드컵 정주행", "최애는 못 바꿔요", "응원법 다 외웠다", "{0} 데뷔 때부터 팬", "하트 모으는 중...",
            "덕질은 나의 힘", "출석 체크 완료 ^^", "스밍 돌리는 중~", "팬싸 가고 싶다ㅠㅠ", "{0} 평생 가자",
            "슬라이딩 퍼즐 고수 구함", "얼굴 맞히기 자신 있음", "이번 주 1위 가즈아", "시험 끝나고 복귀!", "{0} 포에버",
        ];

        private static readonly OutfitStyle[] Outfits = [OutfitStyle.Tee, OutfitStyle.Hoodie, OutfitStyle.Knit, OutfitStyle.Jacket, OutfitStyle.Turtleneck];

        public static string UserKey(string uid) => uid[..2] + "/" + uid;

        public static string AvatarPath(string uid, int size) =>
            "Users/" + UserKey(uid) + "/Avatar" + size.ToString(CultureInfo.InvariantCulture) + ".jpg";

        public static FanPart Make(int seed, IReadOnlyList<DemoGroup> groups)
        {
            var rng = WorldRandom.For(seed, StreamIndex, "fans");
            var quiet = rng.Sample(groups.Where(g => !g.Featured).Select(g => g.Key).ToList(), Math.Min(QuietGroups, groups.Count(g => !g.Featured)))
                .ToHashSet(StringComparer.Ordinal);
            var weighted = groups.Where(g => !quiet.Contains(g.Key)).ToList();
            double Weight(DemoGroup g) => g.Featured ? 12 : 1;
            DemoGroup PickGroup(ICollection<string> taken)
            {
                var open = weighted.Where(g => !taken.Contains(g.Key)).ToList();
                var sum = open.Sum(Weight);
                var at = rng.NextDouble() * sum;
                foreach (var g in open)
                {
                    at -= Weight(g);
                    if (at < 0) return g;
                }
                return open[^1];
            }

            var ids = new HashSet<string>(StringComparer.Ordinal);
            var nics = new HashSet<string>(StringComparer.Ordinal);
            var drafts = new List<Draft>(FanCount);
            for (var i = 0; i < FanCount; i++)
            {
                string uid;
                do uid = NewId(rng);
                while (!ids.Add(uid));
                var taken = new List<string>();
                var p1 = PickGroup(taken);
                taken.Add(p1.Key);
                // a second favourite is locked until bought; some who bought it never chose one
                var p2Roll = rng.NextDouble();
                var p2 = p2Roll < 0.35 ? Lock : p2Roll < 0.5 ? "" : PickGroup(taken).Key;
                if (p2 is not (Lock or "")) taken.Add(p2);
                var extras = rng.Next(2, 8);
                for (var e = 0; e < extras && taken.Count < weighted.Count; e++) taken.Add(PickGroup(taken).Key);

                // a long tail: most fans cast a few hundred votes, a handful many thousand
                var budget = (long)Math.Round(Math.Exp(rng.Range(MathF.Log(40), MathF.Log(9500))));
                var votes = new Dictionary<string, long>(StringComparer.Ordinal);
                var p1Share = rng.Range(0.4f, 0.65f);
                votes[p1.Key] = Math.Max(1, (long)Math.Round(budget * p1Share));
                var rest = budget - votes[p1.Key];
                var others = taken.Skip(1).ToList();
                var shares = others.Select((k, j) => k == p2 ? rng.Range(2.5f, 4f) : rng.Range(0.3f, 1.5f)).ToList();
                var shareSum = shares.Sum();
                for (var j = 0; j < others.Count; j++)
                    votes[others[j]] = Math.Max(1, (long)Math.Round(rest * shares[j] / shareSum));

                drafts.Add(new Draft(uid, NewNic(rng, p1, nics), NewMessage(rng, p1), p1.Key, p2, votes, rng.NextDouble() >= 0.2));
            }

            // every featured group gets a full top ten and every other group, but the quiet ones, a few
            // fans: fans who never voted for it drop a few votes there
            foreach (var g in weighted)
            {
                var wanted = g.Featured ? MinFansOfFeatured : rng.Next(1, 4);
                var has = drafts.Count(d => d.Votes.ContainsKey(g.Key));
                // a small group that already has a fan keeps the number it drew
                var missing = !g.Featured && has > 0 ? 0 : wanted - has;
                if (missing <= 0) continue;
                foreach (var d in rng.Sample(drafts.Where(d => !d.Votes.ContainsKey(g.Key)).ToList(), missing))
                    d.Votes[g.Key] = rng.NextLong(3, 120);
            }

            var fanLists = new JsonObject();
            var total = new JsonObject();
            var week = new JsonObject();
            var places = new Dictionary<(string Uid, string Group), int>();
            foreach (var g in groups)
            {
                var entries = drafts.Where(d => d.Votes.ContainsKey(g.Key))
                    .Select(d => (d.Uid, Point: d.Votes[g.Key]))
                    .OrderByDescending(e => e.Point).ThenBy(e => e.Uid, StringComparer.Ordinal)
                    .ToList();
                if (entries.Count == 0) continue;
                // the list keeps the 50 best; every vote is in the group's points, listed or not
                var sum = entries.Sum(e => e.Point);
                var listed = entries.Take(FanRankSize).ToList();
                for (var p = 0; p < listed.Count; p++) places[(listed[p].Uid, g.Key)] = p + 1;
                fanLists[g.Key] = new JsonArray(listed.Select(e => (JsonNode?)new JsonObject { ["UID"] = e.Uid, ["Point"] = e.Point }).ToArray());
                total[g.Key] = sum;
                // the week is a part of the total: how lively the group has been these last days
                var weekShare = !g.Featured && rng.Chance(0.15) ? 0 : rng.Range(0.04f, 0.32f);
                var weekPoints = (long)Math.Round(sum * weekShare);
                if (weekPoints > 0) week[g.Key] = weekPoints;
            }

            var users = new JsonObject();
            var fans = new List<DemoFan>(drafts.Count);
            var art = WorldRandom.For(seed, StreamIndex, "avatars");
            foreach (var d in drafts)
            {
                var achv = Achv(rng, d, places);
                var lev = LevelOf(d.Votes.Values.Sum());
                var fan = new DemoFan(d.Uid, d.Nic, d.Mes, lev, d.P1, d.P2, achv, d.Votes, d.HasAvatar);
                fans.Add(fan);
                var vote = new JsonObject();
                foreach (var (group, points) in d.Votes.OrderBy(kv => kv.Key, StringComparer.Ordinal)) vote[group] = points;
                var prefix = d.Uid[..2];
                if (users[prefix] is not JsonObject bucket) users[prefix] = bucket = new JsonObject();
                bucket[d.Uid] = new JsonObject
                {
                    ["Pub"] = new JsonObject
                    {
                        ["UID"] = d.Uid,
                        ["Nic"] = d.Nic,
                        ["Mes"] = d.Mes,
                        ["Lev"] = lev,
                        ["P1"] = d.P1,
                        ["P2"] = d.P2,
                        ["Achv"] = achv,
                    },
                    ["Vote"] = vote,
                };
            }

            var part = new FanPart
            {
                Fans = fans,
                Users = users,
                Rank = new JsonObject { ["Total"] = total, ["Fan"] = fanLists },
                Week = week,
            };
            var byKey = groups.ToDictionary(g => g.Key, StringComparer.Ordinal);
            // one stream per fan id, so a fan's picture never depends on the others (nor on the order they are
            // drawn in: they are drawn in parallel, this job being the longest of the first stage); both sizes
            // draw from the same stream and so show the same picture
            var drawn = drafts.Where(d => d.HasAvatar).ToList();
            var sizes = new[] { AvatarLarge, AvatarSmall };
            var avatars = new WorldFile[drawn.Count * sizes.Length];
            Parallel.For(0, avatars.Length, i =>
            {
                var d = drawn[i / sizes.Length];
                var size = sizes[i % sizes.Length];
                avatars[i] = new WorldFile(AvatarPath(d.Uid, size), Avatar(art.Fork(d.Uid).Fork("avatar"), byKey[d.P1].Lore.Colour, size), GroupMaker.Jpeg);
            });
            part.Files.AddRange(avatars);
            return part;
        }

        private sealed record Draft(string Uid, string Nic, string Mes, string P1, string P2, Dictionary<string, long> Votes, bool HasAvatar);

        private static string NewId(WorldRandom rng)
        {
            var chars = new char[IdLength];
            for (var i = 0; i < chars.Length; i++) chars[i] = IdAlphabet[rng.Next(IdAlphabet.Length)];
            return new string(chars);
        }

        private static string NewNic(WorldRandom rng, DemoGroup p1, HashSet<string> used)
        {
            for (var attempt = 0; ; attempt++)
            {
                var roll = rng.NextDouble();
                var nic = roll switch
                {
                    // a few never set one: the game shows its empty-nickname text
                    < 0.04 => "",
                    < 0.2 => rng.Pick(NicLatin) + (rng.Chance(0.6) ? rng.Next(1, 100).ToString(CultureInfo.InvariantCulture) : ""),
                    < 0.4 => p1.Name + rng.Pick(NicOfGroup),
                    _ => rng.Pick(NicFront) + rng.Pick(NicBack),
                };
                if (attempt > 30) nic += rng.Next(2, 10).ToString(CultureInfo.InvariantCulture);
                if (nic.Length == 0 || used.Add(nic)) return nic;
            }
        }

        private static string NewMessage(WorldRandom rng, DemoGroup p1) =>
            rng.Chance(0.25) ? "" : string.Format(CultureInfo.InvariantCulture, rng.Pick(Messages), p1.Name);

        /// <summary>Stages for the favourites only, higher for fans near the top of that group's list; stage 0 is left out.</summary>
        private static string Achv(WorldRandom rng, Draft d, Dictionary<(string Uid, string Group), int> places)
        {
            var items = new List<string>();
            foreach (var group in new[] { d.P1, d.P2 })
            {
                if (group is "" or Lock || !places.TryGetValue((d.Uid, group), out var place)) continue;
                var stage = place <= 3 ? rng.Next(3, 5) : place <= 10 ? rng.Next(2, 4) : rng.Next(0, 3);
                // a first place among three voters with a handful of votes is not yet close to the group
                if (d.Votes[group] < 100) stage = Math.Min(stage, 1 + rng.Next(2));
                if (stage > 0) items.Add(group + stage.ToString(CultureInfo.InvariantCulture));
            }
            return string.Join(",", items);
        }

        /// <summary>The level a vote total gives: level 1 takes 110 votes, each further level 10 more.</summary>
        internal static int LevelOf(long votes)
        {
            var level = 1;
            long need = 110, passed = 0;
            while (passed + need < votes && level < 40)
            {
                passed += need;
                need += 10;
                level++;
            }
            return level;
        }

        /// <summary>
        /// A fan's square avatar: someone in casual clothes, from the chest up, over a soft backdrop in the
        /// favourite group's colour. The same stream draws the same picture at any size.
        /// </summary>
        internal static byte[] Avatar(WorldRandom rng, uint groupRgb, int size)
        {
            var boy = rng.Chance(0.4);
            var hair = boy ? rng.Next((int)HairStyle.Crop, (int)HairStyle.Mullet + 1) : rng.Next((int)HairStyle.LongStraight, (int)HairStyle.SideSwept + 1);
            var accessories = Accessory.None;
            if (rng.Chance(0.35)) accessories |= Accessory.Glasses;
            if (rng.Chance(0.2)) accessories |= Accessory.Beanie;
            else if (!boy && rng.Chance(0.25)) accessories |= Accessory.HairPin;
            if (rng.Chance(0.15)) accessories |= Accessory.Freckles;
            var look = new MemberLook(
                Skin: rng.Next(Palette.Skin.Length),
                Hair: (HairStyle)hair,
                HairColour: rng.Chance(0.6) ? rng.Next(4) : rng.Next(Palette.Hair.Length),
                Eyes: (EyeShape)rng.Next(6),
                EyeColour: rng.Next(3),
                Brows: (BrowShape)rng.Next(4),
                Mouth: (MouthShape)rng.Next(6),
                Outfit: rng.Pick(Outfits),
                OutfitColour: rng.Next(Palette.Outfit.Length),
                Accessories: accessories,
                FaceWidth: rng.Range(0.94f, 1.06f),
                Blush: rng.Range(0.1f, 0.8f));

            var k = size / 256f;
            using var pic = new Pic(size, size);
            var (top, bottom, accent) = Palette.Backdrop(groupRgb, rng.Range(-1, 1));
            var light = new Light(size, size, top, bottom);
            light.Glow(size * rng.Range(0.35f, 0.65f), size * 0.42f, size * 0.55f, SKColors.White, 0.5f);
            var dots = rng.Next(3, 7);
            for (var i = 0; i < dots; i++)
                light.Glow(rng.NextFloat() * size, rng.NextFloat() * size * 0.6f, size * rng.Range(0.05f, 0.12f), rng.Chance(0.5) ? accent : SKColors.White, rng.Range(0.3f, 0.6f));
            light.WriteTo(pic);

            var c = pic.Canvas;
            var hearts = rng.Next(2, 5);
            using (var heartPaint = Paint.Fill(Paint.Rgb(groupRgb).Lighter(0.35f).WithAlpha(0.85f)))
            {
                for (var i = 0; i < hearts; i++)
                {
                    var left = i % 2 == 0;
                    var x = (left ? rng.Range(0.06f, 0.22f) : rng.Range(0.78f, 0.94f)) * size;
                    var y = rng.Range(0.08f, 0.5f) * size;
                    using var h = Shapes.Heart(x, y, size * rng.Range(0.06f, 0.11f));
                    c.DrawPath(h, heartPaint);
                }
            }

            // chest up: the head sits a little above the middle
            var scale = 1.2f * rng.Range(0.96f, 1.06f);
            c.Save();
            c.Scale(k);
            // the head's centre lies 136 units above the bust's bottom edge
            c.Translate(128 + rng.Range(-6, 6), 118 + 136 * scale);
            c.RotateDegrees(rng.Range(-4, 4));
            c.Scale(scale);
            c.Translate(-128, -256);
            IdolPainter.Draw(c, look);
            c.Restore();
            return pic.Jpeg();
        }
    }
}
