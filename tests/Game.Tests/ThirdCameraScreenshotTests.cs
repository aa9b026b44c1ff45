using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The third-person camera's scene under a virtual display, once with the wall behind the character
/// and once with the wall held away (H): with the wall in the way the camera stands closer, so the
/// character shows several times larger.
/// </summary>
public class ThirdCameraScreenshotTests
{
    private const int Frames = 200;

    private readonly ITestOutputHelper _output;

    public ThirdCameraScreenshotTests(ITestOutputHelper output) => _output = output;

    /// <summary>The yellow pixels of the character's body.</summary>
    private static int Hero(ImageResult image)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                int p = GameRun.Pixel(image, x, y);
                int r = p >> 16 & 0xFF, g = p >> 8 & 0xFF, b = p & 0xFF;
                if (r > 150 && g > 120 && b < 90) count++;
            }
        return count;
    }

    [Fact]
    public void The_camera_stands_closer_while_the_wall_blocks_its_arm()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        int blocked, free;
        using (var run = GameRun.Start(xvfbRun, Frames, "--scene", "ThirdCamera"))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.DoesNotContain("[Exception]", run.Log);
            blocked = Hero(run.Screenshot());
        }
        using (var run = GameRun.Start(xvfbRun, Frames, "--scene", "ThirdCamera", "--hold-key", "H@2-" + Frames))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            free = Hero(run.Screenshot());
        }
        _output.WriteLine($"character pixels: {blocked} with the wall, {free} without");
        Assert.True(free > 500, $"the character shows {free} pixels without the wall");
        // Distance 3.7 against 9.6: the character's area grows by about (9.6 / 3.7)².
        Assert.True(blocked > 4 * free, $"with the wall the character shows {blocked} pixels, without {free}");
    }
}
