/*
 * Finds the server's rules.json by climbing from the test output folder through its parents, then
 * loads it on first use and shares the result.
 */
using IdolArcade.Cloud.Database;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>The rules file the server ships, read once.</summary>
internal static class ShippedRules
{
    public static string File
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var file = Path.Combine(d.FullName, "src", "IdolArcade.Server", "rules.json");
                if (System.IO.File.Exists(file)) return file;
            }
            throw new FileNotFoundException("src/IdolArcade.Server/rules.json not found");
        }
    }

    /// <summary>
    /// A failed search or load is kept as well, and thrown again at each later use.
    /// </summary>
    private static readonly Lazy<AccessRules> Loaded = new(() => AccessRules.Load(File));

    public static AccessRules Value => Loaded.Value;
}
