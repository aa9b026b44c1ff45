/*
 * Pins down the conventions of the rotation and scalar helpers: angles in degrees, +Z as forward,
 * the signs and order of yaw, pitch and roll, and the range they read back in. Rotations are
 * mostly compared by the angle between them or by the axes they turn, because q and -q are the
 * same rotation. The remaining tests cover the shortest signed angle and a damped approach to a
 * target.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Core;

public class RotationTests
{
    /// <summary>
    /// Compares by straight-line distance. Euler triples are passed here too, and wrap-around is
    /// not considered: 359.99 and 0 count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_right_and_positive_pitch_tips_it_down()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(90, 0, 0)));
        // Positive roll turns up towards -X (the roll axis is +Z, seen from behind it turns counter-clockwise).
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Rotations.FromEuler(0, 0, 90)));
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        var q = Rotations.FromEuler(30, 60, 45);
        // In a System.Numerics quaternion product the right-hand factor acts first, so this
        // applies roll, then pitch, then yaw.
        var composed = Rotations.FromEuler(0, 60, 0) * Rotations.FromEuler(30, 0, 0) * Rotations.FromEuler(0, 0, 45);
        Assert.True(Rotations.Angle(q, composed) < 1e-3f);
    }

    /// <summary>
    /// Each pitch is within 90 degrees of level (280 means -80, 300 means -60). Beyond that, the
    /// same rotation reads back as other angles and the angle comparison would fail.
    /// </summary>
    public static IEnumerable<object[]> EulerCases() =>
    [
        [new Vector3(0, 0, 0)],
        [new Vector3(10, 20, 30)],
        [new Vector3(45, 135, 0)],
        [new Vector3(300, 200, 100)],
        [new Vector3(80, 359, 1)],
        [new Vector3(280, 10, 350)],
        [new Vector3(0, 180, 0)],
    ];

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_and_read_back_in_0_to_360(Vector3 euler)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(euler));
        Assert.InRange(back.X, 0f, 359.9999f);
        Assert.InRange(back.Y, 0f, 359.9999f);
        Assert.InRange(back.Z, 0f, 359.9999f);
        // The same rotation, and the same angles where the pitch is within the principal range.
        Assert.True(Rotations.Angle(Rotations.FromEuler(euler), Rotations.FromEuler(back)) < 1e-2f);
        Near(euler, back, 1e-2f);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(-0.5f, 359.5f)]
    [InlineData(720f + 15f, 15f)]
    public void Negative_and_large_angles_read_back_positive(float yawIn, float yawOut)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(0, yawIn, 0));
        Assert.Equal(yawOut, back.Y, 2);
    }

    [Fact]
    public void Straight_down_pitch_keeps_the_rotation_in_yaw()
    {
        var q = Rotations.FromEuler(90, 30, 0);
        var back = Rotations.ToEuler(q);
        Assert.Equal(90f, back.X, 2);
        // At 90 degrees of pitch, yaw and roll turn about the same axis and their split is not
        // unique, so the whole rotation is compared.
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(back)) < 0.05f);
    }

    /// <summary>
    /// Yaw runs from +Z towards +X, so (-1, 0, 1) lies at -45 degrees and reads back as 315.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(-1, 0, 1, 0, 315, 0)]
    public void Look_rotation_points_forward_along_the_direction(float x, float y, float z, float pitch, float yaw, float roll)
    {
        var dir = new Vector3(x, y, z);
        var q = Rotations.LookRotation(dir);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(pitch, yaw, roll), Rotations.ToEuler(q), 1e-2f);
        // Up stays in the vertical plane through the direction: no roll.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
    }

    [Fact]
    public void Look_rotation_straight_up_still_gives_a_valid_rotation()
    {
        var q = Rotations.LookRotation(Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// -720 is two full turns, equal to 0, so the turn to 90 is 90. From 0 to 180 both ways are
    /// equally long, and the positive one is expected.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-720, 90, 90)]
    public void Delta_angle_is_the_shortest_signed_turn(float a, float b, float expected) =>
        Assert.Equal(expected, Scalar.DeltaAngle(a, b), 3);

    [Fact]
    public void Smooth_damp_approaches_without_overshoot()
    {
        float v = 0, x = 0;
        var seen = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            // The velocity in v carries over between calls. 200 steps of 1/60 s make about 3.3 s,
            // some eleven times the 0.3 s smoothing time.
            x = Scalar.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            seen.Add(x);
        }
        Assert.All(seen, s => Assert.True(s <= 10f));
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(10f, x, 2);
    }
}
