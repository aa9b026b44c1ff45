/*
 * Checks the UI effects scene in two ways. The first class loads it headlessly, steps the host and
 * reads node sizes, angles and component values, then feeds it a tilt and a button click. The
 * second has the game draw the scene once, keeps the image and log in a shared lazy field, and
 * compares pixels of that one image with a table of canvas points. The notice test reads the same
 * image and log, so the frame count binds the table and the typing check together.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using UIExtend;
using Zolt;
using Game;

namespace Game.Tests;

/// <summary>The UI effects screen run headlessly: each piece as the scene and its demo set it up.</summary>
public sealed class UiEffectsSceneTests : GameTest
{
    /// <summary>
    /// Looks a node up by its path below the canvas. A missing node throws with its path, so a
    /// failure names what is gone rather than ending in a null reference.
    /// </summary>
    private static Node At(string path) => Node.Find("Canvas/" + path) ?? throw new InvalidOperationException("no " + path);

    [Fact]
    public void The_screen_sets_up_every_effect()
    {
        Scenes.LoadScene("UiEffects");
        Host.Run(120);

        Assert.Equal(new Vector2(1280, 720), At("Background").RectTransform!.SizeDelta);
        var words = At("BubbleText").RectTransform!;
        // The bubble is sized from its text: its width is the text's width plus 40, compared to
        // three decimals.
        Assert.Equal(words.SizeDelta.X + 40, At("Bubble").RectTransform!.SizeDelta.X, 3);

        var icons = At("IconWheel/Icons").GetComponent<CircleLayoutGroup>()!;
        var last = At("IconWheel/Icons/Icon5").Transform;
        Assert.Equal(new Vector3(0, 70, 0), last.LocalPosition);
        // The icons keep their local places and their parent is turned. Icon5 at (0, 70) turned by
        // 30 degrees lies at about (-35, 61) from the wheel's centre, which is why the pixel table
        // looks for it at (405, 11) around a centre of (440, -50).
        Assert.Equal(30f, icons.Transform.LocalEulerAngles.Z, 3);

        var radar = At("Radar").GetComponent<RadarMap>()!;
        // Checked before the values, because they are compared exactly and only hold still once
        // the opening animation is over.
        Assert.False(radar.IsAnimating);
        Assert.Equal([0.8f, 0.6f, 1f, 0.4f, 0.9f, 0.7f], radar.Values);
        Assert.Equal("Underline", At("Link").Transform.GetChild(0).Node.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_stars_follow_the_tilt_and_the_button_animates_the_radar_to_new_values()
    {
        var device = new Engine.Input.ManualGyroscope();
        // The test keeps the device it hands over, so it can write a new attitude between steps.
        Engine.Input.Gyroscope.SetSource(device);
        Scenes.LoadScene("UiEffects");
        Host.Run(70);
        var stars = At("Stars").Transform;
        Assert.Equal(Vector3.Zero, stars.LocalPosition);

        // Tipped 10 degrees the way the engine reads as +10 about x: the layer moves 2 units a degree, up to its limit of 40.
        var q = Engine.Maths.Rotations.FromEuler(10, 0, 0);
        // Flipping the signs of z and w turns the engine's rotation into the device's own
        // convention, so that the engine reads it back as q. Ten degrees at 2 units each gives 20.
        device.Attitude = new Quaternion(q.X, q.Y, -q.Z, -q.W);
        Host.Step();
        Assert.Equal(20f, stars.LocalPosition.X, 3);
        // Forty degrees would give 80 units, so reading 40 shows that the limit holds.
        q = Engine.Maths.Rotations.FromEuler(40, 0, 0);
        device.Attitude = new Quaternion(q.X, q.Y, -q.Z, -q.W);
        Host.Step();
        Assert.Equal(40f, stars.LocalPosition.X, 3);

        var radar = At("Radar").GetComponent<RadarMap>()!;
        // Raises the click event directly, with no pointer involved. One step is enough to see the
        // animation start; the 60 after it let the animation finish before the values are read.
        At("RadarButton").GetComponent<Button>()!.OnClick.Invoke();
        Host.Step();
        Assert.True(radar.IsAnimating);
        Host.Run(60);
        float[] second = [0.3f, 1f, 0.5f, 0.9f, 0.2f, 0.6f];
        // Compared to five decimals, so rounding left by the animation does not fail the test.
        for (int i = 0; i < second.Length; i++) Assert.Equal(second[i], radar.Values[i], 5);
    }
}

/// <summary>The UI effects screen drawn on the GPU: each effect's colours where it puts them.</summary>
public class UiEffectsScreenshotTests
{
    /// <summary>
    /// Must be long enough for the table's effects to be in place, yet short enough that the notice
    /// is still being typed; changing it affects both kinds of test.
    /// </summary>
    private const int Frames = 120;
    /// <summary>
    /// Other expected colours derive from this one, which is 30, 50, 80 in decimal. The dimmed
    /// tutorial points are 0.4 of it (12, 20, 32, or 0x0C1420) and the shadow is half of it
    /// (0x0F1928).
    /// </summary>
    private const int Background = 0x1E3250;

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public UiEffectsScreenshotTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    // Canvas points (origin at the screen centre, y up) and the colour there.
    public static TheoryData<string, int, int, int> Expected => new()
    {
        { "background, top-left corner", -639, 359, Background },
        { "background, top-right corner", 639, 359, Background },
        { "background, bottom-left corner", -639, -359, Background },
        { "background, bottom-right corner", 639, -359, Background },
        { "tutorial, clear at the hole's centre", 300, 150, 0xFFCC00 },
        { "tutorial, dimmed beside the hole", 470, 150, 0x0C1420 },
        { "tutorial, dimmed above the hole", 300, 220, 0x0C1420 },
        { "mirror, red on the left edge", -520, -50, 0xDC2828 },
        { "mirror, red on the right edge", -380, -50, 0xDC2828 },
        { "mirror, yellow left", -500, -20, 0xFAC828 },
        { "mirror, yellow right", -400, -20, 0xFAC828 },
        { "mirror, white either side of the centre", -440, -90, 0xF0F0F0 },
        { "mirror, white right of the centre", -460, -90, 0xF0F0F0 },
        { "outline, just outside the badge's edge", -418, 150, 0xFF0000 },
        { "outline, the badge itself", -450, 150, 0xFFFFFF },
        { "shadow, past the outline at the lower right", -414, 120, 0x0F1928 },
        { "gradient, halfway along the bar", 0, 255, 0x800080 },
        { "radar, data polygon at the centre", 130, -50, 0x00CC4D },
        { "radar, outer ring at the top corner", 130, 50, 0xFF0000 },
        { "circle, last icon turned 30 degrees from the top", 405, 11, 0xB300FF },
        { "circle, next icon at the left", 370, -50, 0x0099FF },
        { "circle, nothing at the unturned top", 440, 20, Background },
        { "text outline, the stroke of the H", -59, -306, 0xFFFFFF },
        { "text outline, just outside the stroke", -63, -306, 0x00CC33 },
        { "text outline, clear inside the H beyond the outline", -50, -306, Background },
    };

    /// <summary>
    /// Runs once for each row of the table. The first case to read Shot pays for the game run;
    /// without a shot a null image is passed on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expected))]
    public void The_ui_effects_screen_shows_each_effect(string where, int canvasX, int canvasY, int colour) =>
        CanvasShot.AssertPixel(Shot.Value?.Image, _output, where, canvasX, canvasY, colour);

    [Fact]
    public void The_notice_is_partly_typed_after_the_run()
    {
        // No shot means no window could be opened, so the test writes the reason and returns
        // without asserting anything.
        if (Shot.Value is not { } shot)
        {
            _output.WriteLine("Skipped: xvfb-run is not installed, so the game cannot open a window here.");
            return;
        }
        // The notice's line: ink near its start, none yet where its later words will be.
        Assert.True(HasInk(shot.Image, -620, -520), "no characters typed at the start of the notice");
        // Together with the check before it this brackets the typing: it has begun at the left but
        // has not reached the middle of the line. The log must agree that it is not done.
        Assert.False(HasInk(shot.Image, -50, 50), "the notice is typed too far");
        Assert.DoesNotContain(UiEffectsDemo.NoticeDone, shot.Log);
    }

    /// <summary>
    /// Scans a strip 21 pixels high and stops at the first pixel that is not exactly the background
    /// colour, with no tolerance. Canvas points become image pixels for a 1280 x 720 shot with rows
    /// counted from the top: x -620 is column 20 and y -280 is row 639.
    /// </summary>
    private static bool HasInk(StbImageSharp.ImageResult image, int fromX, int toX)
    {
        for (int x = fromX; x <= toX; x++)
            for (int y = -280; y <= -260; y++)
                if (GameRun.Pixel(image, 640 + x, 719 - (360 + y)) != Background) return true;
        return false;
    }

    /// <summary>
    /// Static because xunit creates a new instance of the class for each test case. A null result
    /// is kept like any other, and an exception from the run is rethrown to each later reader.
    /// </summary>
    private static readonly Lazy<(StbImageSharp.ImageResult Image, string Log)?> Shot = new(() => CanvasShot.Take("UiEffects", Frames));
}
