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
}
