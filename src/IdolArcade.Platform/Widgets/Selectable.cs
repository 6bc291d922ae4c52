using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}

/// <summary>
/// Base of the widgets a player presses: tracks the pressed state and shows it on a target graphic by
/// a colour tint or a sprite swap. Not interactable (itself or through a canvas group) shows the disabled look.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Sprite? normalSprite;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(); }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    /// <summary>The graphic that shows the state; the node's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(215, 205, 215);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 160);
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>True when this widget and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    protected Graphic? Target => TargetGraphic ?? Node.GetComponent<Graphic>();

    protected override void Awake() => ApplyState();

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        var target = Target;
        if (target == null) return;
        var disabled = Node != null && !IsInteractableIgnoringLife();
        switch (Transition)
        {
            case Transition.ColorTint:
                target.TransitionTint = disabled ? DisabledColor : IsPressed ? PressedColor : NormalColor;
                break;
            case Transition.SpriteSwap when target is Image image:
                normalSprite ??= image.Sprite;
                image.Sprite = disabled && DisabledSprite != null ? DisabledSprite
                    : IsPressed && PressedSprite != null ? PressedSprite
                    : normalSprite;
                break;
        }
    }

    private bool IsInteractableIgnoringLife()
    {
        if (!interactable) return false;
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    /// <summary>Lets code that changes a sprite later make it the normal look.</summary>
    public void ResetNormalSprite() => normalSprite = null;
}

/// <summary>A pressable widget that fires <see cref="OnClick"/> when tapped.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick => field ??= new(this);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
