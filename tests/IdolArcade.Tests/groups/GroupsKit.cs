/*
 * Shared setup, taps and read-backs for the group tests. Start brings a game to its main screen
 * and loads the catalogue; after that Open, TapGroups, Submit and Answer act through the picker
 * and the confirmation, and the Stored helpers and FanCounts read what the backend holds. Picker
 * and Player are reached through static instances, so they can be used only once the game has
 * started.
 */
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Main;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.Groups;

/// <summary>A started game with a small catalogue, and the taps the picker tests share.</summary>
internal static class GroupsKit
{
    // A and C are boy groups; B already has no fans.
    public const string Catalogue = """
        {
          "A": { "Key": "A", "Name": "에이", "Boy": true, "FC": 3 },
          "B": { "Key": "B", "Name": "비", "Boy": false, "FC": 0 },
          "C": { "Key": "C", "Name": "씨", "Boy": true, "FC": 7 },
          "D": { "Key": "D", "Name": "디", "Boy": false, "FC": 1 }
        }
        """;

    /// <summary>
    /// Passing the same data folder twice lets a test play a second run on one device.
    /// </summary>
    public static GameFixture Start(string? dataFolder = null)
    {
        var f = new GameFixture(dataFolder: dataFolder);
        f.StartToMain();
        LoadCatalogue(f, Catalogue);
        return f;
    }

    public static void LoadCatalogue(GameFixture f, string json)
    {
        // Replaces the whole GroupInfo node on the server. The game learns of it only through the
        // load that follows, which needs frames to finish.
        f.Backend.Ref("GroupInfo").SetRawJsonValueAsync(json).GetAwaiter().GetResult();
        var load = f.OnMainLoop(f.Manager.GetGroupInfo);
        Assert.True(f.StepUntil(() => load.IsCompleted), "the catalogue did not load");
    }

    public static SelectGroupWindow Picker => SelectGroupWindow.Instance!;

    public static MainCanvas Player => MainCanvas.Instance!;

    /// <summary>Opens the picker the way a caller names it: a picker kind, a game kind, or "WorldCup" + sex.</summary>
    public static void Open(GameFixture f, string mode)
    {
        // The number after "WorldCup" is the sex, so "WorldCup2" gives 2. Without a number the
        // word falls through to the enums; a picker kind is tried before a game kind, and a name
        // in neither throws.
        if (mode.StartsWith("WorldCup", StringComparison.Ordinal) && mode.Length > "WorldCup".Length)
            Picker.ShowForWorldCup(int.Parse(mode["WorldCup".Length..], System.Globalization.CultureInfo.InvariantCulture));
        else if (Enum.TryParse<TypeOfSelectGroup>(mode, out var pick)) Picker.Show(pick);
        else Picker.Show(Enum.Parse<TypeOfGame>(mode));
        f.Host.Step();
    }

    public static void TapGroups(GameFixture f, string keys)
    {
        // Taps in the order given, which matters where the order of choice is kept. An empty
        // string taps nothing.
        foreach (var key in keys.Split(',', StringSplitOptions.RemoveEmptyEntries)) f.Host.Tap("Group_" + key);
    }

    public static void Submit(GameFixture f) => f.Host.Tap("SelectGroupWindow/MainRect/BottomRect/Submit");

    public static void Answer(GameFixture f, bool yes) => f.Host.Tap("ConfirmWindow/MainRect/BottomRect/" + (yes ? "Submit" : "Cancel"));

    public static string[] ListOrder() => Picker.groupItemController.InListOrder().Select(t => t.group).ToArray();

    /// <summary>
    /// Sorted by key, so a test can compare the ticks without knowing the tile order.
    /// </summary>
    public static string[] Checked() =>
        Picker.groupItemController.InListOrder().Where(t => t.selectImage.Node.ActiveSelf).Select(t => t.group).Order(StringComparer.Ordinal).ToArray();

    public static string PubPath(GameFixture f) => f.Backend.UserPath(f.Backend.MyUID)! + "/Pub";

    /// <summary>Sets the player's favourites on the server and in the device copy.</summary>
    public static void SetFavourites(GameFixture f, string p1, string p2)
    {
        // Updates these two members only; the rest of the public record stays.
        f.Backend.Ref(PubPath(f)).UpdateChildrenAsync(new Dictionary<string, object?> { ["P1"] = p1, ["P2"] = p2 }).GetAwaiter().GetResult();
        Player.publicUser.P1 = p1;
        Player.publicUser.P2 = p2;
    }

    public static (string P1, string P2) StoredFavourites(GameFixture f)
    {
        var pub = f.Backend.Ref(PubPath(f)).GetValueAsync().GetAwaiter().GetResult();
        return ((string)pub.Child("P1").Value!, (string)pub.Child("P2").Value!);
    }

    public static long StoredCoins(GameFixture f) =>
        Convert.ToInt64(f.Backend.CoinRef!.GetValueAsync().GetAwaiter().GetResult().Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored fan counts as "A3,B0,C7,D1".</summary>
    public static string FanCounts(GameFixture f)
    {
        var root = f.Backend.Ref("GroupInfo").GetValueAsync().GetAwaiter().GetResult();
        // A count that is missing or not a whole number shows as -1, as in "A-1", so it cannot
        // pass for 0.
        return string.Join(",", root.Children.Select(g => g.Key + (g.Child("FC").Value is long n ? n : -1)));
    }
}
