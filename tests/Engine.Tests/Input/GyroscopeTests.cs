/*
 * Tests the gyroscope attitude, first with a hand-set device and then with one tilted by held
 * keys. A source is installed with SetSource, its attitude shows only while Enabled is true, and
 * key tilt builds up as the host steps.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class GyroscopeTests : InputTest
{
    private static readonly Quaternion Tipped = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

    [Fact]
    public void The_attitude_follows_its_source_only_while_the_gyroscope_is_on()
    {
        var device = new ManualGyroscope { Attitude = Tipped };
        Gyroscope.SetSource(device);
        Host.Step();
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);

        Gyroscope.Enabled = true;
        // No step is needed: enabling shows the source's attitude at once.
        Assert.Equal(Tipped, Gyroscope.Attitude);
        device.Attitude = Quaternion.Identity;
        Host.Step();
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);

        Gyroscope.SetSource(null);
        Host.Step();
        Assert.Equal(Quaternion.Identity, Gyroscope.Attitude);
    }

    [Fact]
    public void Held_keys_tilt_the_desktop_device_up_to_its_limit()
    {
        var device = new KeyTiltGyroscope();
        Gyroscope.SetSource(device);
        Gyroscope.Enabled = true;

        Source.PressKey(Key.I);
        Source.PressKey(Key.J);
        Host.Run(10, 0.1);
        // Ten steps of 0.1 s tilt by 30 degrees, so the rate is 30 degrees a second.
        Assert.Equal(new Vector2(30, -30), device.Tilt);
        // The right-hand factor applies first: pitch about X, then yaw about Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 6) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6);
        Assert.True(Quaternion.Dot(expected, Gyroscope.Attitude) > 0.99999f, $"attitude {Gyroscope.Attitude}");

        Host.Run(20, 0.1);
        Assert.Equal(new Vector2(KeyTiltGyroscope.MaxTilt, -KeyTiltGyroscope.MaxTilt), device.Tilt);

        // The opposite key brings it back; both together hold still.
        Source.ReleaseKey(Key.I);
        Source.PressKey(Key.K);
        Host.Run(10, 0.1);
        // One second back at that rate leaves 15, so the limit is 45.
        Assert.Equal(15f, device.Tilt.X, 3);
        Source.PressKey(Key.I);
        Host.Run(5, 0.1);
        Assert.Equal(15f, device.Tilt.X, 3);
    }
}
