using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The built game, run in a real window under a virtual display, must start through its scripts and draw its world.</summary>
public class DesktopRunTests
{
    private const int Frames = 60;

    private readonly ITestOutputHelper _output;

    public DesktopRunTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_game_starts_and_draws_its_world_under_a_virtual_display()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            // Without a virtual display there is nothing to run the window in: pass and say so.
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        using var run = GameRun.Start(xvfbRun, Frames);
        _output.WriteLine(run.Log);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        // The start-up lines with their times, the script bundles, the script steps, the world, the quit.
        string[] expected =
        [
            "AssetBundleManager Initialize use ", "LoadLuaFilelua.ab, path = ", "LoadLuaFileconfig.ab, path = ", "[start] Common.Main",
            "[start] HotfixMain.Start", "[start] UpdateMgr.StartCheckUpdate", "[start] GameMain.Start", "LuaVmManager StartUp use ",
            "[game] OnLevelWasLoaded World", "[game] OnApplicationQuit",
        ];
        var positions = expected.Select(line => run.Log.IndexOf(line, StringComparison.Ordinal)).ToArray();
        Assert.All(positions.Zip(expected), p => Assert.True(p.First >= 0, $"the log lacks \"{p.Second}\""));
        Assert.Equal(positions.Order(), positions);
        Assert.Matches(@"LuaVmManager StartUp use \d+ms", run.Log);
        CheckNotBlank(run.Screenshot());
    }

    /// <summary>More than one colour, and the middle of the picture (where the scene's objects are) is not the sky.</summary>
    private static void CheckNotBlank(ImageResult image)
    {
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++) colours.Add(GameRun.Pixel(image, x, y));
        Assert.True(colours.Count > 1, "the screenshot is a single colour");

        // The camera's clear colour shows in the top corners, above the ground.
        int clear = GameRun.Pixel(image, image.Width / 2, 5);
        int differing = 0, total = 0;
        for (int y = image.Height * 2 / 5; y < image.Height * 3 / 5; y++)
        {
            for (int x = image.Width * 2 / 5; x < image.Width * 3 / 5; x++)
            {
                total++;
                if (GameRun.Pixel(image, x, y) != clear) differing++;
            }
        }
        Assert.True(differing > total / 2, $"only {differing} of {total} centre pixels differ from the clear colour #{clear:X6}");
    }
}
