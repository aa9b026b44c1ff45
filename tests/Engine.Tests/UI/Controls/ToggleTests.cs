/*
 * Checks toggles by clicking them, alone and in a group that keeps at most one of them on.
 * MakeGroup builds three toggles in a row and collects their changes in one list, so the order of
 * events across toggles can be compared as well as the final state. The single toggle covers plain
 * flipping and the silent setter.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

public class ToggleTests : EventTest
{
    /// <summary>
    /// Toggle i sits at x = i x 100, so a click at 200 hits the third. Changes are recorded as
    /// "index:state", for example "2:True".
    /// </summary>
    private (ToggleGroup group, Toggle[] toggles, List<string> changes) MakeGroup(bool allowSwitchOff)
    {
        var canvas = OverlayCanvas();
        var group = canvas.Node.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var toggle = Graphic<Image>("Toggle" + i, canvas.Transform, new Vector2(50, 50), new Vector2(i * 100, 0)).Node.AddComponent<Toggle>();
            toggle.Checkmark = Graphic<Image>("Check" + i, toggle.Transform, new Vector2(20, 20));
            toggle.Checkmark.RaycastTarget = false;
            toggle.Group = group;
            // The loop variable is shared by the lambdas and would read 3 by the time they run;
            // the copy keeps each toggle's own index.
            int index = i;
            toggle.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles[i] = toggle;
        }
        return (group, toggles, changes);
    }

    [Fact]
    public void Turning_one_toggle_of_a_group_on_turns_the_one_that_was_on_off()
    {
        var (group, toggles, changes) = MakeGroup(allowSwitchOff: false);

        Click(0, 0);
        Click(200, 0);

        // The old toggle reports off before the new one reports on.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
        Assert.Same(toggles[2], group.ActiveToggle());
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.Checkmark!.Enabled));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Clicking_the_toggle_that_is_on_turns_it_off_only_when_the_group_allows_it(bool allowSwitchOff, bool staysOn)
    {
        var (group, toggles, _) = MakeGroup(allowSwitchOff);

        // The first click turns the middle toggle on; the second asks it to turn off, which the
        // group may refuse.
        Click(100, 0);
        Click(100, 0);

        Assert.Equal(staysOn, toggles[1].IsOn);
        Assert.Equal(staysOn, group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_and_can_be_set_quietly()
    {
        var canvas = OverlayCanvas();
        var toggle = Graphic<Image>("Toggle", canvas.Transform, new Vector2(50, 50)).Node.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        Click(0, 0);
        Click(0, 0);
        toggle.SetIsOnWithoutNotify(true);

        // The silent set leaves no third entry, although the toggle ends up on.
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(toggle.IsOn);
    }
}
