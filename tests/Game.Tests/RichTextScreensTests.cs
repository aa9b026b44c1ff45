using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The rich-text scene (`--scene RichText`) on the GPU, at two moments of a fixed-step run: the chat
/// line's emoji drawn over its placeholder with the text after it, the HUD label translated (and, after
/// L, in English at the next start), the tooltip pushed inside the window, and the waving figure in two
/// different poses.
/// </summary>
public class RichTextScreensTests
{
    private const double Step = 1.0 / 60.0;
    private static readonly int Emoji = 0xFFD200, Gold = Rgb(1, 0.85, 0.4), Tooltip = Rgb(0.55, 0.2, 0.6), Body = 0x3C6EC8;

    private readonly ITestOutputHelper _output;

    public RichTextScreensTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_emoji_covers_its_placeholder_and_the_text_after_it_is_drawn_without_tag_characters()
    {
        if (Early.Value is not { } shot) return;
        // The first chat row spans screen rows 92..126; "小明：" comes first, then the emoji, then the rest of the line.
        var yellow = Box(28, 92, 460, 34).Where(p => Close(Emoji, GameRun.Pixel(shot.Image, p.X, p.Y), 12)).ToList();
        Assert.True(yellow.Count > 100, $"only {yellow.Count} emoji pixels in the first chat row");
        int left = yellow.Min(p => p.X), right = yellow.Max(p => p.X);
        Assert.True(right - left <= 30, $"the emoji colour spans {left}..{right}: more than one 28-unit image");
        Assert.True(left > 60, "the name before the tag is missing");
        // Under the image no glyph shows through (a tag left as text would draw its letters there and beyond).
        Assert.Equal(0, Box(left, 92, right - left + 1, 34).Count(p => IsGlyph(GameRun.Pixel(shot.Image, p.X, p.Y))));
        int after = Box(right + 3, 92, 80, 34).Count(p => IsGlyph(GameRun.Pixel(shot.Image, p.X, p.Y)));
        Assert.True(after > 40, $"only {after} glyph pixels after the emoji");
        Assert.Contains("[richtext] screens open", shot.Log);
    }

    [Fact]
    public void The_HUD_label_is_translated_in_the_stored_language()
    {
        if (Early.Value is not { } shot) return;
        Assert.Contains("[richtext] labels in zh: 聊天频道", shot.Log);
        int gold = Box(20, 35, 100, 30).Count(p => Close(Gold, GameRun.Pixel(shot.Image, p.X, p.Y), 12));
        Assert.True(gold > 60, $"the title shows {gold} pixels of its colour");
    }

    [Fact]
    public void L_stores_English_and_the_next_start_translates_from_the_English_table()
    {
        if (GameRun.XvfbRun is not { } xvfbRun)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        var persistent = Path.Combine(Path.GetTempPath(), "richtext-lan-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = GameRun.Start(xvfbRun, 40, "--scene", "RichText", "--persistent", persistent, "--hold-key", "L@20-22"))
            {
                Assert.True(first.ExitCode == 0, first.Log);
                Assert.Contains("[richtext] labels in zh: 聊天频道", first.Log);
                Assert.Contains("[richtext] language stored for the next start: en", first.Log);
            }
            using var second = GameRun.Start(xvfbRun, 40, "--scene", "RichText", "--persistent", persistent);
            Assert.True(second.ExitCode == 0, second.Log);
            Assert.DoesNotContain("[Error]", second.Log);
            Assert.Contains("config.ab_en", second.Log);
            Assert.Contains("[richtext] labels in en: Chat", second.Log);
            var image = second.Screenshot();
            int gold = Box(20, 35, 100, 30).Count(p => Close(Gold, GameRun.Pixel(image, p.X, p.Y), 12));
            Assert.True(gold > 30, $"the English title shows {gold} pixels of its colour");
        }
        finally
        {
            if (Directory.Exists(persistent)) Directory.Delete(persistent, recursive: true);
        }
    }

    [Fact]
    public void The_tooltip_placed_half_outside_is_drawn_inside_the_window()
    {
        if (Early.Value is not { } shot) return;
        Assert.Contains("[richtext] tooltip at 490, -315", shot.Log);
        // Clamped, it spans screen x 980..1279 and y 630..719; as placed it started at x 1090 and ran 60 below the window.
        foreach (var (x, y) in new[] { (984, 634), (984, 716), (1276, 634), (1276, 716), (1000, 700) })
            Assert.True(Close(Tooltip, GameRun.Pixel(shot.Image, x, y), 6), $"tooltip missing at ({x}, {y}): #{GameRun.Pixel(shot.Image, x, y):X6}");
        Assert.False(Close(Tooltip, GameRun.Pixel(shot.Image, 975, 680), 6), "the tooltip reaches left of where the clamp put it");
    }

    [Fact]
    public void The_figure_waves_between_two_frames()
    {
        if (Early.Value is not { } early || Late.Value is not { } late) return;
        Assert.Contains("[richtext] waver playing wave", early.Log);
        var area = Box(940, 150, 200, 220).ToList();
        Assert.True(area.Count(p => Close(Body, GameRun.Pixel(early.Image, p.X, p.Y), 8)) > 1500, "no body in the early frame");
        Assert.True(area.Count(p => Close(Body, GameRun.Pixel(late.Image, p.X, p.Y), 8)) > 1500, "no body in the late frame");
        int changed = area.Count(p => GameRun.Pixel(early.Image, p.X, p.Y) != GameRun.Pixel(late.Image, p.X, p.Y));
        Assert.True(changed > 300, $"only {changed} pixels of the figure changed between the frames");
    }

    private sealed record Run(ImageResult Image, string Log);

    private Lazy<Run?> Early => Announce(s_early);

    private Lazy<Run?> Late => Announce(s_late);

    private Lazy<Run?> Announce(Lazy<Run?> run)
    {
        if (GameRun.XvfbRun is null) _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
        return run;
    }

    // At a fixed step the arm is near its rest pose in the first run and half-way up in the second.
    private static readonly Lazy<Run?> s_early = new(() => Shoot(60));
    private static readonly Lazy<Run?> s_late = new(() => Shoot(90));

    private static Run? Shoot(int frames)
    {
        if (GameRun.XvfbRun is not { } xvfbRun) return null;
        using var run = GameRun.Start(xvfbRun, frames, "--scene", "RichText", "--fixed-dt", Step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        Assert.DoesNotContain("[Exception]", run.Log);
        return new Run(run.Screenshot(), run.Log);
    }

    private static IEnumerable<(int X, int Y)> Box(int x, int y, int width, int height) =>
        from dx in Enumerable.Range(0, width) from dy in Enumerable.Range(0, height) select (x + dx, y + dy);

    // Text is white on the chat rows: bright and grey.
    private static bool IsGlyph(int rgb)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return r > 150 && g > 150 && b > 150 && Math.Abs(r - b) < 40;
    }

    private static int Rgb(double r, double g, double b) => (int)Math.Round(r * 255) << 16 | (int)Math.Round(g * 255) << 8 | (int)Math.Round(b * 255);

    private static bool Close(int expected, int actual, int tolerance)
    {
        for (int shift = 0; shift <= 16; shift += 8)
            if (Math.Abs((expected >> shift & 0xFF) - (actual >> shift & 0xFF)) > tolerance) return false;
        return true;
    }
}
