using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The pointer widgets panel (`--scene Pointers`) on the GPU with one scripted click on the "+": the
/// long-press button counts one on release, and the invisible click area shows only what lies under it.
/// </summary>
public class PointerScreensTests
{
    private readonly ITestOutputHelper _output;

    public PointerScreensTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_press_on_the_plus_counts_one_and_the_empty_raycast_draws_nothing()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        // The "+" is at canvas (-420, 170): screen (220, 530) from the bottom-left.
        using var run = GameRun.Start(xvfbRun, 100, "--scene", "Pointers", "--click", "220,530@70");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.Contains("[pointers] panel open", run.Log);
        Assert.Contains("[pointers] plus 数量：1", run.Log);

        var image = run.Screenshot();
        // Inside the click area, away from its hint: the frame image under it, untouched.
        int x = 640 + 20 - 120, y = 719 - (360 - 170 + 50);
        int pixel = GameRun.Pixel(image, x, y), frame = 0x292E3D; // (0.16, 0.18, 0.24)
        for (int shift = 0; shift <= 16; shift += 8)
            Assert.True(Math.Abs((pixel >> shift & 0xFF) - (frame >> shift & 0xFF)) <= 4, $"the click area shows #{pixel:X6}, not its frame");
    }

    [Fact]
    public void A_finger_held_on_the_plus_for_a_second_repeats_its_count()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        // A finger (the mouse on the reported phone) held still on the "+" for 50 frames of 0.02 s: the
        // first repeat after 0.4 s, then one every 0.08 s, each on the frame after it falls due.
        using var run = GameRun.Start(xvfbRun, 150, "--scene", "Pointers", "--platform", "android", "--fixed-dt", "0.02",
            "--drag", "220,530,220,530@70,50");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        var line = run.Log.Split('\n').Single(l => l.Contains("[pointers] plus "));
        int count = int.Parse(line[(line.IndexOf('：') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(count is >= 6 and <= 8, line);
    }
}
