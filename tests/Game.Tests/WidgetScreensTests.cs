using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The widget screens (`--scene Widgets`) drawn on the GPU after two seconds: the bag grid's cells in
/// their rarity colours with their numbers, the quest list after its locate to quest 500, and the
/// character strip with the centred portrait at full size and its neighbours smaller.
/// </summary>
public class WidgetScreensTests
{
    private const int Frames = 120;
    private static readonly int Panel = Rgb(0.13, 0.15, 0.2);

    private readonly ITestOutputHelper _output;

    public WidgetScreensTests(ITestOutputHelper output) => _output = output;

    // The bag's rarity tints as the script has them: common, uncommon, rare, epic, legendary.
    private static readonly int[] Rarity = [Rgb(0.75, 0.75, 0.75), Rgb(0.35, 0.8, 0.35), Rgb(0.3, 0.55, 0.95), Rgb(0.7, 0.4, 0.9), Rgb(0.95, 0.65, 0.2)];

    [Fact]
    public void The_bag_grid_shows_each_cell_tinted_by_rarity_with_its_number_where_the_grid_puts_it()
    {
        if (Shot.Value is not { } shot) return;
        // The bag's top-left corner is at canvas (-610, 280); cells are 66 wide on a 74 pitch after 8 of padding.
        for (int index = 0; index < 32; index++)
        {
            int column = index % 4, row = index / 4;
            int cx = -610 + 8 + column * 74 + 33, cy = 280 - 8 - row * 74 - 33;
            int expected = Rarity[index * 7 % 5];
            Assert.True(Close(expected, At(shot.Image, cx - 26, cy + 26)), $"cell {index} corner: #{At(shot.Image, cx - 26, cy + 26):X6}, expected #{expected:X6}");
            // The number is dark text in the middle of the cell.
            int dark = Box(cx - 15, cy - 10, 30, 20).Count(p => Luma(At(shot.Image, p.X, p.Y)) < 60);
            Assert.True(dark > 10, $"cell {index} shows no number ({dark} dark pixels)");
        }
    }

    [Fact]
    public void The_quest_list_rests_on_quest_500_after_its_locate()
    {
        if (Shot.Value is not { } shot) return;
        Assert.Contains("[widgets] quest list at 500", shot.Log);
        // Rows of 40 on a 44 pitch below 8 of padding: the first shown row starts at the list's top edge.
        int row = Rgb(0.22, 0.27, 0.36);
        Assert.True(Close(row, At(shot.Image, -220, 290 - 20)), $"first row: #{At(shot.Image, -220, 270):X6}");
        Assert.True(Close(Panel, At(shot.Image, -220, 290 - 42)), "the gap under the first row");
    }

    [Fact]
    public void The_strip_shows_the_centred_portrait_at_full_size_and_its_neighbours_smaller()
    {
        if (Shot.Value is not { } shot) return;
        int centre = Rgb(0.85, 0.7, 0.25), left = Rgb(0.3, 0.45, 0.85), right = Rgb(0.6, 0.35, 0.8);
        // The strip's centre is at canvas x -20; the centred portrait spans 110 x 130 from 10 below its top (-125).
        Assert.True(Close(centre, At(shot.Image, -20 - 50, -140)), "centred portrait, left edge near its top");
        Assert.True(Close(centre, At(shot.Image, -20 + 50, -260)), "centred portrait, right edge near its bottom");
        foreach (var (x, colour) in new[] { (-150, left), (110, right) })
        {
            Assert.True(Close(colour, At(shot.Image, x, -200)), $"neighbour at {x}: #{At(shot.Image, x, -200):X6}");
            // At full size it would reach 50 either side of its centre; scaled by about two thirds it does not.
            Assert.True(Close(Panel, At(shot.Image, x - 48, -200)), $"neighbour at {x} is not smaller");
            Assert.True(Close(Panel, At(shot.Image, x + 48, -200)), $"neighbour at {x} is not smaller");
        }
        Assert.Contains("[widgets] strip ready", shot.Log);
    }

    private sealed record Run(ImageResult Image, string Log);

    private Lazy<Run?> Shot
    {
        get
        {
            if (s_shot.Value is null) _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return s_shot;
        }
    }

    // One run of the game serves every test here.
    private static readonly Lazy<Run?> s_shot = new(() =>
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return null;
        using var run = GameRun.Start(xvfbRun, Frames, "--scene", "Widgets");
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        return new Run(run.Screenshot(), run.Log);
    });

    private static int At(ImageResult image, int canvasX, int canvasY) => GameRun.Pixel(image, 640 + canvasX, 719 - (360 + canvasY));

    private static IEnumerable<(int X, int Y)> Box(int x, int y, int width, int height) =>
        from dx in Enumerable.Range(0, width) from dy in Enumerable.Range(0, height) select (x + dx, y + dy);

    private static int Rgb(double r, double g, double b) => (int)Math.Round(r * 255) << 16 | (int)Math.Round(g * 255) << 8 | (int)Math.Round(b * 255);

    private static int Luma(int rgb) => ((rgb >> 16 & 0xFF) * 3 + (rgb >> 8 & 0xFF) * 6 + (rgb & 0xFF)) / 10;

    /// <summary>Each channel within 4 steps: drivers round blending slightly differently.</summary>
    private static bool Close(int expected, int actual)
    {
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs((expected >> shift & 0xFF) - (actual >> shift & 0xFF)) > 4) return false;
        return true;
    }
}
