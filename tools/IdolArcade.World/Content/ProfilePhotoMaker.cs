using System.Globalization;
using System.Text.Json.Nodes;

namespace IdolArcade.World.Content;

/// <summary>
/// Profile-photo posts for the featured groups' pages: fans recommend pictures of the group and of each member
/// (the world's own group, cover, face and portrait pictures, so nothing more is drawn), with likes and dates
/// spread over the last two months, so every page ranks photos on first launch. The posts join the boards.
/// </summary>
internal static class ProfilePhotoMaker
{
    /// <summary>The world node the posts are kept under until they are put into the tree.</summary>
    public const string Node = "ProfilePhotos";
    private const string KeyAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private static readonly DateTime FirstPost = new(2026, 10, 25, 9, 0, 0, DateTimeKind.Utc);

    private static readonly string[] GroupTexts = ["단체 사진은 이게 최고예요", "대표 사진 이걸로 바꿔주세요!", "무대 위 단체샷 레전드"];
    private static readonly string[] MemberTexts = ["@ 프로필 사진 추천합니다", "@ 사진 이걸로 해주세요!", "@ 최고의 한 장"];

    /// <summary>Every featured group's photo posts as Post, PostKey and ProfilePostKey nodes.</summary>
    public static JsonObject Make(int seed, IReadOnlyList<DemoGroup> groups, IReadOnlyList<DemoFan> fans)
    {
        var post = new JsonObject();
        var keys = new JsonObject();
        var index = new JsonObject();
        foreach (var g in groups.Where(g => g.Featured))
        {
            var rng = WorldRandom.For(seed, g.Index, "profile-photos");
            var own = fans.Where(f => f.P1 == g.Key || f.P2 == g.Key).ToList();
            var writers = own.Count >= 2 ? own : fans.ToList();
            var pictures = new List<(string Target, string Path, string Text)>
            {
                (g.Key, $"SlidingPuzzle/{g.Key}/0.jpg", rng.Pick(GroupTexts)),
                (g.Key, $"IntroSong/{g.Key}/0.jpg", rng.Pick(GroupTexts)),
                (g.Key, GroupMaker.ProfilePath(g), rng.Pick(GroupTexts)),
            };
            for (var i = 0; i < g.Members.Count; i++)
            {
                var target = g.Key + "_" + g.Members[i].Name;
                var text = rng.Pick(MemberTexts).Replace("@", g.Members[i].Name, StringComparison.Ordinal);
                pictures.Add((target, $"Face/{g.Key}/{i.ToString(CultureInfo.InvariantCulture)}.jpg", text));
                if (rng.Chance(0.6)) pictures.Add((target, GroupMaker.PortraitPath(g, i), rng.Pick(MemberTexts).Replace("@", g.Members[i].Name, StringComparison.Ordinal)));
            }
            var groupPosts = new JsonObject();
            var groupKeys = new JsonObject();
            var groupIndex = new JsonObject();
            var tail = 0L;
            var times = pictures.Select(_ => FirstPost.AddMinutes(rng.Range(0, 58 * 24 * 60))).Order().ToList();
            rng.Shuffle(pictures);
            for (var i = 0; i < pictures.Count; i++)
            {
                var (target, path, body) = pictures[i];
                var key = PushKey(times[i], rng, ref tail);
                var author = rng.Pick(writers);
                var feed = new JsonObject
                {
                    ["Key"] = key,
                    ["Group"] = g.Key,
                    ["Type"] = 1,
                    ["UID"] = author.Uid,
                    ["BodyTXT"] = body,
                    ["ImageURL"] = WorldSeed.Placeholder(path),
                    ["Width"] = 0,
                    ["Height"] = 0,
                    // the server clock is UTC+9; posts keep the game's "yyyy-MM-dd h:mm"
                    ["Date"] = times[i].AddHours(9).ToString("yyyy-MM-dd h:mm", CultureInfo.InvariantCulture),
                    ["Updated"] = false,
                    ["R"] = target,
                };
                // a long tail of likes behind a few favourites
                groupPosts[key] = new JsonObject { ["Feed"] = feed, ["Like"] = (long)Math.Round(Math.Exp(rng.Range(0.5f, 4.2f))) };
                groupKeys[key] = 0;
                if (groupIndex[target] is not JsonObject listed) groupIndex[target] = listed = new JsonObject();
                listed[key] = 0;
            }
            post[g.Key] = groupPosts;
            keys[g.Key] = groupKeys;
            index[g.Key] = groupIndex;
        }
        return new JsonObject { ["Post"] = post, ["PostKey"] = keys, ["ProfilePostKey"] = index };
    }

    /// <summary>Puts the posts into the tree beside whatever the boards already hold there.</summary>
    public static void AddTo(JsonObject tree, JsonObject made)
    {
        foreach (var (name, node) in made)
        {
            if (tree[name] is not JsonObject top) tree[name] = top = new JsonObject();
            foreach (var (group, children) in node!.AsObject())
            {
                if (top[group] is not JsonObject into) top[group] = into = new JsonObject();
                foreach (var (key, value) in children!.AsObject())
                {
                    if (into[key] is JsonObject both && value is JsonObject more)
                        foreach (var (k, v) in more) both[k] = v?.DeepClone();
                    else into[key] = value?.DeepClone();
                }
            }
        }
    }

    /// <summary>A key like the engine's push keys: the time in milliseconds, then random digits, increasing.</summary>
    private static string PushKey(DateTime time, WorldRandom rng, ref long tail)
    {
        var ms = (long)(time - DateTime.UnixEpoch).TotalMilliseconds;
        var chars = new char[20];
        for (var i = 7; i >= 0; i--)
        {
            chars[i] = KeyAlphabet[(int)(ms % 64)];
            ms /= 64;
        }
        tail = Math.Max(tail + 1, rng.NextLong(0, 1L << 40));
        var t = tail;
        for (var i = 19; i >= 8; i--)
        {
            chars[i] = KeyAlphabet[(int)(t % 64)];
            t /= 64;
        }
        return new string(chars);
    }
}
