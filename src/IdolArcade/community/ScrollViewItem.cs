using IdolArcade.Platform.Scene;

namespace IdolArcade.Community;

/// <summary>A pooled row of a <see cref="RecyclingList"/>: placed by the list, filled by its owner.</summary>
public abstract class ScrollViewItem : Component
{
    /// <summary>The index in the list's source this row shows; −1 while it shows nothing.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Forgets what the row showed (stops its listeners and loads) and hides it.</summary>
    public virtual void Clear()
    {
        Index = -1;
        Node.SetActive(false);
    }

    public void MoveToEnd() => Node.SetAsLastSibling();

    public void MoveToStart() => Node.SetAsFirstSibling();

    public float GetScrollViewHeight() => Node.SizeDelta.Y;
}
