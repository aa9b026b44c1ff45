/*
 * Sets a simulated screen size, steps the host and checks the sizes that follow from it.
 * GetScreenAcept grows a 1280 x 720 design area to the screen's aspect, and FullScreenAdapt sizes
 * a background image to cover that area. The last test covers UIContentSizeFitter, which passes a
 * text's fitted size plus padding to another rectangle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.UI.Text;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>The design size grown to the screen, the full-screen background and the fitter that sizes a second rectangle.</summary>
public class ScreenFitTests : TextTest
{
    /// <summary>
    /// One side keeps its design length and the other grows, so neither falls below 1280 x 720. At
    /// 2400 x 1080 the width becomes 720 * 2400 / 1080 = 1600, and at 1024 x 768 the height becomes
    /// 1280 * 768 / 1024 = 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2400, 1080, 1600, 720)]
    [InlineData(1024, 768, 1280, 960)]
    [InlineData(1080, 2400, 1280, 2844.444)]
    [InlineData(2560, 1080, 1706.667, 720)]
    public void The_design_size_grows_to_the_screens_aspect(int screenWidth, int screenHeight, float width, float height)
    {
        Engine.Core.Screen.SetSize(screenWidth, screenHeight);
        Near(new Vector2(width, height), CommonUtil.GetScreenAcept(), 0.01f);
    }

    /// <summary>
    /// The configure action runs before FullScreenAdapt is added, so the component starts with the
    /// final sprite, or with none. The 10 x 10 start size makes an untouched image easy to
    /// recognise.
    /// </summary>
    private static Image Background(int spriteWidth, int spriteHeight, Action<Image>? configure = null)
    {
        var canvas = OverlayCanvas();
        var image = Graphic<Image>("Background", canvas.Transform, new Vector2(10, 10));
        image.Sprite = Sprite.Create(new Texture2D(spriteWidth, spriteHeight, "bg"));
        configure?.Invoke(image);
        image.Node.AddComponent<FullScreenAdapt>();
        return image;
    }

    /// <summary>
    /// The larger of the two ratios decides the scale. For a 640 x 360 sprite on 1600 x 720 they
    /// are 2.5 and 2, so 2.5 gives 1600 x 900. On 1280 x 960 they are 2 and 2.667, which gives
    /// 1706.667 x 960.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2048, 1024, 2048, 1024)] // 1600 x 720 fits inside the sprite: native size
    [InlineData(2400, 1080, 640, 360, 1600, 900)]     // wider screen: covers 1600 wide, crops the height
    [InlineData(1024, 768, 640, 360, 1706.667, 960)]  // taller screen: covers 960 high, crops the width
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    public void The_background_covers_the_grown_design_area(int screenWidth, int screenHeight, int spriteWidth, int spriteHeight, float width, float height)
    {
        Engine.Core.Screen.SetSize(screenWidth, screenHeight);
        var image = Background(spriteWidth, spriteHeight);
        Host.Step();
        Near(new Vector2(width, height), image.RectTransform.SizeDelta, 0.01f);
    }

    [Fact]
    public void It_refits_only_when_the_screen_changes_and_scales_by_the_extra_factor()
    {
        Engine.Core.Screen.SetSize(2400, 1080);
        var image = Background(640, 360);
        // The factor applies after covering: 1600 x 900 becomes 2400 x 1350, and on the second
        // screen 1706.667 x 960 becomes 2560 x 1440. It is set before the first step because an
        // unchanged screen causes no refit.
        image.Node.GetComponent<FullScreenAdapt>()!.addScale = 1.5f;
        Host.Step();
        Near(new Vector2(2400, 1350), image.RectTransform.SizeDelta);

        // A frame with the same screen does no work, so a size set meanwhile stays.
        image.RectTransform.SizeDelta = new Vector2(5, 5);
        Host.Step();
        Near(new Vector2(5, 5), image.RectTransform.SizeDelta);

        Engine.Core.Screen.SetSize(1024, 768);
        Host.Step();
        Near(new Vector2(2560, 1440), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void A_background_without_a_sprite_is_left_alone_until_it_gets_one()
    {
        Engine.Core.Screen.SetSize(2400, 1080);
        var image = Background(1, 1, i => i.Sprite = null);
        Host.Run(3);
        Near(new Vector2(10, 10), image.RectTransform.SizeDelta);
        Assert.Empty(Log.Entries);

        // The screen has not changed since the start, yet the late sprite is fitted. Frames
        // without a sprite must therefore not count as a completed fit for this screen.
        image.Sprite = Sprite.Create(new Texture2D(640, 360, "late"));
        Host.Step();
        Near(new Vector2(1600, 900), image.RectTransform.SizeDelta);
    }

    /// <summary>
    /// Only the width is fitted, so the bubble gets the preferred width plus 20 and keeps its
    /// height of 77. The vertical padding of 10 has no effect.
    /// </summary>
    [Fact]
    public void The_target_follows_the_fitted_text_with_padding_on_the_fitted_axis_only()
    {
        var canvas = OverlayCanvas();
        var bubble = Rect("Bubble", canvas.Transform, new Vector2(50, 77));
        var text = Graphic<Engine.UI.Text>("Words", canvas.Transform, new Vector2(10, 30));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "Hello";
        var fitter = text.Node.AddComponent<UIContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        fitter.AttachedTarget = bubble;
        fitter.Padding = new Vector2(20, 10);
        Host.Step();

        float shortWidth = text.PreferredWidth;
        Assert.True(shortWidth > 20, $"preferred width {shortWidth}");
        Near(new Vector2(shortWidth, 30), text.RectTransform.SizeDelta);
        Near(new Vector2(shortWidth + 20, 77), bubble.SizeDelta);

        text.Value = "Hello, traveller! Welcome to the village.";
        Host.Step();
        Assert.True(text.PreferredWidth > shortWidth * 3);
        Near(new Vector2(text.PreferredWidth + 20, 77), bubble.SizeDelta);
        // Further frames with unchanged text show that the fitter and its target settle without
        // logging anything.
        Host.Run(5);
        Assert.Empty(Log.Entries);

        // An unconstrained axis leaves the target alone.
        fitter.horizontalFit = FitMode.Unconstrained;
        bubble.SizeDelta = new Vector2(1, 2);
        text.Value = "Hi";
        Host.Step();
        Near(new Vector2(1, 2), bubble.SizeDelta);
    }
}
