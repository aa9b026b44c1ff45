/*
 * Drives UIGyroscope with a hand-set device attitude and checks how far the layer moves. The
 * constructor installs the manual gyroscope as the source, Hold sets its attitude from Euler
 * angles, and Layer creates the moving element. The first host step gives the layer its starting
 * angles, and each later step moves it by the change in angle times its speed, within its limits.
 * For that reason a test calls Hold and steps once before it tilts the device.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Tests.UI;

namespace Framework.Tests.UI.Widgets;

public class GyroscopeParallaxTests : UITest
{
    private readonly ManualGyroscope _device = new();

    public GyroscopeParallaxTests() => Gyroscope.SetSource(_device);

    // The device attitude whose turn into the engine's handedness gives these Euler angles.
    private void Hold(float pitch, float yaw)
    {
        var q = Rotations.FromEuler(pitch, yaw, 0);
        // Negating z and w a second time gives q back, so the layer ends up reading the pitch and
        // yaw passed in.
        _device.Attitude = new Quaternion(q.X, q.Y, -q.Z, -q.W);
    }

    private UIGyroscope Layer(float maxX = 30, float maxY = 20)
    {
        // Placed off centre at (40, 40), so that the first step can be seen to move the layer to
        // zero.
        var rect = Rect("Stars", OverlayCanvas().Transform, new Vector2(100, 100), new Vector2(40, 40));
        var layer = rect.Node.AddComponent<UIGyroscope>();
        layer.speed = 0.5f;
        layer.maxDistanceX = maxX;
        layer.maxDistanceY = maxY;
        return layer;
    }

    /// <summary>
    /// Whole turns are removed first: 190 becomes -170 and -725 becomes -5. Exactly half a turn
    /// keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(-340, 20)]   // 350 to 10: forwards through 0
    [InlineData(340, -20)]   // 10 to 350: backwards through 0
    [InlineData(180, 180)]
    [InlineData(-180, -180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(720, 0)]
    [InlineData(-725, -5)]
    public void Angle_changes_wrap_into_a_half_turn_either_way(float raw, float expected) =>
        Assert.Equal(expected, UIGyroscope.SignedDelta(raw), 3);

    [Fact]
    public void The_layer_starts_centred_switches_the_gyroscope_on_and_moves_with_the_tilt()
    {
        Hold(350, 5);
        var layer = Layer();
        Host.Step();
        Assert.True(Gyroscope.Enabled);
        Assert.Equal(Vector3.Zero, layer.Transform.LocalPosition);

        Hold(10, 15); // +20 about x (through 0), +10 about y
        Host.Step();
        // At 0.5 units per degree, 20 degrees of pitch give 10 in x and 10 degrees of yaw give 5
        // in y.
        Near(new Vector3(10, 5, 0), layer.Transform.LocalPosition);
    }

    public static TheoryData<float, float, float, float, float, float> ClampCases => new()
    {
        // limits (x, y), tilt steps (x, y) in degrees per frame, within the quarter turn Euler angles read back as given, where the layer ends
        { 30, 20, 10, 0, 30, 0 },
        { 30, 20, -10, -10, -30, -20 },
        { -30, -20, 10, 10, 30, 20 },   // negative limits hold like their size
        { 0, 0, 10, 10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void The_layer_never_leaves_its_limits_and_stays_at_z_zero(float maxX, float maxY, float stepX, float stepY, float endX, float endY)
    {
        Hold(0, 0);
        var layer = Layer(maxX, maxY);
        Host.Step();
        // A z of 7 is planted here to show that the layer puts it back to zero when it moves.
        layer.Transform.LocalPosition = new Vector3(0, 0, 7);
        for (int frame = 1; frame <= 8; frame++)
        {
            // Angles are wrapped to 0..360, so a step of -10 reads as 350 and the change has to
            // pass through zero. Each frame moves 5 units, so eight frames would reach 40 without
            // the limits.
            Hold(Scalar.Repeat360(stepX * frame), Scalar.Repeat360(stepY * frame));
            Host.Step();
            var p = layer.Transform.LocalPosition;
            Assert.True(MathF.Abs(p.X) <= MathF.Abs(maxX) + 1e-4f && MathF.Abs(p.Y) <= MathF.Abs(maxY) + 1e-4f && p.Z == 0, $"frame {frame}: {p}");
        }
        Near(new Vector3(endX, endY, 0), layer.Transform.LocalPosition);
    }

    [Fact]
    public void A_zero_or_broken_attitude_keeps_the_last_angles()
    {
        Hold(0, 0);
        var layer = Layer();
        Host.Step();
        Hold(10, 0);
        Host.Step();
        Near(new Vector3(5, 0, 0), layer.Transform.LocalPosition);

        _device.Attitude = default;
        Host.Step();
        _device.Attitude = new Quaternion(float.NaN, 0, 0, 1);
        Host.Step();
        Near(new Vector3(5, 0, 0), layer.Transform.LocalPosition);

        // From 10 to 14 degrees is 4, which adds 2 to the 5 already there. Angles taken from the
        // broken readings would give another result.
        Hold(14, 0); // measured from the last good reading
        Host.Step();
        Near(new Vector3(7, 0, 0), layer.Transform.LocalPosition);
    }
}
