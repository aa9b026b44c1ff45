using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The world under a virtual display with its wall between the start camera and the unit: once the
/// camera has settled the wall has faded out on the camera's ray, so the unit's blue shows where the
/// wall stands in front of it, and the pixels beside the unit show the ground, not the wall.
/// </summary>
public class OccluderFadeScreenshotTests
{
    private const int Frames = 150;

    private readonly ITestOutputHelper _output;

    public OccluderFadeScreenshotTests(ITestOutputHelper output) => _output = output;

    private static bool UnitBlue(int p) => (p >> 16 & 0xFF) < 90 && (p >> 8 & 0xFF) is > 70 and < 140 && (p & 0xFF) > 200;

    /// <summary>The wall's colour (a warm grey, lit), which neither the unit, the ground nor the sky has.</summary>
    private static bool WallGrey(int p)
    {
        int r = p >> 16 & 0xFF, g = p >> 8 & 0xFF, b = p & 0xFF;
        return r is > 90 and < 200 && r > b + 8 && Math.Abs(r - g) < 25;
    }

    [Fact]
    public void The_wall_in_front_of_the_unit_fades_so_the_unit_shows_through()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        using var run = GameRun.Start(xvfbRun, Frames, "--fixed-dt", "0.0166667");
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        var image = run.Screenshot();

        // The unit stands in the middle of the picture, well below the HUD lines at the top left.
        int unit = 0, wall = 0;
        for (int y = 360; y < 480; y++)
            for (int x = image.Width / 2 - 20; x < image.Width / 2 + 20; x++)
            {
                int p = GameRun.Pixel(image, x, y);
                if (UnitBlue(p)) unit++;
                if (WallGrey(p)) wall++;
            }
        _output.WriteLine($"in front of the unit: {unit} blue pixels, {wall} wall pixels of 4800");
        Assert.True(unit > 4000, $"the unit shows {unit} of 4800 pixels through the wall");
        Assert.True(wall < 50, $"{wall} pixels of the wall are left in front of the unit");
    }
}
