using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;

namespace IdolArcade.Groups;

/// <summary>The picker with fixture groups for the screen gallery: two favourites, two groups chosen for a quiz.</summary>
public static class SelectGroupGallery
{
    private static readonly (string Key, string Name, bool Boy)[] Groups =
    [
        ("LUMIPOP", "루미팝", false), ("NOVAREEF", "노바리프", true), ("HALCYRO", "할시로", false), ("STARLOOP", "스타루프", false),
        ("ORBITONE", "오르비톤", true), ("MINTARIA", "민타리아", false), ("BOLTRIVE", "볼트라이브", true), ("AURELLIS", "오렐리스", false),
        ("IONWAKE", "아이온웨이크", true), ("PEACHVEIL", "피치베일", false), ("ZEPHYRIK", "제피릭", true), ("DEWDROPIA", "듀드로피아", false),
    ];

    /// <summary>The groups whose games the gallery plays; the last is one of the world's featured groups, with songs.</summary>
    public static IReadOnlyList<string> Played { get; } = ["LUMIPOP", "STARLOOP", "NOVAREEF", "ORBITONE"];

    /// <summary>
    /// The fixture groups: the gallery world's own records (names, pictures, fans) where it has them, else
    /// bare records (tests run the gallery without a world). Each call gives copies a fixture may change.
    /// </summary>
    public static IReadOnlyDictionary<string, GroupInfo> Catalogue()
    {
        var world = GameApp.Current?.Options.Gallery;
        var map = new Dictionary<string, GroupInfo>();
        foreach (var (key, name, boy) in Groups)
            map[key] = world != null && world.Groups.TryGetValue(key, out var info)
                ? RecordJson.TryRead<GroupInfo>(RecordJson.Write(info))!
                : new GroupInfo { Key = key, Name = name, Boy = boy };
        return map;
    }

    public static void Show(GameApp app)
    {
        var picker = SelectGroupWindow.Instance!;
        picker.Catalogue = Catalogue();
        picker.Favourites = new User { P1 = "STARLOOP", P2 = "NOVAREEF" };
        picker.Show(TypeOfGame.Quiz);
        foreach (var key in new[] { "STARLOOP", "MINTARIA" })
            if (picker.groupItemController.ItemOf(key) is { } item && !item.isSelected) picker.groupItemController.OnItemClicked(item);
        // without a world (tests) a few tiles get a picture from the app's own art, the others keep their key
        if (app.Options.Gallery == null && app.Scene.Sprites.Get("avatar/default")?.Texture is { } art)
            foreach (var key in new[] { "NOVAREEF", "HALCYRO", "IONWAKE" })
                picker.groupItemController.ItemOf(key)?.SetPicture(art);
    }
}
