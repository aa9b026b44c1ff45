using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>A UI scene drawn by the game in a real window, checked pixel by pixel at canvas points (origin at the screen centre, y up, one unit per pixel at 1280 x 720).</summary>
internal static class CanvasShot
{
    /// <summary>Runs the game on <paramref name="scene"/> for <paramref name="frames"/> frames; null without a virtual display. A failed run or a logged error fails.</summary>
    public static (ImageResult Image, string Log)? Take(string scene, int frames) => Take(scene, frames, 1280, 720);

    /// <summary>The same in a window of <paramref name="width"/> x <paramref name="height"/> (the game's window-size option).</summary>
    public static (ImageResult Image, string Log)? Take(string scene, int frames, int width, int height)
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return null;
        using var run = GameRun.Start(xvfbRun, frames, "--scene", scene, "--window-size", $"{width}x{height}");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        var image = run.Screenshot();
        Assert.Equal((width, height), (image.Width, image.Height));
        return (image, run.Log);
    }

    public static void AssertPixel(ImageResult? image, ITestOutputHelper output, string where, int canvasX, int canvasY, int colour)
    {
        if (image is null)
        {
            output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        int x = 640 + canvasX, y = 719 - (360 + canvasY);
        int actual = GameRun.Pixel(image, x, y);
        Assert.True(Close(colour, actual), $"{where}: pixel ({x}, {y}) is #{actual:X6}, expected #{colour:X6}");
    }

    /// <summary>Each channel within 3 steps: drivers may round blending slightly differently.</summary>
    internal static bool Close(int expected, int actual)
    {
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs((expected >> shift & 0xFF) - (actual >> shift & 0xFF)) > 3) return false;
        return true;
    }
}
