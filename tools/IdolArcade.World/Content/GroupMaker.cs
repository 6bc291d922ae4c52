/*
 * Builds what one group adds to the world: image and audio files, JSON nodes, cup candidates and
 * song records, gathered in a GroupPart. Make fills the part in two stages: MakeCatalogue creates
 * it with the group's record and totals, then AddContent adds portraits, quizzes, faces, songs and
 * puzzles. The totals are worked out before the content exists, by the same SongCount and
 * ChooseQuizzes that the content later uses, so the two must stay in step. Random values come from
 * streams named by seed, group index and purpose, and draws within a stream depend on their order.
 * JSON nodes refer to files through placeholders made from the file's path.
 */
using System.Text.Json.Nodes;
using IdolArcade.World.Art;
using IdolArcade.World.Music;

namespace IdolArcade.World.Content;

/// <summary>Everything one group contributes to the world; made on its own thread from its own streams.</summary>
internal sealed class GroupPart
{
    public required DemoGroup Group { get; init; }
    public List<WorldFile> Files { get; } = [];
    public required JsonObject Info { get; init; }
    public JsonObject Quiz { get; } = new();
    public JsonObject Face { get; } = new();
    /// <summary>
    /// Stays null unless the group is featured, because AddContent calls Songs just for those
    /// groups; readers must allow for null.
    /// </summary>
    public JsonObject? IntroSong { get; set; }
    public JsonObject Puzzle { get; } = new();
    public required JsonObject Achv { get; init; }
    /// <summary>
    /// Make puts the group itself first, under its bare key, followed by the members in list order
    /// under the names MemberCandidate builds.
    /// </summary>
    public List<(string Candidate, string Url)> Candidates { get; } = [];
    public List<DemoSong> Songs { get; } = [];
}

internal static class GroupMaker
{
    public const string Jpeg = "image/jpeg";
    public const string Opus = "audio/ogg";

    /// <summary>
    /// Frame widths that Faces divides by the width of the photo area to show, which gives the zoom
    /// of a step; the first three steps use the small one and the last step the wide one.
    /// </summary>
    public const float SmallStepWidth = 275, WideStepWidth = 862;

    public static string ProfilePath(DemoGroup g) => $"GroupInfo/{g.Key}/Profile.jpg";
    public static string BannerPath(DemoGroup g) => $"GroupInfo/{g.Key}/Banner.jpg";
    /// <summary>
    /// ProfilePhotoMaker finds a portrait's bytes among the group's files by this path, so the file
    /// must be stored under exactly what this returns.
    /// </summary>
    public static string PortraitPath(DemoGroup g, int member) => $"Members/{g.Key}/{member}.jpg";

    /// <summary>The world cup candidate name of a member: group key, "_", member name.</summary>
    public static string MemberCandidate(DemoGroup g, DemoMember m) => g.Key + "_" + m.Name;

    public static GroupPart Make(int seed, DemoGroup g, IReadOnlyList<DemoGroup> world)
    {
        var part = MakeCatalogue(seed, g, world, draw: true);
        AddContent(seed, g, world, part);
        return part;
    }

    /// <summary>
    /// What the catalogue shows of a group: its record, its content totals and (with <paramref name="draw"/>)
    /// its group photo and banner. The totals are counted without drawing the content.
    /// </summary>
    public static GroupPart MakeCatalogue(int seed, DemoGroup g, IReadOnlyList<DemoGroup> world, bool draw)
    {
        // Used for the two catalogue pictures alone; AddPortraits opens the stream of the same
        // name afresh, so the content does not hang on whether the catalogue was drawn.
        var art = WorldRandom.For(seed, g.Index, "art");
        var stats = WorldRandom.For(seed, g.Index, "stats");
        // The initializer runs from top to bottom, so FC, No1, No2 and No3 take their draws from
        // stats in that order; moving or adding a draw changes the numbers after it. Achv's Quiz
        // total comes from a full run of ChooseQuizzes, which Quizzes repeats later from a new
        // stream with the same name.
        var part = new GroupPart
        {
            Group = g,
            Info = new JsonObject
            {
                ["Key"] = g.Key,
                ["Name"] = g.Name,
                ["Members"] = new JsonArray(g.Members.Select(m => (JsonNode?)JsonValue.Create(m.Name)).ToArray()),
                ["Boy"] = g.Boy,
                ["Profile"] = WorldSeed.Placeholder(ProfilePath(g)),
                ["Banner"] = WorldSeed.Placeholder(BannerPath(g)),
                ["FC"] = g.Featured ? stats.NextLong(8000, 60000) : stats.NextLong(120, 9000),
                ["No1"] = g.Featured ? stats.Next(1, 12) : stats.Next(0, 3),
                ["No2"] = g.Featured ? stats.Next(1, 14) : stats.Next(0, 4),
                ["No3"] = g.Featured ? stats.Next(1, 16) : stats.Next(0, 5),
            },
            Achv = new JsonObject
            {
                ["Quiz"] = ChooseQuizzes(seed, g, world).Chosen.Count,
                ["Face"] = g.Members.Count,
                ["IntroSong"] = SongCount(g),
            },
        };
        if (draw)
        {
            part.Files.Add(new WorldFile(ProfilePath(g), Scenes.GroupPhoto(g, art.Fork("photo")), Jpeg));
            part.Files.Add(new WorldFile(BannerPath(g), Scenes.Banner(g, art.Fork("banner")), Jpeg));
        }
        // Added even when nothing is drawn, so a catalogue made without pictures still lists the
        // group as a candidate under its photo's placeholder.
        part.Candidates.Add((g.Key, WorldSeed.Placeholder(ProfilePath(g))));
        return part;
    }

    /// <summary>The group's content: member portraits, quizzes, faces, songs and puzzle photos.</summary>
    public static void AddContent(int seed, DemoGroup g, IReadOnlyList<DemoGroup> world, GroupPart part)
    {
        // Portraits come first because AddPortraits returns the art stream that the steps below
        // take their forks from.
        var art = AddPortraits(seed, g, part);
        Quizzes(seed, g, world, part, art);
        Faces(seed, g, part, art);
        if (g.Featured) Songs(seed, g, part, art);
        Puzzles(g, part, art);
    }

    /// <summary>The members' portraits (the cups' candidates); gives the group's art stream the rest of its content goes on with.</summary>
    public static WorldRandom AddPortraits(int seed, DemoGroup g, GroupPart part)
    {
        var art = WorldRandom.For(seed, g.Index, "art");
        for (var i = 0; i < g.Members.Count; i++)
        {
            var path = PortraitPath(g, i);
            // Each picture gets a fork labelled with its own index, such as "portrait0", so labels
            // must stay distinct within the art stream.
            part.Files.Add(new WorldFile(path, Scenes.Portrait(g.Members[i], g.Lore.Colour, art.Fork("portrait" + i)), Jpeg));
            part.Candidates.Add((MemberCandidate(g, g.Members[i]), WorldSeed.Placeholder(path)));
        }
        return art;
    }

    /// <summary>
    /// Featured groups have four songs, or five when the index divides by three, but never more
    /// than the lore has titles: index 6 gives 5, or 4 with just four titles. That cap keeps Songs
    /// within the title list. Other groups have none.
    /// </summary>
    private static int SongCount(DemoGroup g) => g.Featured ? Math.Min(g.Lore.Songs.Count, 4 + (g.Index % 3 == 0 ? 1 : 0)) : 0;

    /// <summary>The group's quizzes, and the stream that goes on to give their answer counters.</summary>
    private static (List<QuizDraft> Chosen, WorldRandom Rng) ChooseQuizzes(int seed, DemoGroup g, IReadOnlyList<DemoGroup> world)
    {
        var rng = WorldRandom.For(seed, g.Index, "quiz");
        var all = QuizWriter.All(g, world, rng);
        // A featured group keeps every written quiz and spends no draws on sampling.
        if (g.Featured) return (all, rng);
        var chosen = rng.Sample(all, Math.Min(all.Count, rng.Next(3, 7)));
        // every group keeps at least one quiz with a picture of its own
        if (chosen.All(q => q.Picture == QuizPicture.Banner))
        {
            var pictured = all.Where(q => q.Picture != QuizPicture.Banner).ToList();
            if (pictured.Count > 0) chosen[^1] = rng.Pick(pictured);
        }
        return (chosen, rng);
    }

    /// <summary>
    /// Splits a random number of plays into right and wrong answers at a rate between 0.22 and
    /// easiest. With 100 plays, a draw of 0.5 and easiest 0.9, the rate is 0.22 + 0.5 * 0.68 =
    /// 0.56, giving 56 right and 44 wrong.
    /// </summary>
    private static (long Right, long Wrong) Counters(WorldRandom rng, double easiest = 0.9)
    {
        var total = rng.NextLong(40, 1600);
        var rate = 0.22 + rng.NextDouble() * (easiest - 0.22);
        // The clamp leaves at least one right and one wrong answer, and the two counters still add
        // up to total.
        var right = Math.Clamp((long)Math.Round(total * rate), 1, total - 1);
        return (right, total - right);
    }

    private static int Quizzes(int seed, DemoGroup g, IReadOnlyList<DemoGroup> world, GroupPart part, WorldRandom art)
    {
        // The stream comes back already advanced by the writing and sampling, and the counters
        // below go on from there, so a change in QuizWriter's draws also changes them.
        var (chosen, rng) = ChooseQuizzes(seed, g, world);
        var data = new JsonObject();
        for (var i = 0; i < chosen.Count; i++)
        {
            var q = chosen[i];
            var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var url = "";
            // Banner quizzes have no file of their own and keep an empty Url.
            if (q.Picture != QuizPicture.Banner)
            {
                var path = $"Quiz/{g.Key}/{key}.jpg";
                // Member is set on each Spotlight quiz that QuizWriter writes, which is what the
                // null-forgiving mark relies on.
                var bytes = q.Picture == QuizPicture.Spotlight
                    ? Scenes.QuizSpotlight(g, q.Member!, art.Fork("quiz" + key))
                    : Scenes.QuizLightStick(g, art.Fork("quiz" + key));
                part.Files.Add(new WorldFile(path, bytes, Jpeg));
                url = WorldSeed.Placeholder(path);
            }
            var (rc, wc) = Counters(rng);
            data[key] = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = g.Key,
                ["Q"] = q.Q,
                ["R"] = q.R,
                ["W1"] = q.W1,
                ["W2"] = q.W2,
                ["W3"] = q.W3,
                ["Desc"] = q.Desc,
                ["UID"] = "",
                ["Url"] = url,
                ["RC"] = rc,
                ["WC"] = wc,
            };
        }
        // Keys in Data run from "0" to Cnt - 1 without gaps, here and for faces and songs.
        part.Quiz["Cnt"] = (long)chosen.Count;
        part.Quiz["Data"] = data;
        return chosen.Count;
    }

    private static int Faces(int seed, DemoGroup g, GroupPart part, WorldRandom art)
    {
        var rng = WorldRandom.For(seed, g.Index, "face");
        var data = new JsonObject();
        for (var i = 0; i < g.Members.Count; i++)
        {
            var m = g.Members[i];
            var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // ProfilePhotoMaker builds this same path by hand to reuse the face picture; if the
            // two differ, it silently drops that picture from its posts.
            var path = $"Face/{g.Key}/{key}.jpg";
            var (bytes, marks) = Scenes.FacePhoto(m, g.Lore.Colour, art.Fork("face" + key));
            part.Files.Add(new WorldFile(path, bytes, Jpeg));
            var faceWidth = marks.Face.Width;
            var eye = rng.Chance(0.5) ? marks.LeftEye : marks.RightEye;
            // Moves the centre from the mouth towards the nose: halfway across and a third of the
            // way up. With the mouth at y 300 and the nose at y 240, it lies at (600 + 240) / 3 =
            // 280.
            var mouth = new SkiaSharp.SKPoint((marks.Mouth.X + marks.Nose.X) / 2, (marks.Mouth.Y * 2 + marks.Nose.Y) / 3);
            // Width is how much of the photo, in pixels, a step should show, and Frame is the
            // width it is shown in. The order matters, since ZoomArr and PointArr follow it: close
            // details first, the whole face last.
            var steps = new (SkiaSharp.SKPoint Centre, float Width, float Frame)[]
            {
                (eye, faceWidth * 0.4f, SmallStepWidth),
                (mouth, faceWidth * 0.38f, SmallStepWidth),
                (marks.Mark, faceWidth * 0.48f, SmallStepWidth),
                (new SkiaSharp.SKPoint(marks.Face.MidX, marks.Face.MidY), faceWidth * 1.05f, WideStepWidth),
            };
            var zoom = new JsonArray();
            var points = new JsonArray();
            foreach (var (centre, width, frame) in steps)
            {
                // Varies the width by up to 6 percent either way, so zooms differ between faces.
                // For a face 250 pixels wide, the eye step shows about 100 pixels, a zoom near 275
                // / 100 = 2.75; the whole face shows about 262.5, near 862 / 262.5 = 3.28.
                var w = width * rng.Range(0.94f, 1.06f);
                zoom.Add(MathF.Round(frame / w, 3));
                // relative to the photo's centre, in its pixels, y down like the layout
                points.Add(new JsonObject
                {
                    ["x"] = MathF.Round(centre.X + rng.Range(-4, 4) - Scenes.FacePhotoSize / 2f, 1),
                    ["y"] = MathF.Round(centre.Y + rng.Range(-4, 4) - Scenes.FacePhotoSize / 2f, 1),
                });
            }
            var (rc, wc) = Counters(rng, 0.8);
            data[key] = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = g.Key,
                ["Name"] = m.Name,
                ["Url"] = WorldSeed.Placeholder(path),
                ["ZoomArr"] = zoom,
                ["PointArr"] = points,
                ["UID"] = "",
                ["RC"] = rc,
                ["WC"] = wc,
            };
        }
        part.Face["Cnt"] = (long)g.Members.Count;
        part.Face["Data"] = data;
        return g.Members.Count;
    }

    private static int Songs(int seed, DemoGroup g, GroupPart part, WorldRandom art)
    {
        var stats = WorldRandom.For(seed, g.Index, "song-stats");
        var count = SongCount(g);
        var data = new JsonObject();
        // the synth is the slowest part of a group; its songs are independent, so they run side by side
        var synthesised = new SynthSong[count];
        var encoded = new byte[count][];
        // Each pass opens its own stream from the song's index and writes just its own array
        // slots, so no lock is needed and the result does not depend on which song finishes first.
        Parallel.For(0, count, i =>
        {
            synthesised[i] = SongSynth.Make(WorldRandom.For(seed, g.Index, "song" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            encoded[i] = OggOpus.FromWav(synthesised[i].Wav);
        });
        // Runs in order after the parallel part, because the part's lists, the shared art stream
        // and the stats stream are not to be used from several threads, and the counters depend on
        // draw order.
        for (var i = 0; i < count; i++)
        {
            var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var title = g.Lore.Songs[i];
            var song = synthesised[i];
            var songPath = $"IntroSong/{g.Key}/{key}.opus";
            var coverPath = $"IntroSong/{g.Key}/{key}.jpg";
            part.Files.Add(new WorldFile(songPath, encoded[i], Opus));
            part.Files.Add(new WorldFile(coverPath, Scenes.Cover(g, title, art.Fork("cover" + key)), Jpeg));
            part.Songs.Add(new DemoSong(g.Key, key, title, song.Melody, song.Seconds, songPath));
            var (rc, wc) = Counters(stats, 0.85);
            data[key] = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = g.Key,
                ["Name"] = title,
                ["Song_Url"] = WorldSeed.Placeholder(songPath),
                ["Image_Url"] = WorldSeed.Placeholder(coverPath),
                ["UID"] = "",
                ["RC"] = rc,
                ["WC"] = wc,
            };
        }
        part.IntroSong = new JsonObject { ["Cnt"] = (long)count, ["Data"] = data };
        return count;
    }

    private static void Puzzles(DemoGroup g, GroupPart part, WorldRandom art)
    {
        var data = new JsonObject();
        var photos = new List<byte[]> { Scenes.PuzzleGroup(g, art.Fork("puzzle-group")) };
        var solos = g.Featured ? 2 : 1;
        for (var s = 0; s < solos; s++)
        {
            // Starts with the leader and wraps past the end of the list: with five members and the
            // leader at 4, a featured group shows members 4 and 0.
            var m = g.Members[(g.Lore.Leader + s) % g.Members.Count];
            photos.Add(Scenes.PuzzleSolo(g, m, art.Fork("puzzle-solo" + s)));
        }
        // Photo 0 is the group picture and the solos follow, so the index serves as both file name
        // and key.
        for (var i = 0; i < photos.Count; i++)
        {
            var path = $"SlidingPuzzle/{g.Key}/{i}.jpg";
            part.Files.Add(new WorldFile(path, photos[i], Jpeg));
            data[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = WorldSeed.Placeholder(path);
        }
        part.Puzzle["Data"] = data;
    }
}
