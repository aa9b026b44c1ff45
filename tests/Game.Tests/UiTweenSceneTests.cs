using System.Numerics;
using Engine.Core;
using Engine.UI;
using StbImageSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The UI tween scene: a slide, a fade to half, a colour change, a resize, a quarter turn by half, a
/// pop-in whose end the scene file wires to a log line, and a pulse that never ends.
/// </summary>
public sealed class UiTweenSceneTests : GameTest
{
    [Fact]
    public void Every_tween_reaches_its_end_value_and_the_wired_finish_prints_once()
    {
        Scenes.LoadScene("UiTween");
        Host.Run(120);

        RectTransform Rect(string name) => Node.Find("Canvas/" + name)!.RectTransform!;
        Assert.Equal(new Vector3(-350, 150, 0), Rect("Slide").AnchoredPosition3D);
        Assert.Equal(0.5f, Rect("Fade").Node.GetComponent<Image>()!.Color.A, 4);
        Assert.Equal(new Engine.Rendering.Color(0, 0.8f, 0.8f), Rect("Tint").Node.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(200, 60), Rect("Grow").SizeDelta);
        Assert.Equal(45f, Rect("Spin").LocalEulerAngles.Z, 3);
        Assert.Equal(Vector3.One, Rect("Pop").LocalScale);
        Assert.Single(Lines, l => l == "[ui] the UI tweens are done");

        Host.Run(120);
        Assert.Single(Lines, l => l == "[ui] the UI tweens are done");
        Assert.Empty(Errors);
    }
}

/// <summary>The UI tween scene drawn on the GPU after its tweens ended: each element where and as its end value puts it.</summary>
public class UiTweenScreenshotTests
{
    private const int Frames = 120;
    private const int Clear = 0x1A1A1A;

    private readonly ITestOutputHelper _output;

    public UiTweenScreenshotTests(ITestOutputHelper output) => _output = output;

    // Canvas points (origin at the screen centre, y up) and the colour there.
    public static TheoryData<string, int, int, int> Expected => new()
    {
        { "slide, at its end", -350, 150, 0xFF0000 },
        { "slide, where it started", -520, 150, Clear },
        { "fade, white at half alpha over the clear colour", -150, 150, 0x8D8D8D },
        { "tint, at its target colour", 50, 150, 0x00CCCC },
        { "grow, near the end of its new width", 390, 150, 0xCC00CC },
        { "grow, above its new height", 300, 185, Clear },
        { "spin, along the turned diagonal past the square's edge", -285, -100, 0xFFCC00 },
        { "spin, the unturned square's corner", -305, -55, Clear },
        { "pop, full size near its corner", -55, -55, 0xFF8000 },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void The_ui_tween_scene_shows_each_end_value(string where, int canvasX, int canvasY, int colour) =>
        CanvasShot.AssertPixel(Shot.Value?.Image, _output, where, canvasX, canvasY, colour);

    [Fact]
    public void The_wired_finish_prints_once_in_the_real_window()
    {
        if (Shot.Value is { } shot) Assert.Single(shot.Log.Split('\n'), l => l.TrimEnd() == "[ui] the UI tweens are done");
    }

    // One run of the game serves every row of the table.
    private static readonly Lazy<(ImageResult Image, string Log)?> Shot = new(() => CanvasShot.Take("UiTween", Frames));
}
