using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The world under a virtual display, once still and once with a scripted finger drag to the right:
/// the free-look camera turns to the right round the unit (the scene slides left on screen), and the
/// unit's health bar stays over it in both pictures.
/// </summary>
public class CameraDragScreenshotTests
{
    private const int Frames = 200;

    private readonly ITestOutputHelper _output;

    public CameraDragScreenshotTests(ITestOutputHelper output) => _output = output;

    private readonly record struct Blob(int Count, double X, int Top, int Bottom);

    /// <summary>The pixels that pass <paramref name="match"/> inside a column band: how many, their mean x, their top and bottom rows.</summary>
    private static Blob Find(ImageResult image, Func<int, int, int, bool> match, int left = 0, int right = int.MaxValue)
    {
        int count = 0, top = int.MaxValue, bottom = -1;
        double sumX = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = Math.Max(0, left); x < Math.Min(image.Width, right); x++)
            {
                int p = GameRun.Pixel(image, x, y);
                if (!match(p >> 16 & 0xFF, p >> 8 & 0xFF, p & 0xFF)) continue;
                count++;
                sumX += x;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        return new Blob(count, count > 0 ? sumX / count : double.NaN, top, bottom);
    }

    private static bool Unit(int r, int g, int b) => b > 220 && r < 90 && g > 70 && g < 140;

    private static bool Bar(int r, int g, int b) => g > 230 && r < 90 && b < 90;

    private static bool Cube(int r, int g, int b) => r > 110 && g < 70 && b < 70;

    [Fact]
    public void A_drag_to_the_right_turns_the_view_right_and_the_health_bar_stays_over_the_unit()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        ImageResult still, dragged;
        using (var run = GameRun.Start(xvfbRun, Frames, "--platform", "android"))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.DoesNotContain("[camera]", run.Log);
            still = run.Screenshot();
        }
        using (var run = GameRun.Start(xvfbRun, Frames, "--platform", "android", "--drag", "700,360,1000,360@100,20"))
        {
            _output.WriteLine(run.Log);
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.DoesNotContain("[Exception]", run.Log);
            Assert.Contains("[camera] the view is being dragged", run.Log); // the drag event reached the script's listener
            dragged = run.Screenshot();
        }

        foreach (var image in new[] { still, dragged })
        {
            // The unit stands in the middle: the camera is behind it whichever way it looks.
            var unit = Find(image, Unit, 540, 740);
            var bar = Find(image, Bar);
            Assert.True(unit.Count > 2000, $"the unit shows {unit.Count} pixels");
            Assert.True(bar.Count > 200, $"the health bar shows {bar.Count} pixels");
            Assert.InRange(unit.X, 610, 670);
            Assert.InRange(bar.X, unit.X - 25, unit.X + 25);
            Assert.InRange(unit.Top - bar.Bottom, 0, 60);
        }

        var cubeStill = Find(still, Cube);
        var cubeDragged = Find(dragged, Cube);
        Assert.True(cubeStill.Count > 1000 && cubeDragged.Count > 1000);
        Assert.True(cubeDragged.X < cubeStill.X - 30, $"the cube moved from x {cubeStill.X:F0} to {cubeDragged.X:F0}; a right turn slides it left");
    }
}
