using IdolArcade.Platform.Graphics;

namespace IdolArcade.App.Art;

/// <summary>
/// The generated sprite set: every sprite the screens name, drawn by code on first use.
/// </summary>
public static class UiArt
{
    /// <summary>Corner radius of "ui/panel" in texture pixels.</summary>
    public const int PanelRadius = 36;

    /// <summary>"ui/panel_shadow" extends this far past the panel on each side; grow the panel's rectangle by it.</summary>
    public const int ShadowPadding = 40;

    /// <summary>The mission buttons carry their glow in this margin around the button face.</summary>
    public const int MissionButtonPadding = 16;

    private static readonly (string Name, Func<Sprite> Make)[] Factories = Build();

    public static IReadOnlyList<string> Names { get; } = Factories.Select(f => f.Name).ToArray();

    /// <summary>Every name, the start-up screen's backgrounds and emblem first: they take the longest to draw and are shown first.</summary>
    public static IReadOnlyList<string> StartUpOrder { get; } =
        Names.OrderBy(n => n switch { "bg/intro" => 0, "logo/emblem" => 1, "bg/main" => 2, _ => 3 }).ToArray();

    public static void RegisterAll(SpriteRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var (name, make) in Factories) registry.Register(name, make);
    }

    /// <summary>Draws one sprite now, outside any registry (tools and previews).</summary>
    public static Sprite Create(string name)
    {
        foreach (var (n, make) in Factories)
            if (n == name) return make();
        throw new ArgumentException($"no generated sprite is called '{name}'", nameof(name));
    }

    private static (string, Func<Sprite>)[] Build()
    {
        var list = new List<(string, Func<Sprite>)>
        {
            ("ui/white", UiShapes.White),
            ("ui/panel", UiShapes.Panel),
            ("ui/panel_shadow", UiShapes.PanelShadow),
            ("ui/pill", UiShapes.Pill),
            ("ui/pill_outline", UiShapes.PillOutline),
            ("ui/circle", UiShapes.Circle),
            ("ui/ring", UiShapes.Ring),
            ("ui/bar_bg", UiShapes.BarBackground),
            ("ui/bar_fill", UiShapes.BarFill),
            ("ui/tab", UiShapes.Tab),
            ("ui/gradient_v", UiShapes.GradientV),
            ("ui/dot", UiShapes.Dot),
            ("bg/intro", Backgrounds.Intro),
            ("bg/main", Backgrounds.Calm),
            ("logo/emblem", Emblem.Make),
        };
        foreach (var (name, draw) in Icons.All)
            list.Add(("icon/" + name, () => Icons.Make("icon/" + name, draw)));
        for (var rank = 1; rank <= 3; rank++)
        {
            var r = rank;
            list.Add(($"medal/{r}", () => Badges.Medal(r)));
        }
        for (var rank = 1; rank <= 3; rank++)
        {
            var r = rank;
            list.Add(($"cupmedal/{r}", () => Badges.CupMedal(r)));
        }
        list.Add(("mission/btn_off", () => Badges.MissionButton(false)));
        list.Add(("mission/btn_on", () => Badges.MissionButton(true)));
        list.Add(("avatar/default", Badges.Avatar));
        for (var level = 0; level < Badges.TitleLevels; level++)
        {
            var l = level;
            list.Add(($"achv/title_{l}", () => Badges.Title(l)));
        }
        list.Add(("group/lock", Badges.GroupLock));
        list.Add(("group/add_0", () => Badges.GroupAdd(0)));
        list.Add(("group/add_1", () => Badges.GroupAdd(1)));
        list.Add(("card/back", GamePieces.CardBack));
        list.Add(("card/face", GamePieces.CardFace));
        list.Add(("card/glow", GamePieces.CardGlow));
        list.Add(("card/filler", GamePieces.CardFiller));
        list.Add(("card/combo", GamePieces.ComboBurst));
        list.Add(("puzzle/tray", GamePieces.PuzzleTray));
        list.Add(("puzzle/edge", GamePieces.PieceEdge));
        list.AddRange(CupArt.All());
        list.AddRange(GroupArt.All());
        return list.ToArray();
    }
}
