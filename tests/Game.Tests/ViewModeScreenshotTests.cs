using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The world's view modes under a virtual display, each opened by its key: the close-up runs its
/// timeline along the track with a dutch tilt (the horizon leans), the wardrobe view looks through a
/// parallel projection (the ground's far edge, a horizon in perspective, is gone: the view is level).
/// </summary>
public class ViewModeScreenshotTests
{
    private const int Frames = 330;

    private readonly ITestOutputHelper _output;

    public ViewModeScreenshotTests(ITestOutputHelper output) => _output = output;

    private static bool Sky(int p) => (p >> 16 & 0xFF) is > 100 and < 130 && (p & 0xFF) > 190;

    /// <summary>Rows above this hold the HUD lines (frame rate, music, marker), whose text varies in width.</summary>
    private const int BelowHud = 90;

    /// <summary>The first row below the HUD, in a column, that is not sky; the height when the column is all sky.</summary>
    private static int SkyEnd(ImageResult image, int x)
    {
        for (int y = BelowHud; y < image.Height; y++)
            if (!Sky(GameRun.Pixel(image, x, y))) return y;
        return image.Height;
    }

    [Fact]
    public void The_close_up_tilts_the_horizon_and_the_wardrobe_view_shows_no_horizon()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        using (var run = GameRun.Start(xvfbRun, Frames, "--hold-key", "V@150-155"))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.DoesNotContain("[Exception]", run.Log);
            Assert.Contains("[camera] view: close-up", run.Log);
            var image = run.Screenshot();
            int left = SkyEnd(image, 20), right = SkyEnd(image, image.Width - 20);
            _output.WriteLine($"close-up horizon: row {left} at the left, {right} at the right");
            Assert.True(Math.Abs(left - right) > 60, $"the horizon should lean: row {left} at the left, {right} at the right");
        }
        using (var run = GameRun.Start(xvfbRun, Frames, "--hold-key", "F@150-155"))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.Contains("[camera] view: wardrobe", run.Log);
            var image = run.Screenshot();
            // Looking level through a parallel projection the ground is an edge-on line: columns clear of the
            // objects beside the unit are sky all the way down.
            Assert.Equal(image.Height, SkyEnd(image, 200));
            Assert.Equal(image.Height, SkyEnd(image, 380));
        }
    }
}
