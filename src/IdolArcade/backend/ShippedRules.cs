using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Backend;

/// <summary>
/// The shared server's access rules ("rules.json", shipped beside the game), which the embedded engine
/// applies to the local player too, so the game on this machine meets the refusals it would meet there.
/// </summary>
public static class ShippedRules
{
    public const string FileName = "rules.json";

    private static readonly Lazy<AccessRules> Loaded = new(() => AccessRules.Load(Path.Combine(AppContext.BaseDirectory, FileName)));

    /// <summary>The rules; throws <see cref="FormatException"/> when the file is missing or wrong, so the game does not start without them.</summary>
    public static AccessRules Value => Loaded.Value;

    private static readonly Lazy<int> FanList = new(() =>
        Value.ListSize(CloudPath.Parse("Rank/Fan/any")) ?? throw new FormatException(FileName + " gives the fan rankings no size"));

    /// <summary>How many players a group's fan ranking holds: the size the rules' fans check allows, so the game keeps the lists the server accepts.</summary>
    public static int FanListSize => FanList.Value;
}
