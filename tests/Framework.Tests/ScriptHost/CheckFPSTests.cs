/*
 * Checks the frame rate that CheckFPS reports when the Host is stepped with fixed frame lengths,
 * and that its Instance property makes a new meter once the old one is destroyed.
 */
using Engine.Core;

namespace Framework.Tests.ScriptHost;

public class CheckFPSTests : FrameworkTest
{
    /// <summary>
    /// Sixty steps of 1/30 are 2 seconds, or 1 second of game time at scale 0.5, so a window closes
    /// in both cases. The scale multiplies the result: 30 at 0.5 reads 15.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 30f)]
    [InlineData(0.5f, 15f)]
    public void A_steady_frame_rate_is_reported_after_the_first_window(float timeScale, float expected)
    {
        Time.TimeScale = timeScale;
        var meter = CheckFPS.Instance;
        Assert.Equal("FPS", meter.Node.Name);
        // Start runs on the first frame and opens the first window; windows are half a second of game time.
        for (int i = 0; i < 60; i++) Host.Step(1.0 / 30.0);
        Assert.Equal(expected, meter.fps, 1);
    }

    [Fact]
    public void Zero_length_frames_are_not_counted()
    {
        var meter = CheckFPS.Instance;
        for (int i = 0; i < 20; i++) Host.Step(1.0 / 20.0);
        for (int i = 0; i < 5; i++) Host.Step(0);
        for (int i = 0; i < 20; i++) Host.Step(1.0 / 20.0);
        Assert.True(float.IsFinite(meter.fps));
        Assert.Equal(20f, meter.fps, 1);
    }

    [Fact]
    public void The_meter_is_made_again_after_destroy_and_after_a_scene_load()
    {
        var first = CheckFPS.Instance;
        var node = first.Node;
        // Destroying the component leaves its node alive, yet the next Instance access returns a
        // different meter.
        first.Destroy();
        Assert.True(node.IsAlive);
        var second = CheckFPS.Instance;
        Assert.NotSame(first, second);
        Scenes.Register("Other", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Other");
        Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.True(CheckFPS.Instance.IsAlive);
    }
}
