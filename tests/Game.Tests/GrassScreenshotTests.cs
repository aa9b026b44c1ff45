using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The grass field scene on the GPU, with the fixed frame time so the wind is the same each run: a
/// camera 12 units up, looking 30 degrees down along a patch of instanced blades that runs 70 units
/// ahead. Image rows stand for distances along the ground: near rows are inside the full-density
/// level (chunk centres within 25 units), the middle rows are at half density, and the far rows lie
/// beyond the draw distance of 50, where the patch goes on but nothing may be drawn.
/// </summary>
public class GrassScreenshotTests
{
    private const int Frames = 30;
    // Bands of image rows (top-left origin) and the columns the patch covers there.
    private static readonly (int From, int To) NearBand = (340, 395), HalfBand = (282, 318), BeyondBand = (100, 150);
    private const int PatchLeft = 300, PatchRight = 1000;

    private readonly ITestOutputHelper _output;

    public GrassScreenshotTests(ITestOutputHelper output) => _output = output;

    private static readonly Dictionary<string, Lazy<ImageResult?>> Shots = new()
    {
        ["on"] = new(() => Shoot()),
        ["off"] = new(() => Shoot("--hold-key", "H@10-12")),
        ["near"] = new(() => Shoot("--hold-key", "U@10-12")),
    };

    private static ImageResult? Shoot(params string[] extra)
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return null;
        using var run = GameRun.Start(xvfbRun, Frames, ["--scene", "GrassField", "--fixed-dt", "0.02", .. extra]);
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        return run.Screenshot();
    }

    private bool TryShot(string name, out ImageResult image)
    {
        image = Shots[name].Value!;
        if (image is not null) return true;
        _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
        return false;
    }

    private static bool IsBlade(int rgb)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return g > r + 30 && g > b + 30;
    }

    private static double Coverage(ImageResult image, (int From, int To) rows)
    {
        int blades = 0, total = 0;
        for (int y = rows.From; y < rows.To; y++)
            for (int x = PatchLeft; x < PatchRight; x++, total++)
                if (IsBlade(GameRun.Pixel(image, x, y))) blades++;
        return blades / (double)total;
    }

    [Fact]
    public void Blades_are_dense_near_sparser_at_half_density_and_absent_beyond_the_draw_distance()
    {
        if (!TryShot("on", out var image)) return;
        double near = Coverage(image, NearBand), half = Coverage(image, HalfBand), beyond = Coverage(image, BeyondBand);
        _output.WriteLine($"blade coverage near {near:F3}, half density {half:F3}, beyond {beyond:F4}");
        Assert.True(near > 0.1, $"near coverage {near:F3}");
        Assert.True(half < near * 0.8, $"half-density rows ({half:F3}) are not sparser than near ones ({near:F3})");
        Assert.True(half > 0.03, $"half-density coverage {half:F3}");
        Assert.Equal(0.0, beyond);
    }

    [Fact]
    public void With_the_pass_switched_off_or_the_near_draw_distance_the_blades_go()
    {
        if (!TryShot("off", out var off) || !TryShot("near", out var near)) return;
        Assert.Equal(0.0, Coverage(off, (0, 720)));
        // The near draw distance (20) is the cull frustum's far plane: chunks past it go, the nearest stay.
        Assert.Equal(0.0, Coverage(near, HalfBand));
        Assert.True(Coverage(near, (600, 700)) > 0.1);
    }

    [Fact]
    public void In_the_world_the_script_switches_the_grass_on_and_hears_the_grass_trigger()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        using var run = GameRun.Start(xvfbRun, 150, "--fixed-dt", "0.02", "--hold-key", "U@120-122");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.Contains("[grass] the grass pass is on", run.Log);
        Assert.Contains("[grass] Unit walks into Grass Trigger", run.Log);
        Assert.Contains("[grass] draw distance 20", run.Log);
        var image = run.Screenshot();
        Assert.True(Coverage(image, (150, 400)) > 0.02, "no grass shows right of the path");
    }
}
