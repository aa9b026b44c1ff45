using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The UI test scene drawn on the GPU: an image, a nine-sliced panel, the text "资源加载中..." (48
/// pixels, centred), a bar filled to 60 %, a turned rectangle mask and a mask shaped like a
/// half-filled image. Pixels are checked where each shows
/// (or, for the clipped parts, must not show) its colour.
/// </summary>
public class UiScreenshotTests
{
    private const int Frames = 10;
    private const int Clear = 0x1A1A1A;

    private readonly ITestOutputHelper _output;

    public UiScreenshotTests(ITestOutputHelper output) => _output = output;

    // Canvas points (origin at the screen centre, y up; one canvas unit per pixel at 1280 x 720) and the colour there.
    public static TheoryData<string, int, int, int> Expected => new()
    {
        { "image, top-left quadrant (red)", -500, 200, 0xFF0000 },
        { "image, top-right quadrant (green)", -400, 200, 0x00FF00 },
        { "image, bottom-left quadrant (blue)", -500, 100, 0x0000FF },
        { "image, bottom-right quadrant (yellow)", -400, 100, 0xFFFF00 },
        { "panel centre", -100, 150, 0x0050C8 },
        { "panel frame, 3 units inside its left edge", -247, 150, 0xFFFFFF },
        { "panel frame, 3 units inside its top edge", -100, 247, 0xFFFFFF },
        // A stretched (not sliced) panel would still be white 20 units in: its frame would be 75 units wide.
        { "panel inside, 20 units in from the left", -230, 150, 0x0050C8 },
        // The text's glyphs sit on whole pixels, so these strokes are fully covered.
        { "text, the vertical stroke of 中", 76, -45, 0xFFCC00 },
        { "text, the vertical stroke of 中 below its box", 76, -81, 0xFFCC00 },
        { "text, inside the box of 中", 65, -57, Clear },
        { "text, the first dot after 中", 107, -77, 0xFFCC00 },
        { "text, between 加 and 载", 3, -61, Clear },
        { "text, a stroke of 资", -117, -45, 0xFFCC00 },
        { "text, a stroke of 加", -32, -43, 0xFFCC00 },
        { "bar, filled part at 30 %", -120, -150, 0x00CC00 },
        { "bar, filled part just before 60 %", 55, -150, 0x00CC00 },
        { "bar, empty part at 80 %", 180, -150, 0x404040 },
        { "below the bar", 0, -180, Clear },
        { "turned mask, centre", 250, 150, 0xCC00CC },
        { "turned mask, inside along its diagonal", 330, 150, 0xCC00CC },
        // Inside the mask's screen-aligned box but outside the turned square: only a true clip hides it.
        { "turned mask, outside near its box corner", 320, 220, Clear },
        { "shape mask, inside the filled half", 520, 150, 0x00CCCC },
        { "shape mask, outside the filled half", 440, 150, Clear },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void The_ui_test_scene_shows_each_element_where_it_belongs(string where, int canvasX, int canvasY, int colour) =>
        CanvasShot.AssertPixel(Shot.Value?.Image, _output, where, canvasX, canvasY, colour);

    // One run of the game serves every row of the table.
    private static readonly Lazy<(StbImageSharp.ImageResult Image, string Log)?> Shot = new(() => CanvasShot.Take("UiTest", Frames));
}
