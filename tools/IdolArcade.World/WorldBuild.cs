using System.Text.Json.Nodes;
using IdolArcade.World.Content;

namespace IdolArcade.World;

/// <summary>A world being made: the plan and the parts each job fills in.</summary>
internal sealed class WorldBuild(int seed, IReadOnlyList<DemoGroup> groups)
{
    public int Seed { get; } = seed;
    public IReadOnlyList<DemoGroup> Groups { get; } = groups;
    public GroupPart[] Parts { get; } = new GroupPart[groups.Count];
    public JsonObject WorldTree { get; } = new();
    public List<WorldFile> WorldFiles { get; } = [];
    public FanPart? Fans { get; set; }
    public BoardPart? Boards { get; set; }
    /// <summary>Each featured group's profile-photo posts, made by its content job.</summary>
    public JsonObject?[] Photos { get; } = new JsonObject?[groups.Count];
}
