/*
 * Loads the coin and XP reward arrays from one JSON resource and hands them out only once all four
 * have the expected length and no negative entry. Instances built without Load skip these checks
 * and start with empty arrays.
 */
using IdolArcade.Platform.Resources;

namespace IdolArcade.App;

/// <summary>The per-round and per-difficulty reward tables that ship beside the first scene's layout.</summary>
public sealed class RewardTables
{
    public const int Rounds = 20;
    public const int Levels = 5;
    public const string Path = "layouts/Scene/RewardTables.json";

    /// <summary>
    /// An array left at its empty default fails the length check in Load, so it cannot pass as zero
    /// rewards.
    /// </summary>
    public int[] RoundReward_Coin { get; set; } = [];
    public int[] RoundReward_XP { get; set; } = [];
    public int[] LevelReward_Coin { get; set; } = [];
    public int[] LevelReward_XP { get; set; } = [];

    public static RewardTables Load(IResourceProvider resources)
    {
        var t = resources.ReadJson<RewardTables>(Path);
        Check(t.RoundReward_Coin, Rounds, nameof(RoundReward_Coin));
        Check(t.RoundReward_XP, Rounds, nameof(RoundReward_XP));
        Check(t.LevelReward_Coin, Levels, nameof(LevelReward_Coin));
        Check(t.LevelReward_XP, Levels, nameof(LevelReward_XP));
        return t;
    }

    private static void Check(int[]? values, int length, string name)
    {
        // Null is tested first because Length and Any would throw on it; the message reports it as
        // 0 entries.
        if (values == null || values.Length != length)
            throw new InvalidDataException($"{Path}: {name} needs {length} entries, has {values?.Length ?? 0}");
        // Zero is a valid reward.
        if (values.Any(v => v < 0)) throw new InvalidDataException($"{Path}: {name} has a negative reward");
    }
}
