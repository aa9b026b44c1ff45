/*
 * Takes one shot of the effects screen at 960 x 720, a 4:3 window instead of 16:9, and compares
 * its four corner pixels with the background colour.
 */
namespace Game.Tests;

/// <summary>The UI effects screen in a window of another shape: the background still covers every corner.</summary>
public class UiEffectsWindowSizeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Width = 960;
    private const int Height = 720;
    private const int Background = 0x1E3250;

    [Fact]
    public void The_background_covers_all_four_corners_of_a_narrower_window()
    {
        if (CanvasShot.Take("UiEffects", 30, Width, Height) is not { } shot)
        {
            output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        // Image pixels count from zero, so the far corner is (959, 719).
        foreach (var (x, y) in new[] { (0, 0), (Width - 1, 0), (0, Height - 1), (Width - 1, Height - 1) })
        {
            int actual = GameRun.Pixel(shot.Image, x, y);
            // Uses a tolerant comparison and names the corner and both colours on failure.
            Assert.True(CanvasShot.Close(Background, actual), $"corner ({x}, {y}) is #{actual:X6}, expected the background #{Background:X6}");
        }
    }
}
