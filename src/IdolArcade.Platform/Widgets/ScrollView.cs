using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

public enum MovementType
{
    /// <summary>Content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its ends.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// Moves a content node inside a clipping viewport: the finger drags it, the wheel steps it, it coasts
/// after a flick and slows down, and springs back when pulled past an end. <see cref="Content"/> is a
/// child of <see cref="Viewport"/> (the scroll view's own node when not set; a <see cref="RectMask"/>
/// is added to it when missing). Drags that begin on a button inside the content scroll the list;
/// the button's press is cancelled, so it does not click. The scroll view takes taps on its whole
/// rectangle, so drags that begin between rows scroll too.
/// </summary>
public sealed class ScrollView : Component, IRaycastTarget, IInitializeDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutLoaded
{
    // Positions of the content over the last frames of a drag, for the velocity at release.
    private const int SampleCount = 8;
    private const float VelocityWindow = 0.1f;
    private const float StopSpeed = 1f;

    private readonly double[] sampleTimes = new double[SampleCount];
    private readonly Vector2[] samplePositions = new Vector2[SampleCount];
    private int sampleStart;
    private int samples;

    private Node? viewport;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 velocity;
    private float decelerationRate = 0.135f;

    public Node? Content { get; set; }

    public Node? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            EnsureMask();
        }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back (roughly) after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Whether the content coasts after a flick.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the coasting speed left after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged => field ??= new(this);

    /// <summary>Raised once when a drag ends (lists load more here).</summary>
    public UiEvent OnEndDrag => field ??= new(this);

    public bool IsDragging => dragging;

    /// <summary>Canvas units per second the content coasts at.</summary>
    public Vector2 Velocity => velocity;

    /// <summary>True while dragged, coasting or springing back.</summary>
    public bool IsMoving => dragging || velocity != Vector2.Zero ||
                            (Content != null && MovementType != MovementType.Unrestricted && OffsetAt(Content.AnchoredPosition) != Vector2.Zero);

    private Node View => viewport ?? Node;

    /// <summary>
    /// Where the view is over the content, 0..1 per axis: x 0 shows the left end, y 1 the top and 0 the
    /// bottom. Reads the sizes of the last layout; setting lays the scene out first so new rows count.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return new Vector2(0, 1);
            var c = ContentRectAt(Content.AnchoredPosition);
            var v = View.Rect;
            float nx = 0, ny = 1;
            var hiddenX = c.Width - v.Width;
            if (hiddenX > 0) nx = (v.X - c.X) / hiddenX;
            var hiddenY = c.Height - v.Height;
            if (hiddenY > 0) ny = 1 - (v.Y - c.Y) / hiddenY;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            Scene?.Layout();
            var c = ContentRectAt(Content.AnchoredPosition);
            var v = View.Rect;
            var pos = Content.AnchoredPosition;
            var hiddenX = c.Width - v.Width;
            if (!float.IsNaN(value.X) && hiddenX > 0) pos.X += v.X - Math.Clamp(value.X, 0f, 1f) * hiddenX - c.X;
            var hiddenY = c.Height - v.Height;
            if (!float.IsNaN(value.Y) && hiddenY > 0) pos.Y += v.Y - (1 - Math.Clamp(value.Y, 0f, 1f)) * hiddenY - c.Y;
            StopMovement();
            MoveContent(pos);
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnLayoutLoaded() => EnsureMask();

    protected override void OnEnable() => EnsureMask();

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    private void EnsureMask()
    {
        var v = viewport ?? Node;
        if (v != null && !v.IsDestroyed && v.GetComponent<RectMask>() == null) v.AddComponent<RectMask>();
    }

    protected internal override bool WantsUpdate => true;

    public void OnInitializeDrag(PointerEvent e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        var content = Content;
        if (content?.Parent == null || !content.Parent.TryScreenToLocal(e.PressPosition, out pointerStart)) return;
        dragging = true;
        velocity = Vector2.Zero;
        contentStart = content.AnchoredPosition;
        samples = 0;
        Sample(content.AnchoredPosition);
    }

    public void OnDrag(PointerEvent e)
    {
        var content = Content;
        if (!dragging || content?.Parent == null || !content.Parent.TryScreenToLocal(e.Position, out var local)) return;
        var current = content.AnchoredPosition;
        // Content stays under the finger from where it went down.
        var pos = contentStart + (local - pointerStart);
        if (!Horizontal) pos.X = current.X;
        if (!Vertical) pos.Y = current.Y;
        if (MovementType != MovementType.Unrestricted)
        {
            var offset = OffsetAt(pos);
            pos += offset;
            if (MovementType == MovementType.Elastic)
            {
                var view = View.Rect;
                // Past an end the content follows the finger less and less.
                if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
                if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
            }
        }
        MoveContent(pos);
        Sample(pos);
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e)
    {
        if (!dragging) return;
        dragging = false;
        velocity = Inertia ? ReleaseVelocity() : Vector2.Zero;
        OnEndDrag.Invoke();
    }

    public void OnScroll(float delta)
    {
        var content = Content;
        if (content == null || float.IsNaN(delta)) return;
        velocity = Vector2.Zero;
        var pos = content.AnchoredPosition;
        // Positive notches bring the start into view: the content moves down (or right).
        if (Vertical) pos.Y += delta * WheelStep;
        else if (Horizontal) pos.X += delta * WheelStep;
        if (MovementType != MovementType.Unrestricted) pos += OffsetAt(pos);
        MoveContent(pos);
    }

    protected override void Update()
    {
        var content = Content;
        var clock = Scene?.Clock;
        if (content == null || clock == null) return;
        if (dragging)
        {
            // Holding still counts: the velocity at release comes from these frames too.
            Sample(content.AnchoredPosition);
            return;
        }
        var dt = clock.DeltaTime;
        if (dt <= 0) return;
        var pos = content.AnchoredPosition;
        var offset = MovementType == MovementType.Unrestricted ? Vector2.Zero : OffsetAt(pos);
        if (offset == Vector2.Zero && velocity == Vector2.Zero) return;
        var vx = velocity.X;
        var vy = velocity.Y;
        var x = StepAxis(Horizontal, pos.X, offset.X, ref vx, dt);
        var y = StepAxis(Vertical, pos.Y, offset.Y, ref vy, dt);
        velocity = new Vector2(vx, vy);
        var next = new Vector2(x, y);
        if (MovementType == MovementType.Clamped)
        {
            var clamp = OffsetAt(next);
            if (clamp.X != 0) velocity.X = 0;
            if (clamp.Y != 0) velocity.Y = 0;
            next += clamp;
        }
        MoveContent(next);
    }

    private float StepAxis(bool enabled, float pos, float offset, ref float v, float dt)
    {
        if (!enabled)
        {
            v = 0;
            return pos;
        }
        if (MovementType == MovementType.Elastic && offset != 0)
        {
            var target = pos + offset;
            var next = SmoothDamp(pos, target, ref v, Elasticity, dt);
            if (MathF.Abs(v) < StopSpeed) v = 0;
            // Settle exactly on the end rather than creeping towards it forever.
            if (MathF.Abs(target - next) < 0.05f)
            {
                v = 0;
                return target;
            }
            return next;
        }
        if (!Inertia || v == 0)
        {
            v = 0;
            return pos;
        }
        v *= MathF.Pow(decelerationRate, dt);
        if (MathF.Abs(v) < StopSpeed) v = 0;
        return pos + v * dt;
    }

    private void MoveContent(Vector2 pos)
    {
        var content = Content!;
        if (pos == content.AnchoredPosition) return;
        content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The content's rectangle (in the viewport's space) if its anchored position were <paramref name="anchored"/>.</summary>
    private RectF ContentRectAt(Vector2 anchored)
    {
        var content = Content!;
        var parent = content.Parent?.Rect ?? default;
        // The size is the last layout's (fitters and groups may have set it); the position follows the anchors.
        var size = content.Rect.Size;
        var ax0 = parent.X + parent.Width * content.AnchorMin.X;
        var ax1 = parent.X + parent.Width * content.AnchorMax.X;
        var ay0 = parent.Y + parent.Height * content.AnchorMin.Y;
        var ay1 = parent.Y + parent.Height * content.AnchorMax.Y;
        var px = ax0 + (ax1 - ax0) * content.Pivot.X + anchored.X;
        var py = ay0 + (ay1 - ay0) * content.Pivot.Y + anchored.Y;
        return new RectF(px - size.X * content.Pivot.X, py - size.Y * content.Pivot.Y, size.X, size.Y);
    }

    /// <summary>How far the content at <paramref name="anchored"/> must move to sit inside its range.</summary>
    private Vector2 OffsetAt(Vector2 anchored)
    {
        var content = Content!;
        var c = ContentRectAt(anchored);
        var v = View.Rect;
        return new Vector2(
            Horizontal ? AxisOffset(c.X, c.Width, v.X, v.Width, content.Pivot.X) : 0,
            Vertical ? AxisOffset(c.Y, c.Height, v.Y, v.Height, content.Pivot.Y) : 0);
    }

    private static float AxisOffset(float start, float size, float viewStart, float viewSize, float pivot)
    {
        // Content smaller than the view is treated as view-sized around its pivot (a short list sits at its top).
        if (size < viewSize)
        {
            start -= (viewSize - size) * pivot;
            size = viewSize;
        }
        // Differences below a hundredth of a unit are rounding, not a pull past an end.
        if (start > viewStart + 0.01f) return viewStart - start;
        var end = start + size;
        var viewEnd = viewStart + viewSize;
        if (end < viewEnd - 0.01f) return viewEnd - end;
        return 0;
    }

    private static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    // A critically damped spring towards the target, the standard smoothing step.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var next = target + (change + temp) * decay;
        // Never overshoot the target.
        if (target - current > 0 == next > target)
        {
            next = target;
            speed = 0;
        }
        return next;
    }

    private void Sample(Vector2 pos)
    {
        var now = Scene?.Clock.Time ?? 0;
        if (samples > 0)
        {
            var last = (sampleStart + samples - 1) % SampleCount;
            if (sampleTimes[last] == now)
            {
                samplePositions[last] = pos;
                return;
            }
        }
        if (samples == SampleCount)
        {
            sampleStart = (sampleStart + 1) % SampleCount;
            samples--;
        }
        var at = (sampleStart + samples) % SampleCount;
        sampleTimes[at] = now;
        samplePositions[at] = pos;
        samples++;
    }

    private Vector2 ReleaseVelocity()
    {
        if (samples < 2) return Vector2.Zero;
        var newest = (sampleStart + samples - 1) % SampleCount;
        var oldest = newest;
        for (var k = samples - 2; k >= 0; k--)
        {
            var i = (sampleStart + k) % SampleCount;
            if (sampleTimes[newest] - sampleTimes[i] > VelocityWindow + 1e-6) break;
            oldest = i;
        }
        var dt = sampleTimes[newest] - sampleTimes[oldest];
        if (dt <= 0) return Vector2.Zero;
        var v = (samplePositions[newest] - samplePositions[oldest]) / (float)dt;
        if (!Horizontal) v.X = 0;
        if (!Vertical) v.Y = 0;
        return v;
    }
}
