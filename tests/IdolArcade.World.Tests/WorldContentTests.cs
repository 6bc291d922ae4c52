/*
 * Checks the content of the generated default world: its record tree, its files, and the agreement
 * between the two. Most tests walk a node of the tree with Worlds.Node, turn the entries into
 * typed records with Records.Parse, and compare them with each other or with the seed's own lists
 * of files, songs, groups and fans. The tests share one world, so they must only read it; a change
 * made by one would show up in the others.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using IdolArcade.Cloud;
using IdolArcade.Platform.Audio;
using IdolArcade.World.Music;

namespace IdolArcade.World.Tests;

public class WorldContentTests
{
    private static WorldSeed W => Worlds.Default;
    private static JsonObject Tree => W.Tree;

    /// <summary>
    /// A fixed day instead of the clock, so the checks on deadlines and announcements give the same
    /// result whenever they run.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 23);

    /// <summary>
    /// Parses the whole node again on each call and keeps the tree's order, so a test that needs
    /// the groups more than once should hold on to the list.
    /// </summary>
    private static List<GroupInfoRec> Catalogue() =>
        Tree.Node("GroupInfo").Select(kv => Records.Parse<GroupInfoRec>(kv.Value!)).ToList();

    [Fact]
    public void Same_seed_gives_the_same_tree_and_the_same_bytes_and_another_seed_does_not()
    {
        // Generated directly and not taken from Worlds.Default, which would hand back the same
        // instance and compare the world with itself.
        var again = DemoWorld.Generate();
        Assert.Equal(W.Tree.ToJsonString(), again.Tree.ToJsonString());
        Assert.Equal(W.WeekPoints.ToJsonString(), again.WeekPoints.ToJsonString());
        // One line per file with path, content type and digest. The lists are compared in order,
        // so files that merely change places fail as well.
        static List<string> Hashes(WorldSeed w) => w.Files.Select(f => f.Path + " " + f.ContentType + " " + Convert.ToHexString(SHA256.HashData(f.Bytes))).ToList();
        Assert.Equal(Hashes(W), Hashes(again));

        var other = DemoWorld.Generate(7);
        Assert.NotEqual(W.Tree.ToJsonString(), other.Tree.ToJsonString());
        // A line matches only when path, type and bytes all agree. Two worlds may therefore use
        // the same paths, but no file may have the same content at the same path.
        Assert.Empty(Hashes(W).Intersect(Hashes(other)));
    }

    [Fact]
    public void Catalogue_holds_36_boy_and_36_girl_groups_of_two_to_nine_members()
    {
        var groups = Catalogue();
        // 36 is a floor, not an exact count, so groups can be added without touching this test.
        Assert.True(groups.Count(g => g.Boy) >= 36);
        Assert.True(groups.Count(g => !g.Boy) >= 36);
        Assert.All(groups, g => Assert.InRange(g.Members.Length, 2, 9));
        // A record repeats the key it is stored under, and the two must not drift apart.
        Assert.All(Tree.Node("GroupInfo"), kv => Assert.Equal(kv.Key, kv.Value!["Key"]!.GetValue<string>()));
        Assert.All(groups, g => Assert.Equal(g.Members.Length, g.Members.Distinct().Count()));
        // a member name is unique in the world, so a quiz's wrong answers never read as right ones
        Assert.Equal(groups.Sum(g => g.Members.Length), groups.SelectMany(g => g.Members).Distinct().Count());
        Assert.All(groups, g => Assert.True(g.FC > 0));
    }

    /// <summary>
    /// Sex 0 takes all groups, 1 the boy groups and 2 the others. The tightest cases are the group
    /// brackets for one sex: the floor of 36 groups clears 32 by only four, while the same groups
    /// with two members each already give 72 member candidates.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    public void Every_bracket_filter_has_more_than_32_candidates(bool isGroup, int sex)
    {
        // counted as the cup row counts them before it lets a player start
        var matching = Catalogue().Where(g => sex == 0 || (sex == 1) == g.Boy).ToList();
        var candidates = isGroup ? matching.Count : matching.Sum(g => g.Members.Length);
        Assert.True(candidates > 32, $"{candidates} candidates");
        // Each combination also needs a cup that brings no candidate list of its own (Cndd is
        // null), since only such a cup draws on the filter counted above.
        Assert.Contains(Tree.Node("TempWorldCup"), kv => Records.Parse<WorldCupRec>(kv.Value!) is { Cndd: null } c && c.IsGroup == isGroup && c.Sex == sex);
    }

    [Fact]
    public void Twelve_groups_have_25_quizzes_and_4_songs_and_every_group_has_quizzes_and_faces()
    {
        var quiz = Tree.Node("Quiz");
        // The richer supply is asked of at least twelve groups; the next line sets the lower floor
        // of three quizzes for each entry in the node.
        Assert.True(quiz.Count(kv => kv.Value!["Data"]!.AsObject().Count >= 25) >= 12);
        Assert.All(quiz, kv => Assert.True(kv.Value!["Data"]!.AsObject().Count >= 3, kv.Key));
        Assert.True(Tree.Node("IntroSong").Count(kv => kv.Value!["Data"]!.AsObject().Count >= 4) >= 12);
        // Sequence equality covers order too: Face and SlidingPuzzle must list the same groups in
        // the same order as GroupInfo.
        Assert.Equal(Tree.Node("GroupInfo").Select(kv => kv.Key), Tree.Node("Face").Select(kv => kv.Key));
        Assert.Equal(Tree.Node("GroupInfo").Select(kv => kv.Key), Tree.Node("SlidingPuzzle").Select(kv => kv.Key));
    }

    /// <summary>
    /// Node, depth and the member names in stored order. A new kind needs a row here and its own
    /// arm in the switch of the test below, because the default arm parses whatever is left as
    /// AchvRec.
    /// </summary>
    public static TheoryData<string, int, string[]> RecordKinds => new()
    {
        { "GroupInfo", 1, ["Key", "Name", "Members", "Boy", "Profile", "Banner", "FC", "No1", "No2", "No3"] },
        { "Quiz", 3, ["Key", "Group", "Q", "R", "W1", "W2", "W3", "Desc", "UID", "Url", "RC", "WC"] },
        { "Face", 3, ["Key", "Group", "Name", "Url", "ZoomArr", "PointArr", "UID", "RC", "WC"] },
        { "IntroSong", 3, ["Key", "Group", "Name", "Song_Url", "Image_Url", "UID", "RC", "WC"] },
        { "TempWorldCup", 1, ["Key", "Q", "IsGroup", "Sex", "Cndd", "Lock", "Dl", "Rwd", "Url"] },
        { "PopUp", 1, ["Key", "StartDate", "EndDate", "ImageUrl", "Width", "Height"] },
        { "Achv", 1, ["Quiz", "Face", "IntroSong"] },
    };

    /// <summary>Records at depth 1 sit right under the node; at depth 3 under node/group/"Data".</summary>
    private static IEnumerable<JsonObject> RecordsOf(string node, int depth) => depth == 1
        ? Tree.Node(node).Select(kv => kv.Value!.AsObject())
        : Tree.Node(node).SelectMany(g => g.Value!["Data"]!.AsObject().Select(kv => kv.Value!.AsObject()));

    [Theory]
    [MemberData(nameof(RecordKinds))]
    public void Every_record_has_its_members_in_order_with_their_types(string node, int depth, string[] members)
    {
        var records = RecordsOf(node, depth).ToList();
        // Without this an empty node would pass, as the loop would have nothing to check.
        Assert.NotEmpty(records);
        foreach (var r in records)
        {
            // an optional member may be left out, never renamed or moved
            Assert.Equal(members.Where(r.ContainsKey), r.Select(kv => kv.Key));
            // The parsed record is thrown away; the call is made because a member of the wrong
            // type should make Parse throw. The cast to object gives the arms a common type.
            _ = node switch
            {
                "GroupInfo" => (object)Records.Parse<GroupInfoRec>(r),
                "Quiz" => Records.Parse<QuizRec>(r),
                "Face" => Records.Parse<FaceRec>(r),
                "IntroSong" => Records.Parse<IntroSongRec>(r),
                "TempWorldCup" => Records.Parse<WorldCupRec>(r),
                "PopUp" => Records.Parse<PopUpRec>(r),
                _ => Records.Parse<AchvRec>(r),
            };
        }
    }

    [Theory]
    [InlineData("Quiz")]
    [InlineData("Face")]
    [InlineData("IntroSong")]
    public void Keyed_lists_count_from_zero_and_their_counter_is_the_next_key(string node)
    {
        foreach (var (group, value) in Tree.Node(node))
        {
            var data = value!["Data"]!.AsObject();
            // Compared in stored order, so the keys must run 0, 1, 2 and on by number; a text sort
            // that puts 10 before 2 would fail.
            Assert.Equal(Enumerable.Range(0, data.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), data.Select(kv => kv.Key));
            Assert.All(data, kv => Assert.Equal(kv.Key, kv.Value!["Key"]!.GetValue<string>()));
            Assert.All(data, kv => Assert.Equal(group, kv.Value!["Group"]!.GetValue<string>()));
            Assert.All(data, kv => Assert.True(kv.Value!["RC"]!.GetValue<long>() > 0 && kv.Value!["WC"]!.GetValue<long>() > 0));
            // With keys 0 to 24 the counter is 25, which is the key the next entry would take. The
            // group's entry under Achv has to hold the same number for this node.
            Assert.Equal(data.Count, value["Cnt"]!.GetValue<long>());
            Assert.Equal(data.Count, Tree.Node("Achv/" + group)[node]!.GetValue<int>());
        }
    }

    [Fact]
    public void Quizzes_have_four_different_answers_and_a_picture_or_the_banner()
    {
        var quizzes = RecordsOf("Quiz", 3).Select(Records.Parse<QuizRec>).ToList();
        Assert.All(quizzes, q =>
        {
            var answers = new[] { q.R, q.W1, q.W2, q.W3 };
            Assert.All(answers, a => Assert.False(string.IsNullOrWhiteSpace(a)));
            Assert.Equal(4, answers.Distinct().Count());
            Assert.False(string.IsNullOrWhiteSpace(q.Q));
            Assert.False(string.IsNullOrWhiteSpace(q.Desc));
            Assert.Equal("", q.UID);
            // A picture must be the one named after the quiz's own group and key, so a link to
            // another quiz's picture fails.
            Assert.True(q.Url == "" || q.Url == WorldSeed.Placeholder($"Quiz/{q.Group}/{q.Key}.jpg"), q.Url);
        });
        // Both kinds have to occur, or the either-or check above would have tested only one of
        // them.
        Assert.Contains(quizzes, q => q.Url == "");
        Assert.Contains(quizzes, q => q.Url != "");
        // questions about a member are answered with a member of that group
        var leaders = Catalogue().ToDictionary(g => g.Key, g => g.Members);
        // The Korean word means leader and picks out the questions to check. The lookup holds all
        // members of the group, so the answer must be one of them, and a quiz whose group is not
        // in the catalogue throws here.
        Assert.All(quizzes.Where(q => q.Q.Contains("리더", StringComparison.Ordinal)), q => Assert.Contains(q.R, leaders[q.Group]));
    }

    [Fact]
    public void Every_placeholder_names_a_generated_file_and_every_file_is_used()
    {
        // ToDictionary throws on a repeated path, so two files can't claim the same place.
        var files = W.Files.ToDictionary(f => f.Path);
        Assert.Equal(W.Files.Count, files.Count);
        var named = WorldSeeder.Placeholders(Tree).ToHashSet();
        // First direction: a placeholder in the tree without a file behind it would leave a record
        // pointing at nothing.
        Assert.DoesNotContain(named, p => !files.ContainsKey(p));
        // fans' avatars are found by their path, as the game finds them, not through a record
        var avatars = W.Fans.Where(f => f.HasAvatar).SelectMany(f => new[] { 512, 128 }.Select(s => $"Users/{f.Uid[..2]}/{f.Uid}/Avatar{s}.jpg")).ToHashSet();
        // Second direction: a file must be named by a placeholder or be a fan's avatar. Avatars
        // are filed under the first two characters of the Uid, so ab12 gives
        // Users/ab/ab12/Avatar512.jpg and Avatar128.jpg.
        Assert.DoesNotContain(files.Keys, p => !named.Contains(p) && !avatars.Contains(p));
        Assert.All(W.Files, f =>
        {
            // The question mark equals no real content type, so a file with any other extension
            // fails. A new kind of file needs its own arm.
            var expected = Path.GetExtension(f.Path) switch { ".jpg" => "image/jpeg", ".opus" => "audio/ogg", _ => "?" };
            Assert.Equal(expected, f.ContentType);
            if (expected == "image/jpeg") Assert.True(f.Bytes is [0xFF, 0xD8, 0xFF, ..], f.Path);
        });
    }

    [Fact]
    public void Every_key_and_every_store_path_is_a_valid_key()
    {
        foreach (var (path, key) in Worlds.AllKeys(Tree))
        {
            // CheckKey reports by throwing, so there is no result to assert. The depth counts the
            // parts between slashes: a/b/c is three deep.
            CloudPath.CheckKey(key, path);
            Assert.True(path.Split('/').Length <= CloudPath.MaxDepth, path);
        }
        foreach (var f in W.Files)
        {
            var parts = f.Path.Split('/');
            // Folder names are checked whole. The file name is checked without its extension, and
            // the single dot required below makes the cut unambiguous: 12.jpg is checked as 12.
            foreach (var p in parts[..^1]) CloudPath.CheckKey(p, f.Path);
            var last = parts[^1];
            Assert.Equal(1, last.Count(c => c == '.'));
            CloudPath.CheckKey(last[..last.IndexOf('.')], f.Path);
        }
    }

    [Fact]
    public void No_two_members_of_a_group_share_a_face()
    {
        foreach (var g in W.Groups)
        {
            var looks = g.Members.Select(m => m.Look).ToList();
            Assert.Equal(looks.Count, looks.Distinct().Count());
            // hair colour alone already tells members apart in a close-up
            Assert.Equal(looks.Count, looks.Select(l => l.HairColour).Distinct().Count());
            Assert.Equal(looks.Count, looks.Select(l => l.OutfitColour).Distinct().Count());
            // Compares positions in the enum: the styles up to and including Mullet belong to boy
            // groups, the later ones to the others. A new style must be placed on the right side
            // of Mullet.
            Assert.All(looks, l => Assert.Equal(g.Boy, l.Hair <= HairStyle.Mullet));
        }
        // and the drawn portraits differ too
        var portraits = W.Files.Where(f => f.Path.StartsWith("Members/", StringComparison.Ordinal)).Select(f => Convert.ToHexString(SHA256.HashData(f.Bytes))).ToList();
        // Runs over the portraits of the whole world, so members of different groups may not share
        // a picture either.
        Assert.Equal(portraits.Count, portraits.Distinct().Count());
    }

    [Fact]
    public void Faces_name_their_members_and_zoom_into_the_photo()
    {
        var catalogue = Catalogue().ToDictionary(g => g.Key);
        foreach (var (group, value) in Tree.Node("Face"))
        {
            var faces = value!["Data"]!.AsObject().Select(kv => Records.Parse<FaceRec>(kv.Value!)).ToList();
            // One face per member, in the order of the member list, so a missing, extra or swapped
            // face fails.
            Assert.Equal(catalogue[group].Members, faces.Select(f => f.Name));
            Assert.All(faces, f =>
            {
                Assert.Equal(4, f.ZoomArr.Length);
                Assert.Equal(4, f.PointArr.Length);
                Assert.All(f.ZoomArr, z => Assert.InRange(z, 1.2f, 6f));
                // points are relative to the photo's centre, so they lie within half its side
                Assert.All(f.PointArr, p => Assert.True(Math.Abs(p.x) < 256 && Math.Abs(p.y) < 256, $"{p.x},{p.y}"));
                Assert.Equal(WorldSeed.Placeholder($"Face/{group}/{f.Key}.jpg"), f.Url);
            });
        }
    }

    [Fact]
    public void Songs_last_12_to_20_seconds_and_no_two_share_a_tune()
    {
        var files = W.Files.ToDictionary(f => f.Path);
        // 48 is twelve groups times four songs, the same floor that the catalogue test sets on the
        // IntroSong node.
        Assert.True(W.Songs.Count >= 48);
        foreach (var s in W.Songs)
        {
            // what the game decodes, at the length the synth made: an opening longer than the game's 9 s
            var clip = AudioDecoder.Decode(files[s.Path].Bytes, s.Path);
            Assert.Equal(SongSynth.SampleRate, clip.SampleRate);
            // Compared after rounding to two decimals, so a length a few milliseconds off can
            // still pass.
            Assert.Equal(s.Seconds, clip.Length.TotalSeconds, 2);
            Assert.InRange(clip.Length.TotalSeconds, SongSynth.MinSeconds, SongSynth.MaxSeconds);
        }
        // Only the first 16 melody entries count, so two songs that open alike are the same tune
        // here even if they part later. They are joined into text because Distinct would compare
        // arrays by reference.
        var tunes = W.Songs.Select(s => string.Join(",", s.Melody.Take(16))).ToList();
        Assert.Equal(tunes.Count, tunes.Distinct().Count());
        var records = RecordsOf("IntroSong", 3).Select(Records.Parse<IntroSongRec>).ToList();
        // The song list and the records must agree in order as well, walking IntroSong group by
        // group.
        Assert.Equal(W.Songs.Select(s => (s.Group, s.Title, WorldSeed.Placeholder(s.Path))), records.Select(r => (r.Group, r.Name, r.Song_Url)));
        Assert.Equal(records.Count, records.Select(r => r.Name).Distinct().Count());
    }

    [Fact]
    public void World_cups_are_open_and_closed_around_the_day_and_every_candidate_has_a_picture()
    {
        var cups = Tree.Node("TempWorldCup").Select(kv => Records.Parse<WorldCupRec>(kv.Value!)).ToList();
        // The time of day is dropped, so a cup whose deadline falls on the test's day still counts
        // as open.
        var deadlines = cups.Select(c => DateTime.Parse(c.Dl, CultureInfo.InvariantCulture).Date).ToList();
        Assert.Contains(deadlines, d => d < Today);
        Assert.Contains(deadlines, d => d >= Today);
        Assert.All(deadlines, d => Assert.InRange(d, Today.AddDays(-60), Today.AddDays(60)));
        Assert.Contains(cups, c => c.Lock && DateTime.Parse(c.Dl, CultureInfo.InvariantCulture).Date < Today);

        var urls = Tree.Node("WorldCup/Urls");
        var catalogue = Catalogue();
        // Pictures are looked up by candidate key: the group key itself for a group, and group
        // key, underscore, member name for a member. Group G with member M needs both G and G_M.
        var everyone = catalogue.Select(g => g.Key).Concat(catalogue.SelectMany(g => g.Members.Select(m => g.Key + "_" + m))).ToList();
        Assert.All(everyone, c => Assert.True(urls.ContainsKey(c), c));
        // Cups that carry their own candidate list; their names must resolve in the same picture
        // table.
        var grid = cups.Where(c => c.Cndd != null).ToList();
        Assert.True(grid.Count >= 2);
        Assert.All(grid, c =>
        {
            Assert.InRange(c.Cndd!.Length, 5, 81);
            Assert.Equal(c.Cndd.Length, c.Cndd.Distinct().Count());
            Assert.All(c.Cndd, name => Assert.True(urls.ContainsKey(name), name));
        });
        // A ranking may only belong to a cup that exists, and its entries must be known candidates
        // with a count above zero.
        Assert.All(Tree.Node("WorldCup/Rank"), kv =>
        {
            Assert.Contains(cups, c => c.Key == kv.Key);
            Assert.All(kv.Value!.AsObject(), win => Assert.True(urls.ContainsKey(win.Key) && win.Value!.GetValue<long>() > 0, win.Key));
        });
        var ticker = Tree.Node("WorldCup/Updated").Select(kv => kv.Value!.GetValue<string>()).ToList();
        Assert.Contains(ticker, t => t.StartsWith("NEW/", StringComparison.Ordinal));
        // Lines without the NEW/ prefix must occur as well. The check that follows looks only at
        // keys with an underscore, because a plain group key may well stand in a line.
        Assert.Contains(ticker, t => !t.StartsWith("NEW/", StringComparison.Ordinal) && t.Contains('/'));
        // the lines are read by players: a leader is named as text, never as its stored candidate key
        Assert.All(ticker, t => Assert.DoesNotContain(urls.Select(kv => kv.Key), key => key.Contains('_') && t.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Announcements_and_card_results_are_in_place()
    {
        var popups = Tree.Node("PopUp").Select(kv => Records.Parse<PopUpRec>(kv.Value!)).ToList();
        // Both ends are included: an announcement that starts or ends exactly at the test's moment
        // is current.
        bool Current(PopUpRec p) => DateTime.Parse(p.StartDate, CultureInfo.InvariantCulture) <= Today && Today <= DateTime.Parse(p.EndDate, CultureInfo.InvariantCulture);
        Assert.Contains(popups, Current);
        Assert.Contains(popups, p => !Current(p));
        Assert.All(popups, p => Assert.True(p.Width > 0 && p.Height > 0 && p.ImageUrl.StartsWith(WorldSeed.FilePrefix, StringComparison.Ordinal)));

        var result = Tree.Node("SameCard/Result");
        // The keys must be 0 to 20, all 21 of them, in that order.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i.ToString(CultureInfo.InvariantCulture)), result.Select(kv => kv.Key));
        Assert.All(result, kv => Assert.True(kv.Value!.GetValue<long>() > 0));

        // The entries here are plain strings, not records: numbered from zero, each pointing into
        // the folder of its own group.
        Assert.All(Tree.Node("SlidingPuzzle"), kv =>
        {
            var data = kv.Value!["Data"]!.AsObject();
            Assert.NotEmpty(data);
            Assert.Equal(Enumerable.Range(0, data.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), data.Select(d => d.Key));
            Assert.All(data, d => Assert.StartsWith(WorldSeed.FilePrefix + "SlidingPuzzle/" + kv.Key + "/", d.Value!.GetValue<string>()));
        });
    }
}
