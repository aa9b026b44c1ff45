/*
 * Tests the smoothed and raw values of the named input axes, fed by key presses on the manual
 * source. Each Host.Step advances time by a known amount, so the smoothed value can be predicted
 * from VirtualAxis.Sensitivity while a key is held and from VirtualAxis.Gravity after release.
 * Presses take effect at the next step.
 */
using Engine.Core;
using Engine.Input;
using Engine.Input.Internal;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

public class AxisTests : InputTest
{
    private const double Tenth = 0.1;
    private const float Rate = VirtualAxis.Sensitivity * (float)Tenth; // change per tenth of a second

    [Theory]
    [InlineData("Horizontal", Key.D, Key.A)]
    [InlineData("Horizontal", Key.ArrowRight, Key.ArrowLeft)]
    [InlineData("Vertical", Key.W, Key.S)]
    [InlineData("Vertical", Key.ArrowUp, Key.ArrowDown)]
    public void Axis_rises_snaps_on_reversal_and_falls_back(string axis, Key positive, Key negative)
    {
        Source.PressKey(positive);
        float previous = 0f;
        for (int i = 1; i <= 3; i++)
        {
            Host.Step(Tenth);
            // After i steps the value is i times Rate, as three steps are too few to reach the
            // limit.
            Assert.Equal(Rate * i, InputState.GetAxis(axis), 4);
            Assert.True(InputState.GetAxis(axis) > previous);
            previous = InputState.GetAxis(axis);
        }
        Host.Run(10, Tenth);
        // Compared exactly: the axis is clamped at 1, not left near it.
        Assert.Equal(1f, InputState.GetAxis(axis));

        // Reversing restarts from 0 rather than sweeping back through it.
        Source.ReleaseKey(positive);
        Source.PressKey(negative);
        Host.Step(Tenth);
        // A sweep back from 1 would read 1 - Rate here; restarting from 0 gives -Rate.
        Assert.Equal(-Rate, InputState.GetAxis(axis), 4);
        Assert.Equal(-1f, InputState.GetAxisRaw(axis));
        Host.Step(Tenth);
        Assert.Equal(-2 * Rate, InputState.GetAxis(axis), 4);

        Source.ReleaseKey(negative);
        Host.Step(Tenth);
        float gravityStep = VirtualAxis.Gravity * (float)Tenth;
        // With no key held the value moves toward 0 by one gravity step, while the raw axis is 0
        // at once.
        Assert.Equal(-2 * Rate + gravityStep, InputState.GetAxis(axis), 4);
        Assert.Equal(0f, InputState.GetAxisRaw(axis));
        Host.Run(10, Tenth);
        // Exactly 0 after ten more steps, so the fall stops at rest and does not overshoot.
        Assert.Equal(0f, InputState.GetAxis(axis));
    }

    [Fact]
    public void The_axes_do_not_read_each_others_keys()
    {
        Source.PressKey(Key.D);
        Host.Step(Tenth);
        Assert.Equal(0f, InputState.GetAxis("Vertical"));
        Assert.Equal(0f, InputState.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// Two keys for the same side still give -1, not -2, and opposite keys cancel even when one is
    /// a letter and the other an arrow.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.ArrowLeft }, -1f)]
    [InlineData(new[] { Key.A, Key.ArrowLeft }, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.ArrowRight, Key.A }, 0f)]
    [InlineData(new Key[0], 0f)]
    public void Raw_axis_is_unsmoothed(Key[] held, float expected)
    {
        foreach (var k in held) Source.PressKey(k);
        Host.Step();
        Assert.Equal(expected, InputState.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Smoothing_runs_on_unscaled_time()
    {
        // Scaled time stands still at 0, so the rise below can only come from real frame time.
        Time.TimeScale = 0f;
        Source.PressKey(Key.W);
        Host.Step(Tenth);
        Assert.Equal(Rate, InputState.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_logged_once_per_name()
    {
        Source.PressKey(Key.D);
        Host.Step();
        Assert.Equal(0f, InputState.GetAxis("Jump"));
        Assert.Equal(0f, InputState.GetAxisRaw("Jump"));
        Host.Step();
        Assert.Equal(0f, InputState.GetAxis("Jump"));
        Assert.Equal(0f, InputState.GetAxis("horizontal")); // names are case-sensitive
        var errors = Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();
        // Three reads of "Jump", through both getters and over two frames, make one error;
        // "horizontal" makes the other.
        Assert.Equal(2, errors.Length);
        Assert.Contains("\"Jump\"", errors[0]);
        Assert.Contains("\"horizontal\"", errors[1]);
    }
}
