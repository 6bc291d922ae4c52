using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Groups;

/// <summary>
/// One round tile of the group picker: the group's picture (or its key on a coloured disc until the
/// picture arrives), the key below, a heart on favourites and a check on chosen tiles.
/// </summary>
public sealed class GroupItem : Component
{
    private static readonly Color[] FallbackColours =
    [
        // deep tones only: the key is written on them in white
        Palette.PinkDeep, Palette.LilacDeep, Palette.MintDeep, Palette.SkyDeep, Palette.BronzeDeep, Palette.Heart, Palette.SilverDeep,
    ];

    [Bind("Ring")] public Image backImage = null!;
    [Bind("NamePlate")] public Image namePlateImage = null!;
    [Bind("NamePlate/Name")] public Label groupNameText = null!;
    [Bind("Picture")] public RawImage groupRawImage = null!;
    [Bind("Fallback")] public Image fallbackImage = null!;
    [Bind("Fallback/Initial")] public Label fallbackText = null!;
    [Bind("Select")] public Image selectImage = null!;
    [Bind("Heart")] public Image heartImage = null!;

    public GroupItemController? Controller;
    public string group = "";
    public bool isSelected;

    // The round copy made from the service's picture belongs to the tile.
    private Texture? roundPicture;

    /// <summary>The tile's node (its place in the list and its visibility).</summary>
    public Node go => Node;

    public Node rect => Node;

    /// <summary>True when the tile shows a picture rather than its key.</summary>
    public bool HasPicture => groupRawImage.Node.ActiveSelf && groupRawImage.Texture != null;

    public void SetUp(GroupItemController controller, string key)
    {
        Controller = controller;
        group = key;
        Node.Name = "Group_" + key;
        groupNameText.Text = key;
        fallbackText.Text = key;
        fallbackImage.Color = FallbackColourOf(key);
        ClearPicture();
        if (Node.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnClick);
        }
    }

    /// <summary>Puts the group's picture on the tile, cut round; none keeps the key on its disc.</summary>
    public void SetPicture(Texture? picture)
    {
        if (picture?.Pixels == null) return;
        ClearPicture();
        roundPicture = RoundPicture.Cut(picture);
        groupRawImage.Texture = roundPicture;
        groupRawImage.Node.SetActive(true);
        fallbackImage.Node.SetActive(false);
    }

    private void ClearPicture()
    {
        roundPicture?.Dispose();
        roundPicture = null;
        groupRawImage.Texture = null;
        groupRawImage.Node.SetActive(false);
        fallbackImage.Node.SetActive(true);
    }

    public void OnClick() => Controller?.OnItemClicked(this);

    /// <summary>Chosen: the check shows, the ring and the name plate turn dark and the name white.</summary>
    public void SetSelected(bool value)
    {
        isSelected = value;
        selectImage.Node.SetActive(value);
        backImage.Color = value ? Palette.Ink : Palette.White;
        namePlateImage.Color = value ? Palette.Ink : Palette.White;
        groupNameText.Color = value ? Palette.White : Palette.Ink;
    }

    public void SetHeart(bool value) => heartImage.Node.SetActive(value);

    public bool HasHeart => heartImage.Node.ActiveSelf;

    public bool IsShown => Node.ActiveSelf;

    public void SetShown(bool value) => Node.SetActive(value);

    /// <summary>A colour of the house palette picked by the key, the same on every run and machine.</summary>
    public static Color FallbackColourOf(string key)
    {
        // FNV-1a: string hashes change between runs, the tile colours must not.
        var h = 2166136261u;
        foreach (var ch in key)
        {
            h ^= ch;
            h *= 16777619u;
        }
        return FallbackColours[h % (uint)FallbackColours.Length];
    }

    protected override void OnDestroy()
    {
        roundPicture?.Dispose();
        roundPicture = null;
    }
}
