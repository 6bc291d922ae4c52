/*
 * Checks toggles alone and in a group that allows at most one to be on. Group builds three tabs
 * with checkmarks that share one ToggleGroup, and logs each change as name and state in the order
 * raised. The tests compare that log with the final states, because switching one toggle on also
 * switches another off. Changes come from taps in one test and from code in another.
 */
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class ToggleTests
{
    private static (SceneFixture F, ToggleGroup Group, Dictionary<string, Toggle> Toggles, List<string> Log) Group(bool allowSwitchOff)
    {
        var f = new SceneFixture();
        var groupNode = f.Screen.CreateChild("Tabs");
        var group = groupNode.AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
        var toggles = new Dictionary<string, Toggle>();
        var log = new List<string>();
        var x = 0;
        foreach (var name in new[] { "A", "B", "C" })
        {
            var node = f.Box(groupNode, name, new(x, 100), new(300, 120));
            var check = f.Box(node, name + "Check", new(10, 10), new(40, 40), raycast: false);
            var toggle = node.AddComponent(new Toggle { Checkmark = check.GetComponent<Image>(), Group = group });
            // Each pass has its own name variable, so each listener logs the toggle it was added
            // to.
            toggle.OnValueChanged.AddListener(on => log.Add($"{name}:{(on ? "on" : "off")}"));
            toggles[name] = toggle;
            x += 350;
        }
        f.Host.Step();
        return (f, group, toggles, log);
    }

    /// <summary>
    /// When the selection moves, the old toggle reports off before the new one reports on: tapping
    /// A and then B gives A:on, A:off, B:on. Tapping the one that is on raises nothing unless
    /// switching off is allowed.
    /// </summary>
    public static TheoryData<string, bool, string[], string, string[]> Taps => new()
    {
        // name, switch off allowed, taps, toggles on after, events in order
        { "one on at a time", false, ["A", "B"], "B", ["A:on", "A:off", "B:on"] },
        { "the one on stays on when tapped again", false, ["A", "A"], "A", ["A:on"] },
        { "switching off allowed", true, ["A", "A"], "", ["A:on", "A:off"] },
        { "a round of taps", false, ["A", "B", "C", "A"], "A", ["A:on", "A:off", "B:on", "B:off", "C:on", "C:off", "A:on"] },
        { "switching off allowed still keeps one at most", true, ["C", "B", "B"], "", ["C:on", "C:off", "B:on", "B:off"] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_group_keeps_at_most_one_toggle_on(string name, bool allowSwitchOff, string[] taps, string onAfter, string[] events)
    {
        var (f, group, toggles, log) = Group(allowSwitchOff);
        foreach (var t in taps) f.Host.Tap(t);

        // Joins the names of the toggles that are on, so two at once would read "AB" and fail
        // against a single expected name.
        var on = string.Concat(toggles.Where(t => t.Value.IsOn).Select(t => t.Key));
        Assert.True(onAfter == on, $"{name}: on {on}");
        Assert.Equal(events, log);
        Assert.Equal(onAfter == "" ? null : toggles[onAfter], group.ActiveToggle);
        // Only the checkmark of the toggle that is on is drawn.
        foreach (var (key, toggle) in toggles)
            Assert.Equal(key == onAfter, f.DrawIndexOf(toggle.Checkmark!.Node) >= 0);
    }

    [Fact]
    public void Code_changes_keep_the_group_exclusive_and_can_be_silent()
    {
        var (f, group, toggles, log) = Group(allowSwitchOff: false);
        toggles["A"].IsOn = true;
        // Silent for the whole group: A is switched off as a result, and that is not logged
        // either.
        toggles["B"].SetIsOnWithoutNotify(true);
        Assert.Equal(["A:on"], log);
        Assert.False(toggles["A"].IsOn);
        Assert.True(toggles["B"].IsOn);

        toggles["B"].IsOn = false; // the last one on cannot be switched off
        Assert.True(toggles["B"].IsOn);
        // Clears the group even though AllowSwitchOff is false, and does raise the event. The
        // single B:off in the log also shows that the refused attempt before it raised nothing.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["A:on", "B:off"], log);

        // A toggle on an inactive node is not a member: it does not take part until it is back.
        toggles["C"].Node.SetActive(false);
        // While its node is inactive, C can be on at the same time as A. The conflict is settled
        // only when the node becomes active again, and then A gives way.
        toggles["C"].IsOn = true;
        toggles["A"].IsOn = true;
        Assert.True(toggles["C"].IsOn);
        toggles["C"].Node.SetActive(true);
        Assert.True(toggles["C"].IsOn);
        Assert.False(toggles["A"].IsOn); // a member that comes back on wins
        f.Host.Step();
    }

    [Fact]
    public void A_toggle_without_a_group_flips_and_not_interactable_ignores_taps()
    {
        var f = new SceneFixture();
        var node = f.Box(f.Screen, "Sound", new(100, 100), new(200, 100));
        var toggle = node.AddComponent(new Toggle { IsOn = true });
        var log = new List<bool>();
        toggle.OnValueChanged.AddListener(log.Add);
        f.Host.Step();
        f.Host.Tap("Sound");
        f.Host.Tap("Sound");
        toggle.Interactable = false;
        f.Host.Tap("Sound");
        // The toggle starts on, so two taps report off and then on. The third comes after
        // Interactable is cleared and must add nothing.
        Assert.Equal([false, true], log);
        Assert.True(toggle.IsOn);
    }
}
