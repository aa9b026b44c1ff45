/*
 * Checks which nodes receive pointer, drag, selection, submit and scroll events, and in what
 * order. Each test lays out nodes around the canvas centre, feeds mouse, touch or key input, and
 * compares what the nodes wrote. Recorder nodes, and the narrower DragOnly and PressOnly, write
 * "node event" lines to the shared Journal, while Entries picks out one kind of event. A few tests
 * call EventDispatch directly or hook OnEvent to change the scene in the middle of an event. Input
 * set on Source is seen by the event system when a frame is stepped.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI.Events;

/// <summary>The event system: bubbling, presses and clicks, the drag threshold, enter and exit, selection.</summary>
public class EventSystemTests : EventTest
{
    [Fact]
    public void Presses_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        var canvas = OverlayCanvas();
        var panel = Recorded("Panel", canvas.Transform, new Vector2(200, 200));
        // Has no handler of its own, so a press at the centre, where it covers the panel, must
        // climb to Panel.
        var plain = Graphic<Image>("Plain", panel.Transform, new Vector2(50, 50));
        Recorded("Inner", panel.Transform, new Vector2(50, 50), new Vector2(80, 0));

        Click(0, 0);
        Click(80, 0);

        // Inner handles its own press, so Panel hears nothing of the second click. The filter
        // drops enter, exit and selection lines; "elect" matches both Select and Deselect.
        Assert.Equal(new[] { "Panel PointerDown", "Panel PointerUp", "Panel PointerClick", "Inner PointerDown", "Inner PointerUp", "Inner PointerClick" },
            Journal.Where(e => !e.Contains("Enter") && !e.Contains("Exit") && !e.Contains("elect")));
        Assert.Same(panel.Node, EventDispatch.GetEventHandler(plain.Node, EventKind.PointerDown));
        Assert.Null(EventDispatch.GetEventHandler(plain.Node, EventKind.Move));
    }

    [Fact]
    public void Execute_runs_every_handler_on_the_node_itself_and_none_above()
    {
        var canvas = OverlayCanvas();
        var parent = Recorded("Parent", canvas.Transform, new Vector2(100, 100));
        var child = Recorded("Child", parent.Transform, new Vector2(10, 10));
        // A second recorder on the same node, writing to the same journal, shows as a repeated
        // line.
        child.Node.AddComponent<Recorder>().Journal = Journal;
        var data = new PointerEventData(Events);

        Assert.True(EventDispatch.Execute(child.Node, data, EventKind.PointerClick));
        Assert.Equal(new[] { "Child PointerClick", "Child PointerClick" }, Journal);

        Journal.Clear();
        // Only the first recorder is switched off, so the node still has one able to handle the
        // click and the search upwards stops there.
        child.Enabled = false;
        Assert.Same(child.Node, EventDispatch.ExecuteHierarchy(child.Node, data, EventKind.PointerClick));
        Assert.Equal(new[] { "Child PointerClick" }, Journal);
        // A click needs pointer data; plain event data is refused with a logged error and no
        // handler run.
        Assert.False(EventDispatch.Execute(child.Node, new EventData(Events), EventKind.PointerClick));
        Assert.True(Log.Contains("PointerEventData", LogType.Error));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_node()
    {
        var canvas = OverlayCanvas();
        Recorded("A", canvas.Transform, new Vector2(50, 50), new Vector2(-100, 0));
        Recorded("B", canvas.Transform, new Vector2(50, 50), new Vector2(100, 0));

        MouseDown(-100, 0);
        MouseUp(100, 0);
        // The release goes to the node that was pressed, not to the one under the pointer.
        Assert.Equal(new[] { "A PointerUp" }, Entries("PointerUp"));
        Assert.Empty(Entries("PointerClick"));

        Click(100, 0);
        Assert.Equal(new[] { "B PointerClick" }, Entries("PointerClick"));
    }

    [Fact]
    public void Quick_presses_on_one_node_count_up_and_a_pause_starts_again()
    {
        var canvas = OverlayCanvas();
        var a = Recorded("A", canvas.Transform, new Vector2(50, 50));
        var counts = new List<int>();
        a.OnEvent = (kind, data) => { if (kind == EventKind.PointerClick) counts.Add(((PointerEventData)data).ClickCount); };

        Click(0, 0);
        Click(0, 0);
        // Waits long enough for the next click to count as a new series rather than a third click.
        Host.Run(30);
        Click(0, 0);

        Assert.Equal(new[] { 1, 2, 1 }, counts);
    }

    /// <summary>
    /// The threshold is 10 units at 96 dpi and grows in proportion, to 20 at 192. Reaching it
    /// exactly is enough: 10 starts a drag and 9 does not.
    /// </summary>
    [Theory]
    [InlineData(96f, 9f, false)]
    [InlineData(96f, 10f, true)]
    [InlineData(192f, 19f, false)]
    [InlineData(192f, 20f, true)]
    public void A_drag_begins_once_the_pointer_passes_the_threshold_scaled_by_density(float dpi, float distance, bool drags)
    {
        // Written in full because the plain name Screen refers here to the inherited helper that
        // converts positions.
        Engine.Core.Screen.Dpi = dpi;
        var canvas = OverlayCanvas();
        Recorded("Area", canvas.Transform, new Vector2(300, 300));

        Drag(Vector2.Zero, new Vector2(distance, 0), steps: 3);

        Assert.Equal(drags, Entries("BeginDrag").Length == 1);
        Assert.Equal(drags ? 1 : 0, Entries("EndDrag").Length);
        // A press that did not become a drag elsewhere still clicks.
        Assert.Single(Entries("PointerClick"));
    }

    /// <summary>
    /// The row handles presses but not drags, and the list the reverse, so one gesture involves two
    /// nodes.
    /// </summary>
    [Fact]
    public void A_drag_taken_by_an_ancestor_releases_the_pressed_node_without_a_click()
    {
        var canvas = OverlayCanvas();
        var list = Graphic<Image>("List", canvas.Transform, new Vector2(300, 300)).Node.AddComponent<DragOnly>();
        list.Journal = Journal;
        var press = Graphic<Image>("Row", list.Transform, new Vector2(100, 100), new Vector2(0, 120)).Node.AddComponent<PressOnly>();
        press.Journal = Journal;

        Drag(new Vector2(0, 120), new Vector2(0, 60));

        // The row is released between the start of the drag and its first movement, which is why
        // letting go later gives it no click. Only the first four lines are compared, since more
        // drag lines follow with further steps.
        Assert.Equal(new[] { "Row PointerDown", "List BeginDrag", "Row PointerUp", "List Drag" }, Journal.Take(4));
        Assert.DoesNotContain("Row PointerClick", Journal);
        Assert.Equal("List EndDrag", Journal[^1]);
    }

    [Fact]
    public void Enter_and_exit_stop_at_the_common_ancestor()
    {
        var canvas = OverlayCanvas();
        var panel = Recorded("Panel", canvas.Transform, new Vector2(300, 100));
        Recorded("Left", panel.Transform, new Vector2(50, 50), new Vector2(-100, 0));
        Recorded("Right", panel.Transform, new Vector2(50, 50), new Vector2(100, 0));

        MouseTo(-100, 0);
        // Entering runs from the innermost node outwards.
        Assert.Equal(new[] { "Left PointerEnter", "Panel PointerEnter" }, Journal);
        Journal.Clear();

        MouseTo(100, 0);
        // Panel contains both children, so the pointer never left it and it hears neither an exit
        // nor an enter.
        Assert.Equal(new[] { "Left PointerExit", "Right PointerEnter" }, Journal);
        Journal.Clear();

        MouseTo(0, 0);
        Assert.Equal(new[] { "Right PointerExit" }, Journal);
        // The pointer's entered node falls back to the panel once it leaves the child for the
        // panel's bare area.
        Assert.Same(panel.Node, Events.GetPointer(PointerEventData.MousePointerId)!.PointerEnter);
        Journal.Clear();

        MouseTo(400, 0);
        Assert.Equal(new[] { "Panel PointerExit" }, Journal);
    }

    [Fact]
    public void Pointer_over_UI_is_asked_per_finger_and_for_the_mouse()
    {
        var canvas = OverlayCanvas();
        Graphic<Image>("Button", canvas.Transform, new Vector2(100, 100));
        // The mouse is off the button, finger 3 is on it, finger 5 is off it, and 7 was never put
        // down, which answers false rather than failing.
        Source.PointerPosition = Screen(500, 0);
        Source.SetTouch(3, Screen(0, 0));
        Source.SetTouch(5, Screen(300, 300));
        Host.Step();

        Assert.True(Events.IsPointerOverUI(3));
        Assert.False(Events.IsPointerOverUI(5));
        Assert.False(Events.IsPointerOverUI(7));
        Assert.False(Events.IsPointerOverUI(PointerEventData.MousePointerId));

        Source.PointerPosition = Screen(10, 10);
        Host.Step();
        Assert.True(Events.IsPointerOverUI());
    }

    [Fact]
    public void Fingers_press_and_click_on_their_own_and_the_mouse_waits_while_they_are_down()
    {
        var canvas = OverlayCanvas();
        var a = Recorded("A", canvas.Transform, new Vector2(50, 50), new Vector2(-100, 0));
        var b = Recorded("B", canvas.Transform, new Vector2(50, 50), new Vector2(100, 0));
        // The mouse is pressed over B in the same frame as the first finger lands on A; while
        // fingers are down that press must not be sent.
        Source.PointerPosition = Screen(100, 0);
        Source.PressMouseButton(0);
        Source.SetTouch(4, Screen(-100, 0));
        Host.Step();
        Source.SetTouch(9, Screen(100, 0));
        Host.Step();
        Assert.Equal(new[] { "A PointerDown", "B PointerDown" }, Entries("PointerDown"));
        // Shows that B's single press came from finger 9 and not from the mouse waiting over it.
        Assert.Equal(9, b.Last!.PointerId);

        Source.LiftTouch(4);
        Host.Step();
        Assert.Equal(new[] { "A PointerClick" }, Entries("PointerClick"));
        Assert.Equal(4, a.Last!.PointerId);
        // A lifted finger has no position left to hover at, so the node is exited too.
        Assert.Contains("A PointerExit", Journal);

        Source.CancelTouch(9);
        Host.Step();
        Assert.Equal(new[] { "A PointerClick", "B PointerClick" }, Entries("PointerClick"));
        Assert.Null(Events.GetPointer(9));
    }

    [Fact]
    public void Emulated_touches_count_as_touches()
    {
        // Set and stepped before anything is clicked, so that the emulation is already running
        // when the press arrives.
        Engine.Input.Input.SimulateTouchWithMouse = true;
        Host.Step();
        var canvas = OverlayCanvas();
        var a = Recorded("A", canvas.Transform, new Vector2(50, 50));

        Click(0, 0);
        Host.Step();

        // One click, not one as a touch and another as a mouse; the checks below confirm that it
        // came in as a touch.
        Assert.Single(Entries("PointerClick"));
        Assert.NotEqual(PointerEventData.MousePointerId, a.Last!.PointerId);
        Assert.Null(Events.GetPointer(PointerEventData.MousePointerId));
    }

    [Fact]
    public void Handlers_may_remove_and_add_handlers_and_nodes_while_an_event_is_sent()
    {
        var canvas = OverlayCanvas();
        var first = Recorded("Target", canvas.Transform, new Vector2(100, 100));
        var second = first.Node.AddComponent<Recorder>();
        second.Journal = Journal;
        var doomed = Recorded("Doomed", canvas.Transform, new Vector2(100, 100), new Vector2(300, 0));
        Recorder? added = null;
        // During the first press this removes a handler still waiting for the same event, adds a
        // new one, and destroys another node. The check on "added" makes it act only once.
        first.OnEvent = (kind, _) =>
        {
            if (kind != EventKind.PointerDown || added is not null) return;
            EngineObject.DestroyImmediate(second);
            added = first.Node.AddComponent<Recorder>();
            added.Journal = Journal;
            EngineObject.DestroyImmediate(doomed.Node);
        };

        Click(0, 0);
        Click(0, 0);

        // The first click gives one line: the second recorder is gone and the added one is not
        // called for the event in progress. The next click gives two, from the first recorder and
        // the added one.
        Assert.Equal(new[] { "Target PointerDown", "Target PointerDown", "Target PointerDown" }, Entries("PointerDown"));
        Assert.Empty(Log.OfType(LogType.Error));
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void A_node_destroyed_by_its_own_exit_handler_does_not_upset_the_pointer()
    {
        var canvas = OverlayCanvas();
        var a = Recorded("A", canvas.Transform, new Vector2(50, 50));
        Recorded("B", canvas.Transform, new Vector2(50, 50), new Vector2(100, 0));
        // The node disappears while the pointer is still moving from it to B, so the enter and the
        // click that follow must not rely on it.
        a.OnEvent = (kind, _) => { if (kind == EventKind.PointerExit) EngineObject.DestroyImmediate(a.Node); };

        MouseTo(0, 0);
        MouseTo(100, 0);
        Click(100, 0);

        Assert.Contains("B PointerClick", Journal);
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void Pressing_selects_the_nearest_selectable_and_pressing_nothing_clears_it()
    {
        var canvas = OverlayCanvas();
        var a = Recorded("A", canvas.Transform, new Vector2(50, 50));
        Recorded("B", canvas.Transform, new Vector2(50, 50), new Vector2(100, 0));

        Click(0, 0);
        Assert.Same(a.Node, Events.SelectedNode);
        Click(100, 0);
        // Nothing lies at this point, and pressing empty space clears the selection.
        Click(300, 300);

        Assert.Null(Events.SelectedNode);
        // The old node is deselected before the new one is selected.
        Assert.Equal(new[] { "A Select", "A Deselect", "B Select", "B Deselect" }, Journal.Where(e => e.Contains("elect")));
    }

    [Fact]
    public void Enter_submits_the_selected_node_and_the_wheel_scrolls_under_the_mouse()
    {
        var canvas = OverlayCanvas();
        var a = Recorded("A", canvas.Transform, new Vector2(50, 50));
        // Selected from code, without a press, so the submit depends on the selection alone and
        // not on the pointer.
        Events.SetSelectedNode(a.Node);

        Source.PressKey(Engine.Input.Key.Enter);
        Host.Step();
        Source.ReleaseKey(Engine.Input.Key.Enter);
        // The scroll is waiting when the mouse arrives over A, so it goes to the node under the
        // pointer.
        Source.Scroll(0, 2);
        MouseTo(0, 0);

        Assert.Equal(new[] { "A Submit" }, Entries("Submit"));
        Assert.Equal(new[] { "A Scroll" }, Entries("Scroll"));
        Assert.Equal(new Vector2(0, 2), a.Last!.ScrollDelta);
    }

    /// <summary>
    /// Handles drags only, so presses on a child are not claimed here. The test replaces Journal
    /// with the shared list to get one ordered record across nodes.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Journal = new();
        public void OnBeginDrag(PointerEventData data) => Journal.Add($"{Node.Name} BeginDrag");
        public void OnDrag(PointerEventData data) => Journal.Add($"{Node.Name} Drag");
        public void OnEndDrag(PointerEventData data) => Journal.Add($"{Node.Name} EndDrag");
    }

    /// <summary>
    /// Handles presses and clicks only, which leaves a drag that starts on it to an ancestor.
    /// </summary>
    private sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Journal = new();
        public void OnPointerDown(PointerEventData data) => Journal.Add($"{Node.Name} PointerDown");
        public void OnPointerUp(PointerEventData data) => Journal.Add($"{Node.Name} PointerUp");
        public void OnPointerClick(PointerEventData data) => Journal.Add($"{Node.Name} PointerClick");
    }
}
