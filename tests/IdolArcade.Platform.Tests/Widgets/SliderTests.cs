/*
 * Checks that a slider keeps its value within its range, and that fill, handle and change events
 * agree with that value. Make builds a slider 800 units wide with its parts and a list that
 * collects the events; the tests then set values in code, tap the track or drag the handle. Events
 * raised during preparation are cleared before the step under test.
 */
using System.Numerics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class SliderTests
{
    private static (SceneFixture F, Slider Slider, List<float> Events) Make(ImageType fillType = ImageType.Filled)
    {
        var f = new SceneFixture();
        var node = f.Box(f.Screen, "Volume", new(100, 500), new(800, 80));
        var fill = f.Box(node, "Fill", Vector2.Zero, new(800, 80), raycast: false).GetComponent<Image>()!;
        fill.Type = fillType;
        // A filled image shows the value through FillAmount and keeps its size. Other types are
        // stretched by their anchors, so any width left here would be added to the stretched one.
        if (fillType != ImageType.Filled) fill.Node.SizeDelta = new(0, 80); // sized by its anchors
        var area = f.Box(node, "SlideArea", Vector2.Zero, new(800, 80), raycast: false);
        var handle = f.Box(area, "Handle", Vector2.Zero, new(60, 80));
        // Centred sideways, so that an anchor placed at the value puts the middle of the handle
        // there.
        handle.Pivot = new(0.5f, 0);
        var slider = node.AddComponent(new Slider { FillImage = fill, Handle = handle });
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);
        f.Host.Step();
        return (f, slider, events);
    }

    /// <summary>
    /// The normalised value is measured from the smaller bound, so 4 in the reversed range 10 to 0
    /// gives 0.4. Rounding comes before normalising: -2.5 becomes -3, and (-3 + 5) / 10 is 0.2.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float, float> Values => new()
    {
        // name, min, max, whole numbers, value set, value after, normalised after
        { "inside the range", 0, 1, false, 0.25f, 0.25f, 0.25f },
        { "above the range", 0, 1, false, 2f, 1f, 1f },
        { "below the range", 0, 1, false, -3f, 0f, 0f },
        { "infinity clamps", 0, 1, false, float.PositiveInfinity, 1f, 1f },
        { "not a number is refused", 0, 1, false, float.NaN, 0.5f, 0.5f },
        { "whole numbers round down", 0, 10, true, 3.4f, 3f, 0.3f },
        { "whole numbers round half away from zero", 0, 10, true, 3.5f, 4f, 0.4f },
        { "whole numbers below zero", -5, 5, true, -2.5f, -3f, 0.2f },
        { "whole numbers clamp", 0, 10, true, 11f, 10f, 1f },
        { "a reversed range", 10, 0, false, 4f, 4f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_clamped_rounded_and_shown(string name, float min, float max, bool whole, float set, float after, float normalised)
    {
        var (f, slider, events) = Make();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = whole;
        // Starts from a known value inside the range without raising an event. The bounds are
        // sorted first because Math.Clamp throws when the minimum is above the maximum, as it
        // would be for the reversed range.
        slider.SetValueWithoutNotify(Math.Clamp(0.5f, MathF.Min(min, max), MathF.Max(min, max)));
        events.Clear();
        var before = slider.Value;
        slider.Value = set;
        f.Host.Step();

        Assert.True(after == slider.Value, $"{name}: {slider.Value}");
        Assert.Equal(normalised, slider.NormalizedValue, 0.0001f);
        Assert.Equal(normalised, slider.FillImage!.FillAmount, 0.0001f);
        Assert.Equal(normalised, slider.Handle!.AnchorMin.X, 0.0001f);
        // An event is due only when the value really changed, so the refused NaN, which leaves 0.5
        // in place, must raise none.
        Assert.Equal(before == after ? [] : [after], events);
    }

    [Theory]
    [InlineData(false, 0.75f, 0.75f)]
    [InlineData(true, 0.6f, 2f)]   // 2.4 of 4
    [InlineData(true, 0.65f, 3f)]  // 2.6 of 4
    public void A_tap_sets_the_value_under_the_finger(bool whole, float at, float expected)
    {
        var (f, slider, events) = Make();
        if (whole)
        {
            slider.Max = 4;
            slider.WholeNumbers = true;
        }
        var track = slider.Node.ScreenRect;
        f.Host.TapAt(new Vector2(track.X + track.Width * at, track.Center.Y));
        Assert.Equal(expected, slider.Value, 0.01f);
        Assert.Equal([slider.Value], events);
        // The handle's centre sits on the value.
        var handle = slider.Handle!.ScreenRect;
        // Uses the slider's value and not the tapped point: with whole numbers a tap at 0.6 gives
        // 2 of 4, so the handle belongs at 0.5.
        Assert.Equal(track.X + track.Width * slider.NormalizedValue, handle.Center.X, 0.5f);
    }

    [Fact]
    public void A_drag_follows_the_finger_and_stops_at_the_end()
    {
        var (f, slider, events) = Make(ImageType.Simple);
        slider.Value = 0.5f;
        events.Clear();
        // The track is 400 pixels long and the handle starts in the middle, so 500 pixels carry
        // the finger well past the end.
        f.Host.Drag("Handle", new Vector2(500, 0));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(events.Order().ToList(), events); // only ever moved right
        Assert.Equal(1f, events[^1]);
        // A fill sized by anchors covers the whole track at the end.
        Assert.Equal(slider.Node.ScreenRect.Width, slider.FillImage!.Node.ScreenRect.Width, 0.5f);

        slider.Interactable = false;
        f.Host.Drag("Handle", new Vector2(-500, 0));
        Assert.Equal(1f, slider.Value);
    }
}
