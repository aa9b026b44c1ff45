/*
 * Checks how sliders and scrollbars turn pointer positions into values and values into handle and
 * fill rectangles. Track builds the shared layout on a new canvas, and each test adds a Slider or
 * Scrollbar to the track and links the rectangles it needs. Pointer positions count from the
 * canvas centre, so a 200-unit track runs from -100 to 100, and CanvasX and CanvasY bring handle
 * positions into the same terms. Values are read back directly after the input or the assignment.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

/// <summary>Sliders and scrollbars: values from the pointer, directions, steps, and where their rectangles end up.</summary>
public class SliderTests : EventTest
{
    /// <summary>A track of <paramref name="size"/> at the canvas centre with a stretched area holding a handle of <paramref name="handleSize"/>.</summary>
    private (RectTransform track, RectTransform handle, RectTransform fill) Track(Vector2 size, Vector2 handleSize)
    {
        var canvas = OverlayCanvas();
        var track = Graphic<Image>("Track", canvas.Transform, size).RectTransform;
        // Anchored to the whole track with no extra size, so that moving its anchors alone decides
        // which part is filled.
        var fill = Rect("Fill", track, Vector2.Zero);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var area = Rect("Handle Area", track, Vector2.Zero);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = Graphic<Image>("Handle", area, handleSize).RectTransform;
        return (track, handle, fill);
    }

    /// <summary>
    /// The canvas centre lies at (640, 360) in world space; subtracting it gives the coordinates
    /// that the mouse helpers take.
    /// </summary>
    private float CanvasX(Transform t) => t.Position.X - 640f;

    private float CanvasY(Transform t) => t.Position.Y - 360f;

    /// <summary>
    /// A press at -50 is 50 units along a 200-unit track, 0.25 from the left and so 0.75 when the
    /// direction runs from the right. At 60 on a vertical track it is 160 / 200 = 0.8 from the
    /// bottom, or 0.2 from the top.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.LeftToRight, -50f, 0.25f)]
    [InlineData(SlideDirection.RightToLeft, -50f, 0.75f)]
    [InlineData(SlideDirection.BottomToTop, 60f, 0.8f)]
    [InlineData(SlideDirection.TopToBottom, 60f, 0.2f)]
    public void Pressing_puts_the_value_and_the_handle_under_the_pointer(SlideDirection direction, float at, float normalized)
    {
        bool horizontal = direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft;
        var (track, handle, fill) = Track(horizontal ? new Vector2(200, 20) : new Vector2(20, 200), new Vector2(20, 20));
        var slider = track.Node.AddComponent<Slider>();
        slider.Direction = direction;
        // A range other than 0 to 1 keeps the value and the normalised value from being mixed up
        // unnoticed.
        slider.MaxValue = 10f;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        if (horizontal) MouseDown(at, 0); else MouseDown(0, at);

        Assert.Equal(normalized, slider.NormalizedValue, 4);
        // One press must report one change, not a series of them.
        Assert.Equal(new[] { normalized * 10f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(at, horizontal ? CanvasX(handle) : CanvasY(handle), 2);
        int axis = horizontal ? 0 : 1;
        float fillMin = axis == 0 ? fill.AnchorMin.X : fill.AnchorMin.Y, fillMax = axis == 0 ? fill.AnchorMax.X : fill.AnchorMax.Y;
        bool reversed = direction is SlideDirection.RightToLeft or SlideDirection.TopToBottom;
        // A reversed fill hangs from the far end: a value of 0.75 from right to left covers 0.25
        // to 1.
        Assert.Equal(reversed ? (1f - normalized, 1f) : (0f, normalized), (MathF.Round(fillMin, 4), MathF.Round(fillMax, 4)));
    }

    [Fact]
    public void Dragging_follows_the_pointer_from_where_the_handle_was_gripped_through_overridable_handlers()
    {
        var (track, handle, _) = Track(new Vector2(200, 20), new Vector2(20, 20));
        var slider = track.Node.AddComponent<CountingSlider>();
        slider.HandleRect = handle;
        slider.Value = 0.5f;

        // The handle is gripped 5 units right of its centre. Moving 50 units adds 50 / 200 to 0.5,
        // and the handle's centre ends at 50, not under the pointer at 55.
        Drag(new Vector2(5, 0), new Vector2(55, 0), steps: 5, release: false);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(50f, CanvasX(handle), 2);

        // Far beyond the track's end, so the value is held at its maximum.
        MouseTo(500, 0);
        MouseUp(500, 0);
        Assert.Equal(1f, slider.Value);
        // Five drag steps and the move to 500 make six drags; the release at the same spot adds
        // none.
        Assert.Equal((1, 6, 1), (slider.Downs, slider.Drags, slider.Ups));
    }

    [Fact]
    public void Whole_numbers_and_the_range_clamp_values_set_from_code()
    {
        var (track, _, _) = Track(new Vector2(200, 20), new Vector2(20, 20));
        var slider = track.Node.AddComponent<Slider>();
        slider.MinValue = 2f;
        slider.MaxValue = 8f;
        slider.WholeNumbers = true;

        slider.Value = 4.4f;
        Assert.Equal(4f, slider.Value);
        slider.Value = 100f;
        Assert.Equal(8f, slider.Value);
        // Not a number is refused with a logged error, and the earlier value of 8 stays.
        slider.Value = float.NaN;
        Assert.Equal(8f, slider.Value);
        Assert.True(Log.Contains("not a value", LogType.Error));
        MouseDown(-100 + 200f * 0.4f, 0); // 40% of 2..8 is 4.4
        Assert.Equal(4f, slider.Value);
    }

    /// <summary>
    /// The handle's low edge is value x (1 - size), since only the uncovered part is free to
    /// travel: 0.5 x 0.75 = 0.375, and adding the size gives 0.625. Right to left mirrors this, so
    /// value 0 sits at 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.LeftToRight, 0.5f, 0.25f, 0.375f, 0.625f)]
    [InlineData(SlideDirection.LeftToRight, 1f, 0.25f, 0.75f, 1f)]
    [InlineData(SlideDirection.RightToLeft, 0f, 0.25f, 0.75f, 1f)]
    [InlineData(SlideDirection.BottomToTop, 0.25f, 0.2f, 0.2f, 0.4f)]
    public void A_scrollbar_handle_covers_its_size_at_its_value(SlideDirection direction, float value, float size, float min, float max)
    {
        // A square track lets the same layout serve both axes.
        var (track, handle, _) = Track(new Vector2(200, 200), Vector2.Zero);
        var bar = track.Node.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = direction;
        bar.Size = size;
        bar.Value = value;

        int axis = direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom ? 1 : 0;
        Assert.Equal(min, axis == 0 ? handle.AnchorMin.X : handle.AnchorMin.Y, 4);
        Assert.Equal(max, axis == 0 ? handle.AnchorMax.X : handle.AnchorMax.Y, 4);
    }

    [Fact]
    public void A_scrollbar_snaps_to_its_steps_pages_from_the_track_and_drags_by_its_handle()
    {
        var (track, handle, _) = Track(new Vector2(200, 20), Vector2.Zero);
        var bar = track.Node.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Size = 0.25f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 goes to 0.25.
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value);
        // Zero switches snapping off, which the drag below needs to reach 2/3.
        bar.NumberOfSteps = 0;

        bar.Value = 0f;
        // The press lands on the track beyond the handle, so each click pages the value by 0.25,
        // the handle's size.
        Click(80, 0);
        Click(80, 0);
        Assert.Equal(new[] { 0.25f, 0f, 0.25f, 0.5f }, values);

        bar.Value = 0f; // the handle spans -100..-50
        // The handle is gripped at its centre and moved 100 of the 150 units it can travel, hence
        // 2/3.
        Drag(new Vector2(-75, 0), new Vector2(25, 0));
        Assert.Equal(2f / 3f, bar.Value, 3);
        Assert.Equal(25f, CanvasX(handle), 2);
    }

    /// <summary>
    /// Counts the pointer calls and passes them on to the base class, which does the actual
    /// sliding.
    /// </summary>
    private sealed class CountingSlider : Slider
    {
        public int Downs, Drags, Ups;

        public override void OnPointerDown(PointerEventData data)
        {
            Downs++;
            base.OnPointerDown(data);
        }

        public override void OnDrag(PointerEventData data)
        {
            Drags++;
            base.OnDrag(data);
        }

        public override void OnPointerUp(PointerEventData data)
        {
            Ups++;
            base.OnPointerUp(data);
        }
    }
}
