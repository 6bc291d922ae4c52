using System.Numerics;

namespace IdolArcade.Platform.Input;

/// <summary>A pointer event in window pixels; <see cref="Delta"/> is the move since the previous event.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Pressed and released on the same node without dragging.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>A press landed on this drag target or on something inside it, before any drag began (a list stops coasting).</summary>
public interface IInitializeDragHandler { void OnInitializeDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Mouse wheel; positive delta scrolls content up (towards its start).</summary>
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>A component that can hold the keyboard focus.</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}

/// <summary>Receives typed text and editing keys while it holds the focus.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);
    void OnKey(EditKey key);
}

public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Tab,
}
