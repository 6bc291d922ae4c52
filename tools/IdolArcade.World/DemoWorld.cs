using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using IdolArcade.World.Content;

namespace IdolArcade.World;

/// <summary>
/// The demo world: 72 invented groups with their members, pictures, quizzes, faces, intro songs,
/// puzzle photos, world cups and announcements, and the fans who vote for them, all made by code from one seed.
/// </summary>
public static class DemoWorld
{
    public const int DefaultSeed = 20261223;

    /// <summary>
    /// Generates the world. Groups are drawn in parallel, each from streams seeded by the world seed and
    /// its index, and put together in group order, so the result never depends on thread timing.
    /// </summary>
    public static WorldSeed Generate(int seed = DefaultSeed)
    {
        var build = MakeCatalogue(seed, null, null, draw: true);
        MakeContent(build, null, null, Environment.ProcessorCount);
        return Assemble(build);
    }

    /// <summary>
    /// The first stage whole (groups, pictures, announcements, fans), every member's portrait (the cups show
    /// them) and the rest of the second stage for the groups in <paramref name="contentFor"/> only: a world to
    /// show screens with, made in a few seconds instead of a minute.
    /// </summary>
    public static WorldSeed Sample(IReadOnlyCollection<string> contentFor, int seed = DefaultSeed)
    {
        var build = MakeCatalogue(seed, null, null, draw: true);
        Parallel.ForEach(build.Groups, g =>
        {
            if (contentFor.Contains(g.Key)) GroupMaker.AddContent(seed, g, build.Groups, build.Parts[g.Index]);
            else GroupMaker.AddPortraits(seed, g, build.Parts[g.Index]);
        });
        return Assemble(build);
    }

    /// <summary>
    /// The first stage, what start-up and the main screen read: every group's record, totals, photo and
    /// banner; the parts that span groups (cups, ticker, announcements, card stats); the fans with their
    /// votes, rankings and avatars. Jobs run in parallel; with <paramref name="onFiles"/> each job's files
    /// go to it as soon as the job is done (on its thread) instead of being kept. Without
    /// <paramref name="draw"/> the groups' pictures and the fans are left out (their records are already stored).
    /// </summary>
    internal static WorldBuild MakeCatalogue(int seed, Action<IReadOnlyList<WorldFile>>? onFiles, Action? onJobDone, bool draw)
    {
        var build = new WorldBuild(seed, Planner.Plan(seed));
        var groups = build.Groups;
        // two extra jobs for the parts that span groups (-1) and the fans (-2); each job writes only its own
        // slot, so the order of work is free
        var jobs = groups.Select(g => g.Index).Prepend(-2).Prepend(-1).Where(i => draw || i != -2).ToList();
        try
        {
            DrawCatalogue(seed, build, jobs, draw, onFiles, onJobDone);
        }
        finally
        {
            Art.Light.DropSpare();
        }
        return build;
    }

    private static void DrawCatalogue(int seed, WorldBuild build, List<int> jobs, bool draw, Action<IReadOnlyList<WorldFile>>? onFiles, Action? onJobDone)
    {
        var groups = build.Groups;
        Parallel.ForEach(Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering), i =>
        {
            List<WorldFile> made;
            if (i == -1)
            {
                WorldMaker.Add(seed, groups, build.WorldTree, build.WorldFiles);
                made = build.WorldFiles;
            }
            else if (i == -2)
            {
                build.Fans = FanMaker.Make(seed, groups);
                made = build.Fans.Files;
            }
            else
            {
                build.Parts[i] = GroupMaker.MakeCatalogue(seed, groups[i], groups, draw);
                made = build.Parts[i].Files;
            }
            Hand(made, onFiles);
            onJobDone?.Invoke();
        });
    }

    /// <summary>The second stage: every group's portraits, quizzes, faces, songs and puzzles, at most <paramref name="parallel"/> at a time.</summary>
    internal static void MakeContent(WorldBuild build, Action<IReadOnlyList<WorldFile>>? onFiles, Action? onJobDone, int parallel)
    {
        var groups = build.Groups;
        // the big groups start first, so no thread is left with a long one at the end
        var jobs = groups.OrderByDescending(g => g.Featured).ThenByDescending(g => g.Members.Count).Select(g => g.Index).ToList();
        // the boards and the group pages' photos need the fans, whose records the first stage may have stored already (a resume)
        var fans = (build.Fans ?? FanMaker.Make(build.Seed, groups)).Fans;
        try
        {
            DrawContent(build, jobs, fans, onFiles, onJobDone, parallel);
        }
        finally
        {
            Art.Light.DropSpare();
        }
    }

    private static void DrawContent(WorldBuild build, List<int> jobs, IReadOnlyList<DemoFan> fans, Action<IReadOnlyList<WorldFile>>? onFiles, Action? onJobDone, int parallel)
    {
        var groups = build.Groups;
        Parallel.ForEach(Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
        {
            GroupMaker.AddContent(build.Seed, groups[i], groups, build.Parts[i]);
            // the photos copy pictures the job just made, before they are handed on
            if (groups[i].Featured) build.Photos[i] = ProfilePhotoMaker.ForGroup(build.Seed, groups[i], build.Parts[i].Files, fans);
            Hand(build.Parts[i].Files, onFiles);
            onJobDone?.Invoke();
        });
        build.Boards = BoardMaker.Make(build.Seed, groups, fans, build.WorldTree["TempWorldCup"] as JsonObject);
        Hand(build.Boards.Files, onFiles);
    }

    /// <summary>How many jobs the two stages run together.</summary>
    internal static int JobCount(IReadOnlyList<DemoGroup> groups) => groups.Count * 2 + 2;

    /// <summary>How many jobs the first stage runs when it draws (one per group, one for what spans groups, one for the fans).</summary>
    internal static int CatalogueJobCount(IReadOnlyList<DemoGroup> groups) => groups.Count + 2;

    private static void Hand(List<WorldFile> made, Action<IReadOnlyList<WorldFile>>? onFiles)
    {
        if (onFiles == null) return;
        onFiles(made.ToArray());
        made.Clear();
    }

    /// <summary>Puts the parts together in group order into one tree from the database root, plus the files still held.</summary>
    internal static WorldSeed Assemble(WorldBuild build)
    {
        var info = new JsonObject();
        var achv = new JsonObject();
        var quiz = new JsonObject();
        var face = new JsonObject();
        var intro = new JsonObject();
        var puzzle = new JsonObject();
        var files = new List<WorldFile>();
        var songs = new List<DemoSong>();
        foreach (var p in build.Parts)
        {
            var key = p.Group.Key;
            info[key] = p.Info.DeepClone();
            achv[key] = p.Achv.DeepClone();
            if (p.Quiz.Count > 0) quiz[key] = p.Quiz.DeepClone();
            if (p.Face.Count > 0) face[key] = p.Face.DeepClone();
            if (p.IntroSong != null) intro[key] = p.IntroSong.DeepClone();
            if (p.Puzzle.Count > 0) puzzle[key] = p.Puzzle.DeepClone();
            files.AddRange(p.Files);
            songs.AddRange(p.Songs);
        }
        files.AddRange(build.WorldFiles);
        if (build.Boards != null) files.AddRange(build.Boards.Files);
        if (build.Fans != null) files.AddRange(build.Fans.Files);

        var tree = new JsonObject
        {
            ["GroupInfo"] = info,
            ["Achv"] = achv,
            ["Quiz"] = quiz,
            ["Face"] = face,
            ["IntroSong"] = intro,
            ["SlidingPuzzle"] = puzzle,
        };
        foreach (var name in new[] { "SameCard", "TempWorldCup", "WorldCup", "PopUp", Content.MailMaker.Node })
            tree[name] = (build.WorldTree[name] ?? throw new InvalidOperationException($"the world part '{name}' was not made")).DeepClone();
        if (build.Fans != null)
        {
            var users = build.Fans.Users.DeepClone().AsObject();
            BoardMaker.AddStaff(users);
            tree["Users"] = users;
            tree["Rank"] = build.Fans.Rank.DeepClone();
        }
        if (build.Boards != null) BoardMaker.AddTo(tree, build.Boards);
        // after the boards: the photos join what they hold
        ProfilePhotoMaker.AddTo(tree, build.Photos);
        return new WorldSeed(build.Seed, tree, files, build.Groups, songs, build.Fans?.Fans, build.Fans?.Week.DeepClone().AsObject());
    }
}
