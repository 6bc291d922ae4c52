using System.Numerics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// A horizontal slider from <see cref="Min"/> (left) to <see cref="Max"/> (right). A tap or a drag on
/// it sets the value under the finger. The fill grows from the left: a <see cref="ImageType.Filled"/>
/// image by its fill amount, any other image by its right anchor; the handle's anchors follow the
/// value inside its parent (the slide area).
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    private float min;
    private float max = 1;
    private bool wholeNumbers;
    private float value;
    // What was asked for last: a range set after the value (layout files list keys in any order) keeps it.
    private float requested;
    private Image? fill;
    private Node? handle;

    public float Min
    {
        get => min;
        set
        {
            if (float.IsNaN(value)) return;
            min = value;
            Set(requested, notify: true);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            if (float.IsNaN(value)) return;
            max = value;
            Set(requested, notify: true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(requested, notify: true);
        }
    }

    /// <summary>Clamped to the range (and rounded with whole numbers); NaN is refused and the value stays.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Lo == Hi ? 0 : (value - Lo) / (Hi - Lo);
        set
        {
            if (float.IsNaN(value)) return;
            Set(Lo + (Hi - Lo) * Math.Clamp(value, 0f, 1f), notify: true);
        }
    }

    public Image? FillImage
    {
        get => fill;
        set
        {
            fill = value;
            ShowValue();
        }
    }

    public Node? Handle
    {
        get => handle;
        set
        {
            handle = value;
            ShowValue();
        }
    }

    public UiEvent<float> OnValueChanged => field ??= new(this);

    private float Lo => MathF.Min(min, max);
    private float Hi => MathF.Max(min, max);

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        requested = v;
        v = Math.Clamp(v, Lo, Hi);
        if (wholeNumbers)
        {
            // A range with no whole number inside keeps the plain clamped value.
            var lo = MathF.Ceiling(Lo);
            var hi = MathF.Floor(Hi);
            if (lo <= hi) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), lo, hi);
        }
        if (v == value)
        {
            ShowValue();
            return;
        }
        value = v;
        ShowValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = handle?.Parent ?? (fill == null ? null : fill.Type == ImageType.Filled ? fill.Node : fill.Node.Parent) ?? Node;
        var rect = area.Rect;
        if (rect.Width <= 0 || !area.TryScreenToLocal(screen, out var local)) return;
        var t = Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
        Set(Lo + (Hi - Lo) * t, notify: true);
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        if (fill?.Node != null)
        {
            if (fill.Type == ImageType.Filled) fill.FillAmount = t;
            else
            {
                var n = fill.Node;
                n.AnchorMin = n.AnchorMin with { X = 0 };
                n.AnchorMax = n.AnchorMax with { X = t };
            }
        }
        if (handle != null)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
    }
}
