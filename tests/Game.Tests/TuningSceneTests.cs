using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The tuning scene under a virtual display: the panel shows the camera's values, the models stand
/// where the camera projects them, a click at the end of the field-of-view slider is logged as a UI
/// click and widens the view, and a held key walks the player.
/// </summary>
public class TuningSceneTests
{
    private const int Frames = 150;
    private readonly ITestOutputHelper _output;

    public TuningSceneTests(ITestOutputHelper output) => _output = output;

    private static bool Green(int p) => (p >> 8 & 0xFF) > 170 && (p >> 16 & 0xFF) < 120 && (p & 0xFF) < 160; // the crowns, not the olive ground
    private static bool Yellow(int p) => (p >> 16 & 0xFF) > 150 && (p >> 8 & 0xFF) > 120 && (p & 0xFF) < 90;

    private static int Count(ImageResult image, Func<int, bool> test, int x0 = 0, int y0 = 0, int x1 = 800, int y1 = 720)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(GameRun.Pixel(image, x, y))) count++;
        return count;
    }

    /// <summary>The "[tuning] Name Part on screen at x,y" lines, turned to top-left pixel coordinates.</summary>
    private static List<(string Model, int X, int Y)> Placed(string log) =>
        Regex.Matches(log, @"\[tuning\] (\w+) \w+ on screen at (-?\d+),(-?\d+)")
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value), 719 - int.Parse(m.Groups[3].Value))).ToList();

    private static bool Near(ImageResult image, int x, int y, Func<int, bool> test) =>
        Count(image, test, Math.Max(0, x - 3), Math.Max(0, y - 3), Math.Min(image.Width, x + 4), Math.Min(image.Height, y + 4)) > 10;

    [Fact]
    public void The_panel_the_models_a_slider_click_and_a_held_key_show_on_screen()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        int greenStill, greenWide;
        using (var run = GameRun.Start(xvfbRun, Frames, "--scene", "Tuning", "--fixed-dt", "0.02", "--audio", "off"))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.DoesNotContain("[Exception]", run.Log);
            Assert.DoesNotContain("点击到UI", run.Log);
            var image = run.Screenshot();
            // Every one of the fourteen input fields shows its number (light text on the dark field).
            for (int row = 0; row < 14; row++)
            {
                int y = 132 + row * 32;
                Assert.True(Count(image, p => (p >> 16 & 0xFF) > 170 && (p & 0xFF) > 170, 965, y - 12, 1055, y + 12) > 5, $"row {row} shows no number");
            }
            var placed = Placed(run.Log);
            Assert.Equal(["Tree", "Lantern", "Tree"], placed.Select(p => p.Model));
            foreach (var (model, x, y) in placed)
                Assert.True(Near(image, x, y, model == "Tree" ? Green : Yellow), $"no {model} at its projected point {x},{y}");
            Assert.Contains("[tuning] MainPlayer at <0.00, 0.00, -2.00>", run.Log); // on its spawn marker
            // The scene's two lightmaps: the tree's renderers take their entries, the lantern's glow borrows
            // its light and keeps its own data, so the lantern's second entry is never used.
            Assert.Contains("[tuning] Tree lightmaps 0,0 of 2", run.Log);
            Assert.Contains("[tuning] Lantern lightmaps 1,-1 of 2", run.Log);
            greenStill = Count(image, Green);
        }
        // The slider's far end (origin bottom-left for the click) and D held for 70 frames.
        using (var run = GameRun.Start(xvfbRun, Frames, "--scene", "Tuning", "--fixed-dt", "0.02", "--audio", "off",
                   "--click", "1243,588@100", "--hold-key", "D@10-80"))
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.Single(Regex.Matches(run.Log, "点击到UI"));
            var player = Regex.Match(run.Log, @"MainPlayer at <(-?[\d.]+),");
            float x = float.Parse(player.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(x > 2f, $"the held key moved the player only to x = {x}");
            var image = run.Screenshot();
            foreach (var (model, px, py) in Placed(run.Log))
                Assert.True(Near(image, px, py, model == "Tree" ? Green : Yellow), $"no {model} at its projected point {px},{py}");
            greenWide = Count(image, Green);
        }
        _output.WriteLine($"tree crown pixels: {greenStill} at 60°, {greenWide} after the click");
        // A field of view near 100° instead of 60° shows the crowns at about a third of the area.
        Assert.True(greenWide * 2 < greenStill, $"the view did not widen: {greenStill} green pixels before, {greenWide} after");
    }
}
