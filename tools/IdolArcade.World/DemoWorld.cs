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
        var groups = Planner.Plan(seed);
        var parts = new GroupPart[groups.Count];
        var worldTree = new JsonObject();
        var worldFiles = new List<WorldFile>();
        FanPart? fans = null;
        // two extra jobs for the parts that span groups (-1) and the fans (-2); the big groups start first so no thread is left
        // with a long one at the end. Each job writes only its own slot, so the order of work is free.
        var jobs = groups.OrderByDescending(g => g.Featured).ThenByDescending(g => g.Members.Count).Select(g => g.Index).Prepend(-2).Prepend(-1).ToList();
        Parallel.ForEach(Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering), i =>
        {
            if (i == -1) WorldMaker.Add(seed, groups, worldTree, worldFiles);
            else if (i == -2) fans = FanMaker.Make(seed, groups);
            else parts[i] = GroupMaker.Make(seed, groups[i], groups);
        });

        var info = new JsonObject();
        var achv = new JsonObject();
        var quiz = new JsonObject();
        var face = new JsonObject();
        var intro = new JsonObject();
        var puzzle = new JsonObject();
        var files = new List<WorldFile>();
        var songs = new List<DemoSong>();
        foreach (var p in parts)
        {
            var key = p.Group.Key;
            info[key] = p.Info;
            achv[key] = p.Achv;
            quiz[key] = p.Quiz;
            face[key] = p.Face;
            if (p.IntroSong != null) intro[key] = p.IntroSong;
            puzzle[key] = p.Puzzle;
            files.AddRange(p.Files);
            songs.AddRange(p.Songs);
        }
        files.AddRange(worldFiles);
        if (fans == null) throw new InvalidOperationException("the fans were not made");
        files.AddRange(fans.Files);

        var tree = new JsonObject
        {
            ["GroupInfo"] = info,
            ["Achv"] = achv,
            ["Quiz"] = quiz,
            ["Face"] = face,
            ["IntroSong"] = intro,
            ["SlidingPuzzle"] = puzzle,
        };
        foreach (var name in new[] { "SameCard", "TempWorldCup", "WorldCup", "PopUp" })
        {
            var node = worldTree[name] ?? throw new InvalidOperationException($"the world part '{name}' was not made");
            worldTree.Remove(name);
            tree[name] = node;
        }
        tree["Users"] = fans.Users;
        tree["Rank"] = fans.Rank;
        return new WorldSeed(seed, tree, files, groups, songs, fans.Fans, fans.Week);
    }
}
