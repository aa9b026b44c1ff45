/*
 * Checks where CircleLayoutGroup puts its children and how it turns them. The Circle helper builds
 * a group, configures it, adds the children and lays them out by hand, so a test can read
 * positions without stepping the host. Later changes go through the group's properties, a manual
 * layout call or a host step, and each of these paths is tested. Positions are compared with a
 * tolerance because they come from trigonometry.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI;
using Engine.UI;
using Zolt;

namespace Framework.Tests.UI.Widgets;

public class CircleLayoutTests : UITest
{
    private static (CircleLayoutGroup Group, RectTransform[] Children) Circle(int count, Vector2 at = default, Action<CircleLayoutGroup>? configure = null)
    {
        var rect = Rect("Icons", OverlayCanvas().Transform, new Vector2(100, 100), at);
        var group = rect.Node.AddComponent<CircleLayoutGroup>();
        configure?.Invoke(group);
        var children = Enumerable.Range(0, count).Select(i => Rect($"Icon{i}", rect, new Vector2(10, 10))).ToArray();
        group.ManualUpdateLayout();
        return (group, children);
    }

    /// <summary>
    /// The child's local position already includes the group's own: a group at (100, 50) with
    /// radius 10 has its top child at (100, 60).
    /// </summary>
    private static Vector2 Place(RectTransform child) => new(child.LocalPosition.X, child.LocalPosition.Y);

    /// <summary>
    /// Counter-clockwise the first child sits on the top, at (0, 10). Clockwise it sits one step
    /// past the top, at (10, 0), and the last child ends on the top.
    /// </summary>
    [Theory]
    [InlineData(true, new float[] { 10, 0, 0, -10, -10, 0, 0, 10 })]
    [InlineData(false, new float[] { 0, 10, -10, 0, 0, -10, 10, 0 })]
    public void Four_children_fill_the_circle_from_the_top(bool clockwise, float[] expected)
    {
        var (_, children) = Circle(4, configure: g => g.clockwise = clockwise);
        for (int i = 0; i < 4; i++) Near(new Vector2(expected[2 * i], expected[2 * i + 1]), Place(children[i]));
    }

    [Fact]
    public void A_fixed_step_wraps_past_the_start_and_the_offset_turns_the_first()
    {
        // Five children at 90 degrees take the last one to 4 x 90 = 360, which is back on the
        // first.
        var (group, children) = Circle(5, configure: g => { g.mode = CircleLayoutGroup.EMode.FixedStep; g.spacing = 90; g.clockwise = false; });
        Near(Place(children[0]), Place(children[4]));
        // Setting the Offset or Radius property moves the children at once, with no layout call in
        // between.
        group.Offset = 90;
        Near(new Vector2(-10, 0), Place(children[0]));
        group.Radius = 20;
        Near(new Vector2(-20, 0), Place(children[0]));
    }

    [Fact]
    public void The_centre_is_the_groups_own_position_and_children_can_face_it()
    {
        var (group, children) = Circle(4, new Vector2(100, 50), g => g.clockwise = false);
        Near(new Vector2(100, 60), Place(children[0]));
        group.LookAtToPivot = true;
        for (int i = 0; i < 4; i++)
        {
            var towardsCentre = Vector3.Normalize(group.Transform.LocalPosition - children[i].LocalPosition);
            Near(towardsCentre, children[i].Up);
        }
    }

    [Fact]
    public void Added_children_are_placed_when_the_group_notices_them_or_at_once_by_hand()
    {
        var (group, children) = Circle(2, configure: g => g.clockwise = false);
        var third = Rect("Icon2", group.Transform, new Vector2(10, 10));
        group.ManualUpdateLayout();
        // Three children are 120 degrees apart, so the third is 240 degrees counter-clockwise from
        // the top: (10 sin 60, -10 cos 60).
        Near(new Vector2(8.660f, -5f), Place(third), 1e-2f);

        var fourth = Rect("Icon3", group.Transform, new Vector2(10, 10));
        // No manual call this time: a host step is enough for the group to see the new child and
        // spread all four at 90 degrees again.
        Host.Step();
        Near(new Vector2(10, 0), Place(fourth));
        Near(new Vector2(-10, 0), Place(children[1]));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_child_at_the_centre_keeps_its_rotation()
    {
        // With radius 0 the child lies on the centre and has no direction to face. Normalising
        // that zero vector would give NaN, so the rotation set below must survive the next layout.
        var (_, children) = Circle(1, configure: g => { g.radius = 0; g.lookAtToPivot = true; });
        children[0].LocalEulerAngles = new Vector3(0, 0, 30);
        children[0].Node.GetComponentInParent<CircleLayoutGroup>()!.ManualUpdateLayout();
        Assert.Equal(30f, children[0].LocalEulerAngles.Z, 3);
        Assert.True(float.IsFinite(children[0].Rotation.W));
    }
}
