using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Photos;

/// <summary>
/// The work area's input: what a drag does is decided where it began (a corner handle, inside the
/// selection, or nothing), and each move applies the whole way travelled since then to the selection as
/// it was, so clamping at an edge never makes the selection creep.
/// </summary>
public sealed class CropArea : Component, IRaycastTarget, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private enum Mode { None, Move, Corner }

    private Mode mode;
    private CropCorner corner;
    private RectF startRect;
    private Vector2 pressAt;

    public bool RaycastTarget { get; set; } = true;

    internal CropView? View { get; set; }

    public void OnBeginDrag(PointerEvent e)
    {
        mode = Mode.None;
        if (View is not { IsOpen: true, Selection: { } s } view) return;
        pressAt = e.PressPosition;
        startRect = s.Rect;
        if (view.CornerAt(pressAt) is { } c)
        {
            mode = Mode.Corner;
            corner = c;
        }
        else if (s.Rect.Contains(view.ToPicture(pressAt))) mode = Mode.Move;
        OnDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (mode == Mode.None || View is not { IsOpen: true, Selection: { } s } view) return;
        var travelled = (e.Position - pressAt) * view.PicturePerScreen;
        s.Restore(startRect);
        if (mode == Mode.Move) s.Move(travelled.X, travelled.Y);
        else s.DragCorner(corner, travelled.X, travelled.Y);
        view.Redraw();
    }

    public void OnEndDrag(PointerEvent e) => mode = Mode.None;

    public void OnScroll(float delta)
    {
        if (View is not { IsOpen: true, Selection: { } s } view || !float.IsFinite(delta) || delta == 0) return;
        // the wheel up (positive) goes closer in
        s.Zoom(MathF.Pow(CropView.WheelZoomStep, delta));
        view.Redraw();
    }
}
