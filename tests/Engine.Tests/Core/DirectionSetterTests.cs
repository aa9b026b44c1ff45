/*
 * Checks that the Up, Forward and Right setters leave the rotation alone for a zero or non-finite
 * vector and otherwise turn the axis onto the direction given.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Setting a transform's up, forward or right direction.</summary>
public class DirectionSetterTests : EngineTest
{
    public static TheoryData<string, float, float, float> NoDirections => new()
    {
        { "up", 0, 0, 0 }, { "forward", 0, 0, 0 }, { "right", 0, 0, 0 },
        { "up", float.NaN, 1, 0 }, { "forward", 0, float.PositiveInfinity, 0 },
    };

    [Theory]
    [MemberData(nameof(NoDirections))]
    public void A_zero_or_broken_direction_keeps_the_rotation(string axis, float x, float y, float z)
    {
        var t = new Node("n").Transform;
        // Starts from a rotation other than identity, so a setter that reset it would be caught.
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        var before = t.Rotation;
        Set(t, axis, new Vector3(x, y, z));
        Assert.Equal(before, t.Rotation);
    }

    [Theory]
    [InlineData("up")]
    [InlineData("forward")]
    [InlineData("right")]
    public void A_real_direction_still_turns_the_axis_onto_it(string axis)
    {
        var t = new Node("n").Transform;
        var direction = Vector3.Normalize(new Vector3(1, 2, -0.5f));
        // Three times unit length: the setter must use the direction and disregard the length.
        Set(t, axis, direction * 3);
        var now = axis switch { "up" => t.Up, "forward" => t.Forward, _ => t.Right };
        Assert.True(Vector3.Distance(direction, now) < 1e-4f, $"{axis} is {now}");
    }

    /// <summary>
    /// Any name but "up" and "forward" means right, matching the switch that reads the axis back.
    /// </summary>
    private static void Set(Transform t, string axis, Vector3 v)
    {
        if (axis == "up") t.Up = v;
        else if (axis == "forward") t.Forward = v;
        else t.Right = v;
    }
}
