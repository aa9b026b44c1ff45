/*
 * Checks the size AspectRatioFitter gives a child rectangle, with the ratio taken as width over
 * height. At ratio 4 in the 400 x 200 parent, FitInParent keeps the width and gets a height of 400
 * / 4 = 100, while EnvelopeParent keeps the height and gets a width of 200 * 4 = 800. A ratio of 0
 * or NaN must leave the size as it was.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class AspectRatioFitterTests : EngineTest
{
    /// <summary>Parent 400 x 200, child 100 x 100: the mode and ratio, and the child's size after.</summary>
    public static TheoryData<AspectMode, float, Vector2> Cases => new()
    {
        { AspectMode.None, 2f, new Vector2(100, 100) },
        { AspectMode.WidthControlsHeight, 2f, new Vector2(100, 50) },
        { AspectMode.HeightControlsWidth, 0.5f, new Vector2(50, 100) },
        { AspectMode.FitInParent, 1f, new Vector2(200, 200) },
        { AspectMode.FitInParent, 4f, new Vector2(400, 100) },
        { AspectMode.EnvelopeParent, 1f, new Vector2(400, 400) },
        { AspectMode.EnvelopeParent, 4f, new Vector2(800, 200) },
        { AspectMode.WidthControlsHeight, 0f, new Vector2(100, 100) },
        { AspectMode.WidthControlsHeight, float.NaN, new Vector2(100, 100) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rectangle_takes_the_ratio_in_each_mode(AspectMode mode, float ratio, Vector2 size)
    {
        var parent = Node.CreateUI("parent");
        parent.RectTransform!.SizeDelta = new Vector2(400, 200);
        var child = Node.CreateUI("child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.RectTransform!.SizeDelta = new Vector2(100, 100);
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.AspectMode = mode;
        // No frame is stepped before this read, so the fitter's result must not depend on a later
        // update.
        Assert.Equal(size, child.RectTransform.Size);
    }
}
