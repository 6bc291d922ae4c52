using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>One of the nine candidates of a grid page: picture and name; a tap picks it.</summary>
public sealed class WorldCupGridItem : Component, ILayoutLoaded
{
    [Bind("Label")] public Label label = null!;
    [Bind("PictureFrame/Picture")] public RawImage picture = null!;
    [Bind("PictureFrame/Default")] public Node standIn = null!;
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
        Node.SetActive(false);
    }

    public void Show(WorldCupHub hub, string candidate)
    {
        Node.SetActive(true);
        label.Text = Groups.GroupNames.Member(candidate);
        View.Show(hub, candidate);
    }
}
