/*
 * Checks the UI helpers of EngineFuncHelper: whether a screen point is over the UI, which elements
 * lie there, sending a pointer event to a node, and turning a screen point into a local one. The
 * raycast tests ask once without an event system, where nothing may be found, and again after
 * EventSystem.GetOrCreate. Which handlers ran is read from a recorder component that notes the
 * calls it gets.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.UI.Helpers;

public sealed class EngineFuncHelperUITests : FrameworkTest
{
    /// <summary>Counts the pointer events it is sent.</summary>
    private sealed class PointerRecorder : Behaviour, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler
    {
        public readonly List<string> Calls = new();

        public void OnPointerClick(PointerEventData data) => Calls.Add("click");

        public void OnPointerUp(PointerEventData data) => Calls.Add("up");

        public void OnPointerDown(PointerEventData data) => Calls.Add("down");
    }

    /// <summary>An overlay canvas with a 100 × 100 image at the screen's centre (640, 360); the raycaster only, no event system.</summary>
    private static Image CanvasWithImage()
    {
        var canvas = Node.CreateUI("Canvas", typeof(Canvas), typeof(CanvasRaycaster));
        var image = Node.CreateUI("Image");
        image.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        image.RectTransform!.SizeDelta = new Vector2(100, 100);
        var graphic = image.AddComponent<Image>();
        // The layout has to be worked out here, because these tests run no frame before they ask
        // about positions.
        Canvas.ForceUpdateCanvases();
        return graphic;
    }

    [Fact]
    public void The_pointer_is_over_the_UI_only_where_a_raycast_target_is_and_an_event_system_runs()
    {
        var image = CanvasWithImage();
        // The image is already under the point; what is missing is an event system.
        Assert.False(EngineFuncHelper.IsPointerOverUIObject(new Vector2(640, 360)));

        EventSystem.GetOrCreate();
        Assert.True(EngineFuncHelper.IsPointerOverUIObject(new Vector2(640, 360)));
        // The image covers x 590..690 and y 310..410, so (685, 400) is just inside and x 700 is
        // outside.
        Assert.True(EngineFuncHelper.IsPointerOverUIObjectXY(685, 400));
        Assert.False(EngineFuncHelper.IsPointerOverUIObjectXY(700, 360));

        // The image stays where it is, but rays now pass it by.
        image.RaycastTarget = false;
        Assert.False(EngineFuncHelper.IsPointerOverUIObjectXY(640, 360));
    }

    [Fact]
    public void TouchRaycastAll_lists_the_hits_at_the_record_s_position()
    {
        var image = CanvasWithImage();
        var data = new PointerEventData(null) { Position = new Vector2(640, 360) };
        Assert.Empty(EngineFuncHelper.TouchRaycastAll(data));

        EventSystem.GetOrCreate();
        var hits = EngineFuncHelper.TouchRaycastAll(data);
        Assert.Equal(image.Node, Assert.Single(hits).Node);
        // Each call returns a new list, so a caller may keep one without a later call changing it.
        Assert.NotSame(hits, EngineFuncHelper.TouchRaycastAll(data));
    }

    /// <summary>
    /// The number picks the handler: 1 click, 2 up, 3 down. The neighbours 0 and 4 run nothing and
    /// return false.
    /// </summary>
    [Theory]
    [InlineData(1, "click")]
    [InlineData(2, "up")]
    [InlineData(3, "down")]
    [InlineData(0, null)]
    [InlineData(4, null)]
    public void ExecutePointerEvent_runs_the_chosen_handler_on_the_node_itself(int eventType, string? expected)
    {
        var node = new Node("Target");
        // Two recorders on one node show that every handler there is run, not just the first.
        var first = node.AddComponent<PointerRecorder>();
        var second = node.AddComponent<PointerRecorder>();
        var data = new PointerEventData(EventSystem.GetOrCreate());

        Assert.Equal(expected is not null, EngineFuncHelper.ExecutePointerEvent(node, data, eventType));
        Assert.Equal(expected is null ? [] : new[] { expected }, first.Calls);
        Assert.Equal(first.Calls, second.Calls);
    }

    [Fact]
    public void ExecutePointerEvent_does_not_look_up_to_the_parent()
    {
        var parent = new Node("Parent");
        var recorder = parent.AddComponent<PointerRecorder>();
        var child = new Node("Child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);

        // The parent could handle a click, but the child has no handler itself, so the result is
        // false.
        Assert.False(EngineFuncHelper.ExecutePointerEvent(child, new PointerEventData(null), 1));
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void A_screen_point_becomes_a_point_in_the_rectangle_s_plane()
    {
        var image = CanvasWithImage();

        // The point is measured from the image's centre at (640, 360) with y upwards: 660 - 640 =
        // 20 and 330 - 360 = -30. An overlay canvas is drawn without a camera, hence the null.
        Assert.True(EngineFuncHelper.ScreenPointToLocalPointInRectangle(image.RectTransform!, new Vector2(660, 330), null, out var local));
        Assert.Equal(new Vector2(20, -30), local);
    }
}
