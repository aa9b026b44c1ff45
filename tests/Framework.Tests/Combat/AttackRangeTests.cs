/*
 * Checks the hit tests of AttackRange and the ground-plane helpers of MathTool against positions
 * whose answers can be worked out by hand. One attacker and one target node serve a whole test: At
 * and AtAngle move that target relative to the attacker and return its transform, so each
 * placement replaces the one before. The tables give the sector and rectangle cases as ahead,
 * right and angle values, which the helpers turn into world positions.
 */
using System.Numerics;
using Assets.Scripts.Logic.Skill;
using Assets.Scripts.Logic.Util;
using Engine.Core;
using Engine.Maths;

namespace Framework.Tests.Combat;

public sealed class AttackRangeTests : FrameworkTest
{
    private readonly Node _attacker = new("Attacker");
    private readonly Node _target = new("Target");

    public AttackRangeTests()
    {
        // Facing +X, so forward and right are both turned.
        _attacker.Transform.Position = new Vector3(2, 0, -3);
        // A yaw of 90 turns forward to +X and right to -Z, so code that took a world axis for the
        // node's own axis would give wrong answers here.
        _attacker.Transform.Rotation = Rotations.FromEuler(0, 90, 0);
    }

    /// <summary>A target at (ahead, up, right) of the attacker.</summary>
    private Transform At(float ahead, float right, float up = 0f)
    {
        // Right is -Z under this facing, hence the minus sign: At(3, 4) from (2, 0, -3) lands on
        // (5, 0, -7).
        _target.Transform.Position = _attacker.Transform.Position + new Vector3(ahead, up, -right);
        return _target.Transform;
    }

    /// <summary>
    /// Positive degrees turn toward the right: 90 degrees at distance 5 becomes 0 ahead and 5 to
    /// the right.
    /// </summary>
    private Transform AtAngle(float degrees, float distance) =>
        At(distance * MathF.Cos(degrees * MathF.PI / 180f), distance * MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// The sector's angle is measured to one side of the facing, so 30 covers 60 degrees in all. 91
    /// is used instead of 90 to keep the square-to-the-side row off the boundary.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> Sectors => new()
    {
        // where, degrees off the facing, distance, in a 30-degree sector, in a 91-degree sector
        { "straight ahead", 0, 5, true, true },
        { "29 degrees to the right", 29, 5, true, true },
        { "31 degrees to the left", -31, 5, false, true },
        { "square to the side", 90, 5, false, true },
        { "behind", 180, 5, false, false },
        { "far ahead (the sector has no reach)", 0, 500, true, true },
        { "on the attacker (measures 90)", 0, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Sectors))]
    public void A_sector_takes_its_angle_to_either_side_of_the_facing(string where, float degrees, float distance, bool in30, bool in91)
    {
        var target = AtAngle(degrees, distance);

        Assert.True(in30 == AttackRange.IsInSector(_attacker.Transform, target, 1f, 30f), where);
        Assert.True(in91 == AttackRange.IsInSector(_attacker.Transform, target, 1f, 91f), where);
        // At moves the node that target also refers to, so this has to follow the two checks
        // above. A target on the attacker measures 90, and a limit of exactly 90 leaves it out.
        Assert.False(AttackRange.IsInSector(_attacker.Transform, At(0, 0), 1f, 90f));
    }

    [Fact]
    public void A_target_straight_ahead_along_any_facing_is_in_a_narrow_sector()
    {
        // Rounding puts the dot product of these unit vectors just above 1 for some facings and distances.
        for (int yaw = 0; yaw < 10; yaw++)
            for (int distance = 1; distance < 18; distance++)
            {
                // An arc cosine of a value above 1 is NaN, which fails every less-than comparison,
                // so a target dead ahead could be reported as outside. The 170 combinations of yaw
                // and distance look for such roundings.
                _attacker.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
                _target.Transform.Position = _attacker.Transform.Position + _attacker.Transform.Forward * distance;
                Assert.True(AttackRange.IsInSector(_attacker.Transform, _target.Transform, 0f, 1f), $"yaw {yaw}, distance {distance}");
            }
    }

    /// <summary>
    /// The far and side edges belong to the rectangle, while the near edge does not: 0 ahead is
    /// outside and 0.01 is inside.
    /// </summary>
    public static TheoryData<string, float, float, bool> Rectangles => new()
    {
        // where, ahead, to the right, inside a rectangle 4 long and 1 to each side
        { "ahead, in the middle", 2, 0, true },
        { "on the far edge", 4, 0, true },
        { "past the far edge", 4.01f, 0, false },
        { "on the side edge", 2, -1, true },
        { "past the side edge", 2, 1.01f, false },
        { "just ahead of the attacker", 0.01f, 0, true },
        { "on the attacker", 0, 0, false },
        { "behind", -1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_rectangle_reaches_its_length_ahead_and_its_width_to_either_side(string where, float ahead, float right, bool inside)
    {
        Assert.True(inside == AttackRange.IsInRectangle(_attacker.Transform, At(ahead, right), 4f, 1f), where);
    }

    [Fact]
    public void A_circle_is_open_at_its_radius_and_counts_height()
    {
        // A target behind counts, since a circle ignores the facing; a distance of exactly 3 does
        // not.
        Assert.True(AttackRange.IsInCircle(_attacker.Transform, At(-2.9f, 0), 3f));
        Assert.False(AttackRange.IsInCircle(_attacker.Transform, At(3, 0), 3f));
        // On the ground the target is only 2 away, but with the height it is sqrt(4 + 6.25), about
        // 3.2, which is beyond 3.
        Assert.False(AttackRange.IsInCircle(_attacker.Transform, At(2, 0, up: 2.5f), 3f));
        Assert.True(AttackRange.IsInCircle(_attacker.Transform, At(0, 0), 0.1f));
    }

    [Fact]
    public void The_ground_helpers_drop_the_height_and_facing_turns_the_local_yaw()
    {
        var a = _attacker.Transform;
        var b = At(3, 4, up: 10);

        // The offset on the ground is (3, -4), which gives 5; the height of 10 would make it about
        // 11.2.
        Assert.Equal(5f, MathTool.GetDistance(a, b), 4);
        Assert.Equal(new Vector2(3, -4), MathTool.GetDirection(a, b));
        Assert.Equal(new Vector2(1, 3), MathTool.GetVector2(new Vector3(1, 2, 3)));

        // The attacker still has its yaw of 90 from the constructor, which counts as neither right
        // nor left turned to right.
        Assert.False(MathTool.IsFacingRight(a));
        MathTool.FacingLeft(a);
        Assert.Equal(180f, a.LocalEulerAngles.Y, 3);
        Assert.False(MathTool.IsFacingRight(a));
        MathTool.FacingRight(a);
        Assert.True(MathTool.IsFacingRight(a));
        // Right means a local yaw of about 0, with a small tolerance on the negative side too:
        // -0.001 passes, a whole degree does not.
        a.LocalEulerAngles = new Vector3(0, -0.001f, 0);
        Assert.True(MathTool.IsFacingRight(a));
        a.LocalEulerAngles = new Vector3(0, 1f, 0);
        Assert.False(MathTool.IsFacingRight(a));
    }
}
