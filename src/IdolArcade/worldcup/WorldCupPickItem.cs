using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>One side of a match: the candidate's picture and name in a frame that turns green when chosen.</summary>
public sealed class WorldCupPickItem : Component, ILayoutLoaded
{
    public static readonly Color Chosen = Palette.MintDeep;

    [Bind("Label")] public Label label = null!;
    [Bind("PictureFrame/Picture")] public RawImage picture = null!;
    [Bind("PictureFrame/Default")] public Node standIn = null!;
    [Bind("Frame")] public Image frame = null!;
    private CandidateView? view;

    /// <summary>The item's own button (the screen's set-up may come before the item's).</summary>
    public Button? button => Node.GetComponent<Button>();

    private CandidateView View => view ??= new CandidateView(picture, standIn);

    public void OnLayoutLoaded()
    {
        Init();
    }

    public string Candidate => View.Name;

    public bool HasPicture => View.HasPicture;

    public void Init()
    {
        label.Text = "";
        View.Clear();
        SetFrame(false);
    }

    public void Show(WorldCupHub hub, string candidate)
    {
        Init();
        label.Text = Groups.GroupNames.Member(candidate);
        View.Show(hub, candidate);
    }

    public void SetFrame(bool chosen) => frame.Color = chosen ? Chosen : Palette.White;
}
