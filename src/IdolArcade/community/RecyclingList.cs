using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Community;

/// <summary>
/// A list over a fixed pool of rows in a vertical layout: the rows show a window of the source's indices,
/// and as the view nears an end, rows that have left the view are moved to the other end and filled
/// with the next indices, the content shifted by their height so the view stays on the same rows.
/// Nothing is made while scrolling.
/// </summary>
public sealed class RecyclingList : Component
{
    /// <summary>Near an end, by this much of the normalised position, the list loads more.</summary>
    public const float Edge = 0.1f;

    private readonly List<ScrollViewItem> pool = new();
    private ScrollView scroll = null!;
    private Node content = null!;
    private float spacing;
    private float lastPosition = 1f;

    /// <summary>How many indices there are and how a row shows one.</summary>
    public Func<int> Count { get; set; } = () => 0;
    public Action<ScrollViewItem, int> Fill { get; set; } = (_, _) => { };

    /// <summary>Indices loaded at most per step.</summary>
    public int AutoLoadCount { get; set; } = 10;

    /// <summary>The first index shown by the top row.</summary>
    public int FirstIndex { get; private set; }

    /// <summary>Just past the index of the bottom row.</summary>
    public int FeedsLoaded { get; private set; }

    /// <summary>The pooled rows in display order, top first.</summary>
    public IReadOnlyList<ScrollViewItem> ScrollItemList => pool;

    public ScrollView Scroll => scroll;

    // rows are handed over after the component is made: it always watches the scroll position
    protected override bool WantsUpdate => true;

    /// <summary>Takes the pool (in display order) and the scroll view whose content holds it.</summary>
    public void SetUp(ScrollView view, IEnumerable<ScrollViewItem> items, float gap)
    {
        scroll = view;
        content = view.Content ?? throw new InvalidOperationException("the scroll view has no content");
        spacing = gap;
        pool.Clear();
        pool.AddRange(items);
        foreach (var item in pool) item.Clear();
    }

    /// <summary>Every row cleared and hidden, the view at the top, and the first rows filled from index 0.</summary>
    public void Reset()
    {
        foreach (var item in pool) item.Clear();
        FirstIndex = FeedsLoaded = 0;
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, 0);
        scroll.StopMovement();
        lastPosition = 1f;
        var count = Count();
        for (var i = 0; i < pool.Count && i < count; i++)
        {
            pool[i].MoveToEnd();
            Show(pool[i], FeedsLoaded++);
        }
    }

    /// <summary>
    /// An index left the source (a post or comment deleted elsewhere). The view stays where it is: rows
    /// above it keep what they show, rows from it on show the indices after it, and above the rows nothing
    /// moves at all but the numbering.
    /// </summary>
    public void Removed(int index)
    {
        if (index < 0 || index >= FeedsLoaded) return;
        if (index < FirstIndex) Renumber(-1);
        else Refill();
    }

    /// <summary>
    /// <paramref name="count"/> indices came into the source at <paramref name="index"/> (newer comments at
    /// 0). At the top they show at once; with the view further down they wait above it, reached by
    /// scrolling up, so the rows under the player's finger stay.
    /// </summary>
    public void Inserted(int index, int count)
    {
        if (count <= 0 || index < 0) return;
        if (index <= FirstIndex && FirstIndex > 0) Renumber(count);
        else if (index <= FeedsLoaded) Refill();
    }

    private void Renumber(int by)
    {
        FirstIndex += by;
        FeedsLoaded += by;
        foreach (var item in pool)
            if (item.Index >= 0) item.Index += by;
    }

    // every row shows its own index again (or goes, past the end), and unused rows take what now follows
    private void Refill()
    {
        var count = Count();
        FeedsLoaded = FirstIndex;
        foreach (var item in pool)
        {
            if (item.Index < 0) continue;
            if (item.Index < count)
            {
                Show(item, item.Index);
                FeedsLoaded = item.Index + 1;
            }
            else item.Clear();
        }
        while (FeedsLoaded < count && Unused() is { } unused)
        {
            unused.MoveToEnd();
            Show(unused, FeedsLoaded++);
        }
        Scene?.Layout();
    }

    /// <summary>Clears every row, without filling any.</summary>
    public void HideAllScrollItems()
    {
        foreach (var item in pool) item.Clear();
        FirstIndex = FeedsLoaded = 0;
    }

    protected override void Update()
    {
        if (!Node.ActiveInHierarchy || content == null) return;
        var y = scroll.NormalizedPosition.Y;
        var loaded = 0;
        if (y < Edge) loaded = LoadForward(AutoLoadCount);
        else if (y > 1 - Edge && y > lastPosition) loaded = LoadBackward(AutoLoadCount);
        // after a load the content has moved: the next frame compares with where the view now is
        lastPosition = loaded > 0 ? scroll.NormalizedPosition.Y : y;
    }

    /// <summary>Up to <paramref name="max"/> further indices at the bottom: rows that were never used first, then rows wholly above the view.</summary>
    public int LoadForward(int max)
    {
        var count = Count();
        var loaded = 0;
        while (loaded < max && FeedsLoaded < count)
        {
            var unused = Unused();
            if (unused != null)
            {
                unused.MoveToEnd();
                Show(unused, FeedsLoaded++);
                loaded++;
                continue;
            }
            var top = pool[0];
            // a row still in view stays where it is
            if (PadTop + top.GetScrollViewHeight() > ViewTop) break;
            var shift = top.GetScrollViewHeight() + spacing;
            pool.RemoveAt(0);
            pool.Add(top);
            top.MoveToEnd();
            content.AnchoredPosition += new System.Numerics.Vector2(0, shift);
            FirstIndex++;
            Show(top, FeedsLoaded++);
            loaded++;
        }
        if (loaded > 0) Scene?.Layout();
        return loaded;
    }

    // a plain loop: this runs every frame the view rests at the bottom edge, and LINQ would box the enumerator
    private ScrollViewItem? Unused()
    {
        foreach (var r in pool)
            if (r.Index < 0) return r;
        return null;
    }

    /// <summary>Up to <paramref name="max"/> earlier indices at the top, taken from rows wholly below the view.</summary>
    public int LoadBackward(int max)
    {
        var loaded = 0;
        while (loaded < max && FirstIndex > 0 && pool.Count > 0)
        {
            var bottom = pool[^1];
            if (bottom.Index < 0 || TopOf(pool.Count - 1) < ViewTop + ViewHeight) break;
            pool.RemoveAt(pool.Count - 1);
            pool.Insert(0, bottom);
            bottom.MoveToStart();
            FirstIndex--;
            FeedsLoaded--;
            Show(bottom, FirstIndex);
            // the new row's height is known once it is filled
            content.AnchoredPosition -= new System.Numerics.Vector2(0, bottom.GetScrollViewHeight() + spacing);
            loaded++;
        }
        if (loaded > 0) Scene?.Layout();
        return loaded;
    }

    // Where rows lie is worked out from their heights and the content's position as they are now, not
    // from the last layout, so a move made this frame is already counted.
    private float PadTop => content.GetComponent<VerticalLayoutGroup>()?.Padding.Top ?? 0;

    /// <summary>The content's offset at the top of the view, in the content's units.</summary>
    private float ViewTop => -content.AnchoredPosition.Y;

    private float ViewHeight => (scroll.Viewport ?? scroll.Node).Rect.Height;

    private float TopOf(int row)
    {
        var y = PadTop;
        for (var i = 0; i < row; i++)
            if (pool[i].Node.ActiveSelf) y += pool[i].GetScrollViewHeight() + spacing;
        return y;
    }

    private void Show(ScrollViewItem item, int index)
    {
        item.Clear();
        item.Index = index;
        item.Node.SetActive(true);
        Fill(item, index);
    }
}
