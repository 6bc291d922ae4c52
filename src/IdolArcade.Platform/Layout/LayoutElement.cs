using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Layout;

/// <summary>Something that knows how big it wants to be (text, a sprite, a layout group).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float GetPreferredHeight(float width);
}

/// <summary>Overrides the sizes a layout group or fitter sees for this node; negative means "not set".</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of the space left over after preferred sizes; 0 takes none.</summary>
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Which rule a fitter applies on one axis.</summary>
public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Resizes its node to the preferred size of its content (text, or a layout group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
}

/// <summary>Where content sits inside a larger rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 along x.</summary>
    public static float X(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 along y (0 = top).</summary>
    public static float Y(this TextAnchor a) => (int)a / 3 * 0.5f;
}
