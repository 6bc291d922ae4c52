using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Main;

namespace IdolArcade.Groups;

/// <summary>The picker with fixture groups for the screen gallery: two favourites, two groups chosen for a quiz.</summary>
public static class SelectGroupGallery
{
    private static readonly (string Key, string Name, bool Boy)[] Groups =
    [
        ("LUMI", "루미", false), ("NOVA", "노바", true), ("HARU", "하루", false), ("STELLA", "스텔라", false),
        ("ORBIT", "오르빗", true), ("MINT", "민트", false), ("BLAZE", "블레이즈", true), ("ARIA", "아리아", false),
        ("ECHO", "에코", true), ("PEACH", "피치", false), ("ZEN", "젠", true), ("DAWN", "던", false),
    ];

    public static IReadOnlyDictionary<string, GroupInfo> Catalogue()
    {
        var map = new Dictionary<string, GroupInfo>();
        foreach (var (key, name, boy) in Groups) map[key] = new GroupInfo { Key = key, Name = name, Boy = boy };
        return map;
    }

    public static void Show(GameApp app)
    {
        var picker = SelectGroupWindow.Instance!;
        picker.Catalogue = Catalogue();
        picker.Favourites = new User { P1 = "STELLA", P2 = "NOVA" };
        picker.Show(TypeOfGame.Quiz);
        foreach (var key in new[] { "STELLA", "MINT" })
            if (picker.groupItemController.ItemOf(key) is { } item && !item.isSelected) picker.groupItemController.OnItemClicked(item);
        // the gallery has no server: a few tiles get a picture from the app's own art, the others keep their key
        if (app.Scene.Sprites.Get("avatar/default")?.Texture is { } art)
            foreach (var key in new[] { "NOVA", "HARU", "ECHO" })
                picker.groupItemController.ItemOf(key)?.SetPicture(art);
    }
}
