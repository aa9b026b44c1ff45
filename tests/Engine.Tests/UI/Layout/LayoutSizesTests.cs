/*
 * Checks how the size queries merge the answers of all layout components on one node into a single
 * minimum, preferred or flexible size. Tests put elements, or an image and an element, on a
 * rectangle and query it directly, without stepping a frame. Negative values mean "no opinion",
 * and a refused value leaves the earlier one in place.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>How the sizes of several layout elements on one node combine.</summary>
public class LayoutSizesTests : LayoutTest
{
    /// <summary>
    /// A negative value drops out before priorities are compared, so in the first row 50 at
    /// priority 1 beats -1 at priority 2. Zero is a real value, but in the last row it loses
    /// through its lower priority. When nothing is left the result is 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(1, 50f, 2, -1f, 50f)] // the higher priority has no opinion
    [InlineData(1, 50f, 2, 30f, 30f)] // the higher priority wins even when smaller
    [InlineData(1, 50f, 1, 70f, 70f)] // same priority: the larger
    [InlineData(1, -1f, 1, -1f, 0f)] // nobody has an opinion
    [InlineData(1, 50f, 0, 0f, 50f)]
    public void The_highest_priority_with_a_value_decides(int firstPriority, float first, int secondPriority, float second, float expected)
    {
        var canvas = OverlayCanvas();
        var rect = Rect("Node", canvas.Transform, new Vector2(10, 10));
        var a = rect.Node.AddComponent<LayoutElement>();
        var b = rect.Node.AddComponent<LayoutElement>();
        a.LayoutPriority = firstPriority;
        b.LayoutPriority = secondPriority;
        // The same number goes into a preferred width and a flexible height, so each row checks
        // the rule for two kinds of size and both axes.
        a.PreferredWidth = a.FlexibleHeight = first;
        b.PreferredWidth = b.FlexibleHeight = second;

        Assert.Equal(expected, LayoutSizes.GetPreferredSize(rect, RectAxis.Horizontal));
        Assert.Equal(expected, LayoutSizes.GetFlexibleSize(rect, RectAxis.Vertical));
    }

    [Fact]
    public void A_layout_element_overrides_an_image_and_a_disabled_one_does_not()
    {
        var canvas = OverlayCanvas();
        var image = Graphic<Image>("Icon", canvas.Transform, new Vector2(10, 10));
        image.Sprite = new Engine.Rendering.Sprite(Solid(64, 32, Engine.Rendering.ByteColor.White), new Engine.Maths.Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        var rect = image.RectTransform;
        // The image asks for its sprite's width, 64, although the rectangle itself is only 10
        // wide.
        Assert.Equal(64, LayoutSizes.GetPreferredSize(rect, RectAxis.Horizontal), Tolerance);

        var element = rect.Node.AddComponent<LayoutElement>();
        element.PreferredWidth = 20;
        // No preferred height is set on the element, so the image's 32 still stands for that size
        // and is then raised to the minimum of 50.
        element.MinHeight = 50;
        Assert.Equal(20, LayoutSizes.GetPreferredSize(rect, RectAxis.Horizontal), Tolerance);
        // The element's minimum wins and lifts the image's preferred height with it.
        Assert.Equal(50, LayoutSizes.GetMinSize(rect, RectAxis.Vertical), Tolerance);
        Assert.Equal(50, LayoutSizes.GetPreferredSize(rect, RectAxis.Vertical), Tolerance);

        // A disabled element drops out of the query at once, and the image's 64 returns without a
        // frame in between.
        element.Enabled = false;
        Assert.Equal(64, LayoutSizes.GetPreferredSize(rect, RectAxis.Horizontal), Tolerance);
    }

    [Fact]
    public void The_preferred_size_is_never_below_the_minimum()
    {
        var canvas = OverlayCanvas();
        var rect = Rect("Node", canvas.Transform, new Vector2(10, 10));
        var element = rect.Node.AddComponent<LayoutElement>();
        // Both values come from one element, so no priority is involved: the larger of 40 and 25
        // is returned.
        element.MinHeight = 40;
        element.PreferredHeight = 25;

        Assert.Equal(40, LayoutSizes.GetPreferredSize(rect, RectAxis.Vertical));
    }

    [Fact]
    public void A_size_that_is_not_a_number_is_refused_with_an_error()
    {
        var canvas = OverlayCanvas();
        var element = Rect("Node", canvas.Transform, new Vector2(10, 10)).Node.AddComponent<LayoutElement>();
        // A first valid value makes the check meaningful: 12 must remain, which neither the
        // default nor NaN could imitate.
        element.MinWidth = 12;

        element.MinWidth = float.NaN;

        Assert.Single(Log.OfType(Engine.Core.LogType.Error));
        Assert.Equal(12, element.MinWidth);
    }
}
