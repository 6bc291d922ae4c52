using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>The progress dots: one per match of a stage (or page of the grid); played ones are marked.</summary>
public sealed class PageNavi : Component, ILayoutLoaded
{
    public Image[] NaviImageArr = [];
    public Sprite? OriginSprite { get; set; }
    public Sprite? ActiveSprite { get; set; }

    public void OnLayoutLoaded()
    {
        if (NaviImageArr.Length == 0) NaviImageArr = Node.Children.Select(c => c.GetComponent<Image>()).OfType<Image>().ToArray();
    }

    /// <summary>Shows <paramref name="pageNum"/> dots, none marked; the others are hidden.</summary>
    public void SetUp(int pageNum)
    {
        for (var i = 0; i < NaviImageArr.Length; i++)
        {
            NaviImageArr[i].Sprite = OriginSprite;
            NaviImageArr[i].Node.SetActive(i < pageNum);
        }
        if (Node.Scene != null) LayoutPass.Rebuild(Node);
    }

    /// <summary>Marks dot <paramref name="round"/> (the dots before it stay marked).</summary>
    public void Set(int round)
    {
        if (round >= 0 && round < NaviImageArr.Length) NaviImageArr[round].Sprite = ActiveSprite;
    }

    /// <summary>How many dots show and how many of them are marked (tests and the gallery read it).</summary>
    public (int Shown, int Marked) State =>
        (NaviImageArr.Count(d => d.Node.ActiveSelf), NaviImageArr.Count(d => d.Node.ActiveSelf && ReferenceEquals(d.Sprite, ActiveSprite)));
}
