using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.World.Art;

namespace IdolArcade.World.Content;

/// <summary>
/// Profile-photo posts for the featured groups' pages: fans recommend pictures of the group and of each member
/// (two group shots drawn for them, and the world's own stage, face and portrait pictures), with likes and dates
/// spread over the two months before the world's day, so every page ranks photos on first launch. The posts join the boards.
/// </summary>
internal static class ProfilePhotoMaker
{
    /// <summary>Group photos drawn for each featured group's page.</summary>
    public const int GroupShots = 2;
    private const string KeyAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private static readonly DateTime FirstPost = new(2026, 10, 25, 9, 0, 0, DateTimeKind.Utc);

    private static readonly string[] GroupTexts = ["단체 사진은 이게 최고예요", "대표 사진 이걸로 바꿔주세요!", "무대 위 단체샷 레전드"];
    private static readonly string[] MemberTexts = ["@ 프로필 사진 추천합니다", "@ 사진 이걸로 해주세요!", "@ 최고의 한 장"];

    /// <summary>
    /// One featured group's photo posts as { Post, PostKey, ProfilePostKey } for that group. Each post's picture
    /// lies in its author's folder, where the game deletes it with the post: a group shot drawn here or a copy of
    /// a picture the group's job made (so it must run before the job's files are handed on); they join <paramref name="files"/>.
    /// </summary>
    public static JsonObject ForGroup(int seed, DemoGroup g, List<WorldFile> files, IReadOnlyList<DemoFan> fans)
    {
        var rng = WorldRandom.For(seed, g.Index, "profile-photos");
        var own = fans.Where(f => f.P1 == g.Key || f.P2 == g.Key).ToList();
        var writers = own.Count >= 2 ? own : fans.ToList();
        var made = files.ToDictionary(f => f.Path, f => f.Bytes, StringComparer.Ordinal);
        // the stage shot is drawn here rather than copied from the puzzle, whose photo carries the group's key
        var art = WorldRandom.For(seed, g.Index, "profile-photos-art");
        made["stage"] = Scenes.StageShot(g, art.Fork("stage"));
        var pictures = new List<(string Target, string Path, string Text)> { (g.Key, "stage", rng.Pick(GroupTexts)) };
        // two group shots of their own: the group's only other pictures are its official one and its covers
        for (var i = 0; i < GroupShots; i++)
        {
            var shot = "shot" + i.ToString(CultureInfo.InvariantCulture);
            // the members in another order before another backdrop, so the shot is not the official picture again
            var order = g.Members.ToList();
            art.Shuffle(order);
            var backdrop = Names.Colours[(g.Index + 5 * (i + 1)) % Names.Colours.Length].Rgb;
            made[shot] = Scenes.GroupPhoto(g with { Members = order, Lore = g.Lore with { Colour = backdrop } }, art.Fork(shot));
            pictures.Add((g.Key, shot, rng.Pick(GroupTexts)));
        }
        for (var i = 0; i < g.Members.Count; i++)
        {
            var name = g.Members[i].Name;
            var path = rng.Chance(0.5) ? $"Face/{g.Key}/{i.ToString(CultureInfo.InvariantCulture)}.jpg" : GroupMaker.PortraitPath(g, i);
            pictures.Add((g.Key + "_" + name, path, rng.Pick(MemberTexts).Replace("@", name, StringComparison.Ordinal)));
        }
        pictures.RemoveAll(p => !made.ContainsKey(p.Path));
        var posts = new JsonObject();
        var keys = new JsonObject();
        var index = new JsonObject();
        var tail = 0L;
        var times = pictures.Select(_ => FirstPost.AddMinutes(rng.Range(0, 58 * 24 * 60))).Order().ToList();
        rng.Shuffle(pictures);
        for (var i = 0; i < pictures.Count; i++)
        {
            var (target, source, body) = pictures[i];
            var key = PushKey(times[i], rng, ref tail);
            var author = rng.Pick(writers);
            var path = "Users/" + author.Uid[..2] + "/" + author.Uid + "/" + key + ".jpg";
            var bytes = made[source];
            files.Add(new WorldFile(path, bytes, GroupMaker.Jpeg));
            var size = SkiaSharp.SKBitmap.DecodeBounds(bytes);
            var feed = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = g.Key,
                ["Type"] = 1,
                ["UID"] = author.Uid,
                ["BodyTXT"] = body,
                ["ImageURL"] = WorldSeed.Placeholder(path),
                ["Width"] = size.Width,
                ["Height"] = size.Height,
                // the server clock is UTC+9; posts keep the game's 24-hour date
                ["Date"] = times[i].AddHours(9).ToString(WorldMaker.PostDate, CultureInfo.InvariantCulture),
                ["Updated"] = false,
                ["R"] = target,
            };
            // a long tail of likes behind a few favourites
            posts[key] = new JsonObject { ["Feed"] = feed, ["Like"] = (long)Math.Round(Math.Exp(rng.Range(0.5f, 4.2f))) };
            keys[key] = 0;
            if (index[target] is not JsonObject listed) index[target] = listed = new JsonObject();
            listed[key] = 0;
        }
        return new JsonObject
        {
            ["Post"] = new JsonObject { [g.Key] = posts },
            ["PostKey"] = new JsonObject { [g.Key] = keys },
            ["ProfilePostKey"] = new JsonObject { [g.Key] = index },
        };
    }

    /// <summary>Puts the groups' posts into the tree beside what the boards hold, every list in key order as the engine keeps it.</summary>
    public static void AddTo(JsonObject tree, IEnumerable<JsonObject?> groups)
    {
        foreach (var made in groups)
        {
            if (made == null) continue;
            foreach (var (name, node) in made)
            {
                if (tree[name] is not JsonObject top) tree[name] = top = new JsonObject();
                foreach (var (group, children) in node!.AsObject())
                    top[group] = Merge(top[group] as JsonObject, children!.AsObject());
            }
        }
    }

    private static JsonObject Merge(JsonObject? into, JsonObject more)
    {
        var all = new SortedDictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (into != null)
            foreach (var (k, v) in into) all[k] = v?.DeepClone();
        foreach (var (k, v) in more)
            all[k] = all.TryGetValue(k, out var had) && had is JsonObject a && v is JsonObject b ? Merge(a, b) : v?.DeepClone();
        var merged = new JsonObject();
        foreach (var (k, v) in all) merged[k] = v;
        return merged;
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
