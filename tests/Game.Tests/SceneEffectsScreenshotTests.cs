using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The scene-effects test scene on the GPU: a pool of water in front of an orange pillar, and the
/// model-preview panel in the top-right corner. The game logs where on the screen the pillar's
/// reflection and some open water fall; the pixels there are compared with the mirror on and off.
/// The world run presses F12 and reads the saved screenshot back.
/// </summary>
public partial class SceneEffectsScreenshotTests
{
    private const int Frames = 40;
    // The preview panel: 240 pixels wide, centred 480 right of and 200 above the screen's centre.
    private const int PanelLeft = 1000, PanelTop = 40, PanelSize = 240;

    private readonly ITestOutputHelper _output;

    public SceneEffectsScreenshotTests(ITestOutputHelper output) => _output = output;

    private static readonly Lazy<(ImageResult Image, string Log)?> MirrorOn = new(() => Shoot("on"));
    private static readonly Lazy<(ImageResult Image, string Log)?> MirrorOff = new(() => Shoot("off"));

    private static (ImageResult, string)? Shoot(string mirror)
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return null;
        using var run = GameRun.Start(xvfbRun, Frames, "--scene", "SceneEffects", "--fixed-dt", "0.02", "--mirror", mirror);
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        var image = run.Screenshot();
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return (image, run.Log);
    }

    [GeneratedRegex(@"reflection at (\d+),(\d+); open water at (\d+),(\d+)")]
    private static partial Regex ProbeLine();

    /// <summary>The logged screen points (y up) as image points (y down).</summary>
    private static ((int X, int Y) Reflection, (int X, int Y) Water) Points(string log)
    {
        var m = ProbeLine().Match(log);
        Assert.True(m.Success, "the game did not log its probe points");
        int V(int i) => int.Parse(m.Groups[i].Value);
        return ((V(1), 720 - V(2)), (V(3), 720 - V(4)));
    }

    private static (int R, int G, int B) Rgb(int pixel) => (pixel >> 16 & 255, pixel >> 8 & 255, pixel & 255);

    [Fact]
    public void The_water_under_the_pillar_takes_its_colour_and_is_plain_water_with_the_mirror_off()
    {
        if (MirrorOn.Value is not { } on || MirrorOff.Value is not { } off)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        var (reflection, water) = Points(on.Log);
        var mirrored = Rgb(GameRun.Pixel(on.Image, reflection.X, reflection.Y));
        var plain = Rgb(GameRun.Pixel(off.Image, reflection.X, reflection.Y));
        var openOff = Rgb(GameRun.Pixel(off.Image, water.X, water.Y));
        _output.WriteLine($"reflection on {mirrored}, off {plain}, open water off {openOff}");
        // The pillar is orange: strong red, little blue. Plain water is blue.
        Assert.True(mirrored.R > 150 && mirrored.B < 80, $"the reflection pixel is {mirrored}, not the pillar's orange");
        Assert.True(plain.B > plain.R && plain.R < 60, $"with the mirror off the pixel is {plain}, not plain water");
        Assert.Equal(plain, openOff);
    }

    [Fact]
    public void The_preview_panel_shows_the_model_at_its_centre_and_the_panel_at_its_corners()
    {
        if (MirrorOn.Value is not { } on)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed.");
            return;
        }
        var panel = Rgb(GameRun.Pixel(on.Image, PanelLeft + 6, PanelTop + 6));
        Assert.Equal(panel, Rgb(GameRun.Pixel(on.Image, PanelLeft + PanelSize - 6, PanelTop + PanelSize - 6)));
        // The panel's own colour (0.1, 0.35, 0.4).
        Assert.InRange(panel.R, 20, 32);
        Assert.InRange(panel.G, 84, 95);
        Assert.InRange(panel.B, 96, 108);
        var centre = Rgb(GameRun.Pixel(on.Image, PanelLeft + PanelSize / 2, PanelTop + PanelSize / 2));
        // The model is magenta: red and blue over green, and nothing like the panel.
        Assert.True(centre.R > centre.G + 30 && centre.B > centre.G + 10, $"the panel's centre is {centre}, not the model");
    }

    [Fact]
    public void F12_in_the_world_saves_a_jpeg_of_the_window_size_and_lua_prints_its_path()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed.");
            return;
        }
        using var run = GameRun.Start(xvfbRun, 200, "--fixed-dt", "0.02", "--hold-key", "F12@150-150");
        Assert.True(run.ExitCode == 0, run.Log);
        var m = Regex.Match(run.Log, @"\[capture\] screenshot saved: (\S+\.jpg)");
        Assert.True(m.Success, run.Log);
        var path = m.Groups[1].Value;
        Assert.StartsWith(Path.Combine(run.Folder, "persistent", "Screenshots"), path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, bytes.Take(3).ToArray());
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        File.Copy(path, Path.Combine(Path.GetTempPath(), "scene-effects-f12.jpg"), overwrite: true);
        // Not blank: the world has more than a few colours.
        var colours = new HashSet<int>();
        for (int y = 0; y < 720; y += 16)
            for (int x = 0; x < 1280; x += 16) colours.Add(GameRun.Pixel(image, x, y) & 0xF0F0F0);
        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
    }

    [Fact]
    public void Walking_through_the_decal_zone_lifts_the_players_material_and_leaving_puts_it_back()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed.");
            return;
        }
        // A click beyond the middle wall (8, 0, 0 in the world): the path crosses the zone at x -6..-4.
        using var run = GameRun.Start(xvfbRun, 300, "--scene", "Walk", "--fixed-dt", "0.02", "--click", "779,360@10");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        var queues = Regex.Matches(run.Log, @"\[decal\] unit material queue (\d+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["2000", "2505", "2000"], queues);
    }
}
