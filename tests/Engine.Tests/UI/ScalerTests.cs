/*
 * Checks how ScreenScaler turns a screen size into a canvas scale and a canvas size. The tests set
 * the screen or the scaler first and then run an update, through Canvas.ForceUpdateCanvases or
 * Host.Step, because the canvas is read only after that.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The fit rule of the screen scaler and the root canvas it sizes.</summary>
public class ScalerTests : UITest
{
    /// <summary>
    /// The scale is the smaller of the two screen-to-design ratios, and the canvas is the screen
    /// divided by it, so neither side falls below the design. For 1024 x 768 the ratios to 1280 x
    /// 720 are 0.8 and about 1.07; 0.8 wins and the height grows to 768 / 0.8 = 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(2400, 1080, 1.5f, 1600f, 720f)]
    [InlineData(1024, 768, 0.8f, 1280f, 960f)]
    [InlineData(640, 720, 0.5f, 1280f, 1440f)]
    [InlineData(2560, 720, 1f, 2560f, 720f)]
    public void The_design_size_grows_to_the_screen_shape(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        Engine.Core.Screen.SetSize(width, height);
        var node = Node.CreateUI("Canvas", typeof(Canvas), typeof(ScreenScaler));
        var canvas = node.GetComponent<Canvas>()!;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Near(new Vector2(canvasWidth, canvasHeight), canvas.RectTransform.Size, 1e-2f);
        Near(new Vector2(canvasWidth, canvasHeight), ScreenScaler.GrownDesignSize(new Vector2(width, height), ScreenScaler.DefaultDesignSize), 1e-2f);
        // The canvas covers the screen exactly: its corners are the screen's corners.
        var corners = WorldCorners(canvas.RectTransform);
        Near(Vector3.Zero, corners[0], 1e-2f);
        Near(new Vector3(width, height, 0), corners[2], 1e-2f);
    }

    [Fact]
    public void A_resized_screen_resizes_the_canvas_at_the_next_update()
    {
        var node = Node.CreateUI("Canvas", typeof(Canvas), typeof(ScreenScaler));
        var canvas = node.GetComponent<Canvas>()!;
        var bar = Rect("Bar", canvas.RectTransform, Vector2.Zero);
        bar.SetRect(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 40), Vector2.Zero);
        Host.Step();

        Engine.Core.Screen.SetSize(2400, 1080);
        // The new scale is 1.5, so the stretched bar becomes 2400 / 1.5 = 1600 units wide and
        // keeps its height of 40.
        Host.Step();

        Near(new Vector2(1600, 40), bar.Size);
        Near(new Vector3(0, 1080, 0), WorldCorners(bar)[1], 1e-2f);
    }

    [Fact]
    public void A_constant_scale_and_bad_design_sizes()
    {
        var node = Node.CreateUI("Canvas", typeof(Canvas), typeof(ScreenScaler));
        var canvas = node.GetComponent<Canvas>()!;
        var scaler = node.GetComponent<ScreenScaler>()!;

        scaler.ScaleMode = ScreenScaleMode.ConstantPixelSize;
        scaler.ConstantScale = 2f;
        Canvas.ForceUpdateCanvases();
        Near(new Vector2(640, 360), canvas.RectTransform.Size);

        scaler.ScaleMode = ScreenScaleMode.FitDesignSize;
        // A zero side cannot be fitted. The scale must end at 1, not stay at the earlier 2, with
        // one error logged.
        scaler.DesignSize = new Vector2(0, 720);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Single(Log.OfType(LogType.Error));
    }
}
