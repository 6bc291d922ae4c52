using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>Base of the components that draw: a tint and whether taps stop here.</summary>
public abstract class Graphic : Component, IDrawable, IRaycastTarget
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A tint laid over <see cref="Color"/> by a button's transition or a tween; white means none.</summary>
    public Color TransitionTint { get; set; } = Color.White;

    public Color EffectiveColor => TransitionTint == Color.White ? Color : Color * TransitionTint;

    public abstract void Draw(DrawContext context);
}
