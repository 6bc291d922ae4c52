using IdolArcade.App;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>
/// The full screen that stands in for a game screen that is not built yet: the game's name, the
/// chosen groups and the way back. The back key hides it.
/// </summary>
public sealed class ComingSoonCanvas : SingletonPrefab<ComingSoonCanvas>
{
    [Bind("Card/GameName")] public Label gameNameText = null!;
    [Bind("Card/Groups")] public Label groupsText = null!;
    [Bind("Card/Icon")] public Image gameIcon = null!;
    [Bind("Card/BackBtn")] public Button backBtn = null!;
    [Bind("TopBar/CloseBtn")] public Button closeBtn = null!;

    /// <summary>The game this screen stands in for, and the groups chosen for it.</summary>
    public TypeOfGame game { get; private set; }
    public string groups { get; private set; } = "";

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        backBtn.OnClick.AddListener(Hide);
        closeBtn.OnClick.AddListener(Hide);
    }

    public void Show(TypeOfGame game, string groups)
    {
        base.Show();
        this.game = game;
        this.groups = groups ?? "";
        gameNameText.Text = GameItem.TitleOf(game);
        if (Scene?.Sprites.Get(GameItem.IconOf(game)) is { } icon) gameIcon.Sprite = icon;
        // group keys come from the catalogue: shown as written, never as markup
        groupsText.RichText = false;
        var names = this.groups.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        groupsText.Text = names.Length == 0 ? "" : "선택한 그룹  " + string.Join(" · ", names);
    }
}
