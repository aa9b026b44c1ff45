using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The screen-effects scene drawn on the GPU with one effect switched on from the start: a red cube
/// against a dark sky, a yellow capsule nearer the camera whose material holds its own scene
/// luminance (so it draws first and keeps full light), a white overlay bar on the UI, and a raw image that shows what a second camera
/// draws into a render texture (a green sphere on blue). Rows of pixels across edges tell sharp from
/// blurred; whole-picture comparisons tell moved pixels.
/// </summary>
public class ScreenEffectScreenshotTests
{
    private const int Frames = 30;
    // Image rows (top-left origin): across the cube's left edge, and across the overlay bar's right edge.
    private const int CubeRow = 300, CubeEdgeFrom = 395, CubeEdgeTo = 445;
    private const int BarRow = 60, BarEdgeFrom = 825, BarEdgeTo = 855;
    private const int CapsuleX = 800, CapsuleY = 360;

    private readonly ITestOutputHelper _output;

    public ScreenEffectScreenshotTests(ITestOutputHelper output) => _output = output;

    private static readonly Dictionary<string, Lazy<ImageResult?>> Shots = new[] { "plain", "glass", "distortion", "gray", "scan", "dim" }
        .ToDictionary(effect => effect, effect => new Lazy<ImageResult?>(() => Shoot(effect)));

    private static readonly Dictionary<string, string> Logs = new();

    private static ImageResult? Shoot(string effect)
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return null;
        string[] arguments = effect == "plain"
            ? ["--scene", "ScreenEffects", "--fixed-dt", "0.02"]
            : ["--scene", "ScreenEffects", "--fixed-dt", "0.02", "--effects", effect];
        using var run = GameRun.Start(xvfbRun, Frames, arguments);
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        var image = run.Screenshot();
        Assert.Equal((1280, 720), (image.Width, image.Height));
        lock (Logs) Logs[effect] = run.Log;
        return image;
    }

    private bool TryShots(out ImageResult plain, out ImageResult effect, string name)
    {
        plain = Shots["plain"].Value!;
        effect = Shots[name].Value!;
        if (plain is not null) return true;
        _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
        return false;
    }

    [Fact]
    public void The_glass_blurs_the_edge_of_an_object_while_the_overlay_ui_stays_sharp()
    {
        if (!TryShots(out var plain, out var glass, "glass")) return;
        Assert.InRange(Intermediate(plain, CubeRow, CubeEdgeFrom, CubeEdgeTo), 0, 3);
        Assert.True(Intermediate(glass, CubeRow, CubeEdgeFrom, CubeEdgeTo) >= 10, "the cube's edge is not mixed under the glass");
        Assert.InRange(Intermediate(plain, BarRow, BarEdgeFrom, BarEdgeTo), 0, 1);
        Assert.InRange(Intermediate(glass, BarRow, BarEdgeFrom, BarEdgeTo), 0, 1);
        Assert.Equal(0xFFFFFF, GameRun.Pixel(glass, 830, BarRow));
    }

    [Fact]
    public void The_distortion_moves_the_worlds_pixels_and_leaves_the_ui_alone()
    {
        if (!TryShots(out var plain, out var distorted, "distortion")) return;
        int moved = 0, total = 0;
        for (int y = 150; y < 450; y += 2)
            for (int x = 100; x < 950; x += 2, total++)
                if (Distance(GameRun.Pixel(plain, x, y), GameRun.Pixel(distorted, x, y)) > 60) moved++;
        Assert.True(moved > total / 20, $"only {moved} of {total} world pixels moved");
        for (int x = 445; x < 835; x += 5) Assert.Equal(0xFFFFFF, GameRun.Pixel(distorted, x, BarRow));
    }

    [Fact]
    public void The_grey_switch_makes_the_world_grey()
    {
        if (!TryShots(out var plain, out var grey, "gray")) return;
        (int x, int y)[] world = [(510, 360), (640, 620), (790, 350), (200, 650)];
        foreach (var (x, y) in world)
        {
            int p = GameRun.Pixel(grey, x, y);
            int r = p >> 16 & 0xFF, g = p >> 8 & 0xFF, b = p & 0xFF;
            Assert.True(Math.Abs(r - g) <= 3 && Math.Abs(g - b) <= 3, $"({x}, {y}) is #{p:X6}, not grey");
        }
        int cube = GameRun.Pixel(plain, 510, 360);
        Assert.True((cube >> 16 & 0xFF) > (cube >> 8 & 0xFF) + 80, $"the plain cube is #{cube:X6}, not red");
    }

    [Fact]
    public void The_scan_wave_draws_a_bright_ring_on_the_geometry_around_its_start()
    {
        if (!TryShots(out var plain, out var scan, "scan")) return;
        static bool Cyan(int p) => (p & 0xFF) > 180 && (p >> 8 & 0xFF) > 180 && (p >> 16 & 0xFF) < 220;
        int Count(ImageResult image)
        {
            int n = 0;
            for (int y = 340; y < 720; y += 2)
                for (int x = 0; x < 980; x += 2)
                    if (Cyan(GameRun.Pixel(image, x, y))) n++;
            return n;
        }
        Assert.Equal(0, Count(plain));
        Assert.True(Count(scan) > 500, $"only {Count(scan)} ring pixels");
        // The sky behind has no depth to scan.
        Assert.Equal(GameRun.Pixel(plain, 100, 150), GameRun.Pixel(scan, 100, 150));
    }

    [Fact]
    public void Dimming_the_scene_through_the_luminance_globals_darkens_the_world_but_not_the_ui()
    {
        if (!TryShots(out var plain, out var dim, "dim")) return;
        int bright = GameRun.Pixel(plain, 510, 360) >> 16 & 0xFF, dimmed = GameRun.Pixel(dim, 510, 360) >> 16 & 0xFF;
        // The cube's material has no luminance of its own: it reads the global one, not the capsule's drawn just before, nor zero.
        Assert.InRange(dimmed, bright * 0.35, bright * 0.55);
        Assert.Equal(GameRun.Pixel(plain, CapsuleX, CapsuleY), GameRun.Pixel(dim, CapsuleX, CapsuleY));
        Assert.Equal(0xFFFFFF, GameRun.Pixel(dim, 600, BarRow));
    }

    [Fact]
    public void A_camera_drawing_into_a_render_texture_shows_on_a_raw_image()
    {
        if (!TryShots(out var plain, out _, "plain")) return;
        int sphere = GameRun.Pixel(plain, 1120, 560);
        Assert.True((sphere >> 8 & 0xFF) > (sphere >> 16 & 0xFF) + 60 && (sphere >> 8 & 0xFF) > (sphere & 0xFF) + 60, $"the raw image's centre is #{sphere:X6}, not the green sphere");
        Assert.True(Distance(0x1A1A80, GameRun.Pixel(plain, 1000, 460)) < 12, "the raw image's corner is not the capture camera's clear colour");
        // Outside the raw image the main camera's ground shows.
        Assert.True(Distance(GameRun.Pixel(plain, 1000, 460), GameRun.Pixel(plain, 980, 460)) > 40);
        // Read back from the GPU at quit, the texture's centre is the sphere's green too.
        var line = Logs["plain"].Split('\n').Single(l => l.Contains("RenderTextureView: centre #"));
        int read = Convert.ToInt32(line[(line.IndexOf('#') + 1)..].Trim()[..6], 16);
        Assert.True((read >> 8 & 0xFF) > (read >> 16 & 0xFF) + 60 && (read >> 8 & 0xFF) > (read & 0xFF) + 60, $"read back #{read:X6}, not green");
    }

    /// <summary>Pixels of a row span whose colour is far from both ends' colours: what a blur leaves at an edge.</summary>
    private static int Intermediate(ImageResult image, int row, int from, int to)
    {
        int left = GameRun.Pixel(image, from, row), right = GameRun.Pixel(image, to, row);
        int count = 0;
        for (int x = from; x <= to; x++)
        {
            int p = GameRun.Pixel(image, x, row);
            if (Distance(p, left) > 24 && Distance(p, right) > 24) count++;
        }
        return count;
    }

    private static int Distance(int a, int b)
    {
        int d = 0;
        for (int shift = 0; shift <= 16; shift += 8) d = Math.Max(d, Math.Abs((a >> shift & 0xFF) - (b >> shift & 0xFF)));
        return d;
    }
}
