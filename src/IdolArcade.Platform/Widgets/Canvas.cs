using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// A drawing surface. Disabling it hides the drawing of its subtree (and its taps) while the nodes stay
/// active, so their tasks and updates keep running.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Draw order among sibling surfaces is the tree order; this only lifts a surface above its siblings.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>Fades a subtree and switches its input off without touching each widget.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every button and field below non-interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets taps pass through the subtree to what lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips drawing and taps of the subtree to this node's rectangle.</summary>
public sealed class RectMask : Component
{
}
