/*
 * Drives buttons, a drag listener, a drag element, a slider and an empty raycast with simulated
 * mouse and touch input. The tests feed positions to one manual input source and step the host, so
 * the event system finds the widget and calls its handlers as it would in play; a few tests call
 * the handlers directly. Results are gathered by callbacks, or by a Beneath node that notes what
 * reaches it through or past a widget. The input source must be set and an event system must exist
 * before the first frame is stepped. Times follow from the frame count, 60 to a second.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Packages.RecycleList;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>
/// The pointer widgets driven through the event system by a hand-held mouse and touch screen on the
/// stepped clock (60 frames a second; real time follows the frames).
/// </summary>
public class PointerWidgetTests : WidgetTest
{
    /// <summary>
    /// Shared by the pointer driver, which plays the mouse, and by Touch and Lift, which play a
    /// single finger.
    /// </summary>
    private readonly ManualInputSource _source = new();
    private readonly List<string> _journal = new();
    private readonly Engine.Tests.UI.Events.PointerDriver _pointer;

    public PointerWidgetTests()
    {
        _pointer = new Engine.Tests.UI.Events.PointerDriver(_source, Host);
        Input.SetSource(_source);
        EventSystem.GetOrCreate();
    }

    /// <summary>Notes every pointer event that reaches its node.</summary>
    private sealed class Beneath : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Under replaces this list with the fixture's journal, so that a test can read the notes
        /// from one place.
        /// </summary>
        public List<string> Journal = new();
        public void OnPointerDown(PointerEventData data) => Journal.Add(Node.Name + " down");
        public void OnPointerUp(PointerEventData data) => Journal.Add(Node.Name + " up");
        public void OnPointerClick(PointerEventData data) => Journal.Add(Node.Name + " click");
        public void OnBeginDrag(PointerEventData data) => Journal.Add(Node.Name + " begin");
        public void OnDrag(PointerEventData data) => Journal.Add(Node.Name + " drag");
        public void OnEndDrag(PointerEventData data) => Journal.Add(Node.Name + " end");
    }

    /// <summary>
    /// Coordinates in these tests are measured from the canvas centre, so (0, 0) hits a widget
    /// placed at the default position.
    /// </summary>
    private static Vector2 Screen(float x, float y) => Engine.Tests.UI.Events.PointerDriver.Screen(x, y);

    /// <summary>
    /// The Image goes on before the widget and gives the pointer something to hit.
    /// </summary>
    private T Widget<T>(string name, Vector2 size, Vector2 position = default, Transform? parent = null) where T : Component, new()
    {
        var rect = UI(name, parent ?? Canvas, size, position);
        rect.Node.AddComponent<Image>();
        return rect.Node.AddComponent<T>();
    }

    private Beneath Under(string name, Vector2 size, Vector2 position = default)
    {
        var rect = UI(name, Canvas, size, position);
        rect.Node.AddComponent<Image>();
        // As the first sibling it lies behind the other widgets on the canvas, whatever order they
        // were created in.
        rect.SetAsFirstSibling();
        var beneath = rect.Node.AddComponent<Beneath>();
        beneath.Journal = _journal;
        return beneath;
    }

    /// <summary>
    /// Sets the finger down and steps one frame, so the clock read right after it is the time of
    /// the press.
    /// </summary>
    private void Touch(float x, float y)
    {
        _source.SetTouch(0, Screen(x, y));
        Host.Step();
    }

    private void Lift()
    {
        _source.LiftTouch(0);
        Host.Step();
    }

    private void MouseDown(float x, float y) => _pointer.MouseDown(x, y);

    private void MouseUp(float x, float y) => _pointer.MouseUp(x, y);

    private void MouseTo(float x, float y) => _pointer.MouseTo(x, y);

    private void Click(float x, float y) => _pointer.Click(x, y);

    /// <summary>
    /// With release off the button stays held, which lets a test act in the middle of a drag; such
    /// a test calls MouseUp itself.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true) => _pointer.Drag(from, to, steps, release);

    // ---- the long-press button ----

    private const float Frame = 1f / 60f;

    /// <summary>Checks repeat times: the first after <paramref name="first"/>, then one per <paramref name="interval"/>, each no early and at most a frame late.</summary>
    private static void Repeats(IReadOnlyList<float> times, float pressedAt, float first, float interval, int count)
    {
        string all = $"pressed at {pressedAt}, repeats at " + string.Join(", ", times);
        Assert.True(count == times.Count, all);
        for (int i = 0; i < times.Count; i++)
        {
            // Each due time counts from the previous actual repeat and not from an ideal schedule,
            // because a late repeat also delays the ones after it.
            float due = i == 0 ? pressedAt + first : times[i - 1] + interval;
            // A repeat can only run on a frame, so it may come up to 1/60 second after it is due;
            // the small extras absorb float error.
            Assert.True(times[i] - due > -1e-5f && times[i] - due <= Frame + 1e-3f, all);
        }
    }

    [Theory]
    [InlineData(-1, 60, 7)] // first at 0.3 s, then every 0.1 s (a frame late each: 7 frames) within a second
    [InlineData(3, 60, 3)]
    [InlineData(0, 60, 0)] // never repeats: the action runs once on release
    [InlineData(-1, 10, 0)] // released before the first delay: once on release
    public void A_held_long_press_button_repeats_by_its_delay_and_interval_or_runs_once_on_release(int max, int heldFrames, int repeats)
    {
        var button = Widget<UIButtonLongPress>("Plus", new Vector2(100, 100));
        var times = new List<float>();
        button.SetLongPressAction(() => times.Add(Time.TimeSinceStart), 0.3f, 0.1f, max);
        Touch(0, 0);
        float pressedAt = Time.TimeSinceStart;
        // Touch has already used one of the held frames.
        Host.Run(heldFrames - 1);
        Repeats(times, pressedAt, 0.3f, 0.1f, repeats);
        Lift();

        // The release adds a run only when there was no repeat, so three repeats stay three and
        // none becomes one.
        Assert.Equal(repeats == 0 ? 1 : repeats, times.Count);
    }

    [Fact]
    public void With_the_mouse_alone_the_long_press_button_never_repeats_and_runs_on_each_release_even_after_sliding_off()
    {
        var button = Widget<UIButtonLongPress>("Plus", new Vector2(100, 100));
        int runs = 0;
        button.SetLongPressAction(() => runs++, 0.1f, 0.1f, -1);
        MouseDown(0, 0);
        // A full second is ten times the 0.1 second delay, so a mouse press that repeated would
        // show here.
        Host.Run(60);
        MouseUp(0, 0);
        Assert.Equal(1, runs);

        MouseDown(0, 0);
        MouseTo(300, 300); // off the button
        MouseUp(300, 300);
        Assert.Equal(2, runs);
    }

    // ---- the extended button ----

    [Theory]
    [InlineData(false, -1, 0f, 6)] // the reference time is 0, so the first repeat comes on the first pressed frame
    [InlineData(true, -1, 0.2f, 5)] // the first repeat waits one interval after the press
    [InlineData(true, 2, 0.2f, 2)]
    [InlineData(true, 0, 0.2f, 0)]
    public void The_extended_button_repeats_its_long_press_action_while_a_finger_holds_it(bool noFirst, int max, float first, int repeats)
    {
        var button = Widget<UIButtonExtend>("Button", new Vector2(100, 100));
        var times = new List<float>();
        // With noFirst off the waiting time counts from 0, so after half a second of play the 0.2
        // second interval has already passed when the finger lands.
        Host.Run(30); // half a second of game time before the press
        button.SetLongPressAction(() => times.Add(Time.TimeSinceStart), 0.2f, max, noFirst);
        Host.Step(); // an idle frame: with noFirst the reference time follows the clock until the press
        Touch(0, 0);
        float pressedAt = Time.TimeSinceStart;
        // 64 frames are 1.07 seconds, which hold five intervals of 0.2 seconds; a sixth would need
        // 1.2. Without noFirst the repeat on the press frame comes on top and makes six.
        Host.Run(64);
        Lift();

        if (noFirst) Repeats(times, pressedAt, first, 0.2f, repeats);
        else
        {
            Assert.Equal(pressedAt, times[0]);
            // The immediate repeat is taken off and the rest are checked as a normal series that
            // starts one interval after the press.
            Repeats(times.Skip(1).ToList(), pressedAt, 0.2f, 0.2f, repeats - 1);
        }
    }

    [Fact]
    public void Presses_on_the_button_and_the_drag_listener_mark_the_world_camera_and_other_widgets_do_not()
    {
        var managerNode = new Node("CameraRigManager");
        // The manager stays inactive while the rig is put together, so it wakes only after its
        // camera reference is set.
        managerNode.SetActive(false);
        var manager = managerNode.AddComponent<CameraRigManager>();
        var rig = new Node("FreeLookCamera");
        rig.Transform.SetParent(managerNode.Transform, false);
        rig.AddComponent<Engine.Packages.VirtualCameras.ThirdPersonFollow>();
        rig.AddComponent<Engine.Packages.VirtualCameras.VirtualCamera>();
        var camera = rig.AddComponent<FreeLookCamera>();
        camera.Enabled = false; // its own input step would clear the mark
        manager.freeLookCamera = camera;
        managerNode.SetActive(true);

        var widgets = new (Behaviour Widget, bool Marks)[]
        {
            (Widget<UIButtonExtend>("Button", new Vector2(100, 100)), true),
            (Widget<UIDragListener>("Listener", new Vector2(100, 100)), true),
            (Widget<UIButtonLongPress>("Plus", new Vector2(100, 100)), false),
        };
        foreach (var (widget, marks) in widgets)
        {
            // The three widgets lie on the same spot, so only the one under test may be active or
            // another would take the touch.
            foreach (var (other, _) in widgets) other.Node.SetActive(other == widget);
            // The mark is cleared by hand for each widget, since the disabled camera will not do
            // it.
            camera.m_IsUIPointerDown = false;
            Touch(0, 0);
            Lift();
            Assert.True(marks == camera.m_IsUIPointerDown, widget.GetType().Name);
        }
    }

    [Fact]
    public void Clicks_are_debounced_on_real_time_the_first_counts_and_one_after_a_repeat_is_dropped()
    {
        var button = Widget<UIButtonExtend>("Button", new Vector2(100, 100));
        int clicks = 0;
        button.OnClick = _ => clicks++;
        Click(0, 0); // straight after start-up
        Click(0, 0); // two frames later: a bounce
        // Fifteen frames are a quarter of a second, enough for the next click to count: the first
        // and third make two.
        Host.Run(15);
        Click(0, 0);
        Assert.Equal(2, clicks);

        int repeats = 0;
        button.SetLongPressAction(() => repeats++, 0.1f, -1, true);
        // This wait keeps the next press clear of the debounce, so only the repeats can be the
        // reason why its click is dropped.
        Host.Run(15);
        Touch(0, 0);
        Host.Run(20);
        Lift();
        Assert.True(repeats > 0);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Press_feedback_scales_from_the_whole_rest_scale_so_a_mirrored_button_stays_mirrored()
    {
        var button = Widget<UIButtonExtend>("Mirrored", new Vector2(100, 100));
        button.isScale = true;
        // Set before the first frame, so that the mirrored scale is the one the button rests at.
        button.Transform.LocalScale = new Vector3(-1, 1, 1);
        Host.Step();
        MouseDown(0, 0);
        Host.Run(10);
        // Pressing scales each axis to 0.95 of its rest value, so X goes from -1 to -0.95 and
        // keeps its sign.
        Assert.Equal(new Vector3(-0.95f, 0.95f, 0.95f), Round(button.Transform.LocalScale));

        MouseUp(0, 0);
        MouseDown(0, 0); // pressed again before the way back ended: the newer tween wins
        MouseUp(0, 0);
        Host.Run(10);
        Assert.Equal(new Vector3(-1, 1, 1), Round(button.Transform.LocalScale));
    }

    // ---- bubbling ----

    [Theory]
    [InlineData("extend", false, new[] { "Below down", "Below up", "Below click" })]
    [InlineData("extend", true, new string[0])]
    [InlineData("long", true, new[] { "Below down", "Below up" })] // the long-press button passes to it anyway
    [InlineData("drag", false, new[] { "Below down", "Below up", "Below click" })]
    [InlineData("drag", true, new string[0])]
    public void A_bubbling_widget_passes_its_events_to_the_node_underneath_unless_that_node_refuses(string kind, bool refuses, string[] expected)
    {
        var below = Under("Below", new Vector2(300, 300));
        // The refusal is a flag on an extended button placed on the lower node, beside the Beneath
        // that would note the events.
        if (refuses) below.Node.AddComponent<UIButtonExtend>().isNotBeBubble = true;
        var top = UI("Top", Canvas, new Vector2(100, 100));
        top.Node.AddComponent<Image>();
        switch (kind)
        {
            case "extend": top.Node.AddComponent<UIButtonExtend>().isBubble = true; break;
            case "long": top.Node.AddComponent<UIButtonLongPress>().isBubble = true; break;
            default: top.Node.AddComponent<UIDragListener>().isBubble = true; break;
        }
        Host.Step();
        Click(0, 0);

        Assert.Equal(expected, _journal.Where(e => e.StartsWith("Below")));
    }

    [Fact]
    public void A_bubbling_listener_row_passes_its_drag_to_the_scroll_view_it_sits_in()
    {
        var (view, content) = ScrollFrame(new Vector2(300, 300));
        content.SizeDelta = new Vector2(300, 1000);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var row = UI("Row", content, new Vector2(300, 60));
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        // The view is 300 x 300, so 150 right and 150 down from the top left puts the row at its
        // centre, where the drag starts.
        row.AnchoredPosition = new Vector2(150, -150);
        row.Node.AddComponent<Image>();
        var listener = row.Node.AddComponent<UIDragListener>();
        listener.isBubble = true;
        int drags = 0;
        listener.OnDragDataEvent = _ => drags++;
        Host.Step();
        Drag(Vector2.Zero, new Vector2(0, 80));

        Assert.True(drags > 0);
        // Half of the 80 dragged units is enough, so the check does not depend on where exactly
        // the drag begins to count.
        Assert.True(content.AnchoredPosition.Y > 40f, $"the scroll view under the row did not move: {content.AnchoredPosition.Y}");
    }

    [Fact]
    public void Bubbling_goes_to_the_top_most_hit_when_the_widget_is_not_hit_and_nowhere_when_switched_on_late()
    {
        var below = Under("Below", new Vector2(300, 300));
        // The button sits 500 units to the side, so a pointer at the centre hits only the lower
        // node.
        var button = UI("Button", Canvas, new Vector2(100, 100), new Vector2(500, 0)).Node.AddComponent<UIButtonExtend>();
        UI("Image", button.Transform, new Vector2(100, 100)).Node.AddComponent<Image>();
        button.isBubble = true;
        var data = new PointerEventData(EventSystem.Current) { Position = Screen(0, 0) };
        button.OnPointerClick(data); // scripts may call the handlers with pointer data of their own
        Assert.Equal(["Below click"], _journal);

        button.isBubble = false;
        // OnDown runs inside the press handler and turns bubbling on too late for that same press,
        // so the journal still holds just the earlier click.
        button.OnDown = _ => button.isBubble = true;
        button.OnPointerDown(data);
        Assert.Equal(["Below click"], _journal);
    }

    // ---- the drag listener ----

    [Fact]
    public void Three_quick_presses_make_two_double_clicks_and_a_long_press_or_a_drag_gives_no_click()
    {
        var listener = Widget<UIDragListener>("Listener", new Vector2(200, 200));
        var seen = new List<string>();
        listener.OnDoubleClick = _ => seen.Add("double");
        listener.OnClick = _ => seen.Add("click");
        listener.OnLongPress = () => seen.Add("long");
        listener.isPressOn = true;
        float held = 0f;
        listener.OnPressEvent = dt => held += dt;
        for (int i = 0; i < 3; i++)
        {
            Click(0, 0);
            Host.Run(12);
        }
        // Each press is compared with the one before it, so the second pairs with the first and
        // the third with the second. The double click is reported before the click of the same
        // press.
        Assert.Equal(["click", "double", "click", "double", "click"], seen);

        seen.Clear();
        // A second of rest keeps the next press from pairing with the last one.
        Host.Run(60);
        MouseDown(0, 0);
        // Seventy frames are about 1.17 seconds. That makes a long press, and the frame times
        // passed to OnPressEvent should add up to roughly the same.
        Host.Run(70);
        MouseUp(0, 0);
        Assert.Equal(["long"], seen);
        Assert.InRange(held, 1.1f, 1.3f);

        seen.Clear();
        Host.Run(60);
        Drag(Vector2.Zero, new Vector2(0, 60));
        Assert.Empty(seen);
    }

    [Fact]
    public void Drags_are_forwarded_to_the_scroll_view_and_disabling_mid_drag_ends_it_with_the_last_drag_data()
    {
        var (view, content) = ScrollFrame(new Vector2(300, 200));
        // The view covers Y 200 to 400 and the listener -100 to 100. They do not overlap, so the
        // content can move only through forwarding.
        view.AnchoredPosition = new Vector2(0, 300);
        content.SizeDelta = new Vector2(300, 1000);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var listener = Widget<UIDragListener>("Knob", new Vector2(200, 200));
        listener.ScrollViewGo = view.Node;
        var ends = new List<Vector2>();
        listener.OnEndDragEvent = d => ends.Add(d.Position);
        var drags = new List<Vector2>();
        listener.OnDragEvent = drags.Add;

        Drag(Vector2.Zero, new Vector2(0, 80), release: false);
        Assert.True(content.AnchoredPosition.Y > 40f, $"the scroll view did not follow: {content.AnchoredPosition.Y}");
        Assert.Equal(Screen(0, 80), drags[^1]);

        listener.Enabled = false;
        // Disabling raises the end event itself, with the position of the last drag, although the
        // mouse button is still down.
        Assert.Equal([Screen(0, 80)], ends);
        Assert.False(scroll.IsDragging);
        MouseUp(0, 80);
    }

    [Fact]
    public void The_recycling_list_gets_the_listeners_hook_from_its_second_forwarded_drag_on()
    {
        var (view, content) = ScrollFrame(new Vector2(300, 200));
        content.SizeDelta = new Vector2(300, 0);
        view.AnchoredPosition = new Vector2(0, 300);
        var list = view.Node.AddComponent<RecycleList>();
        list.Content = content;
        var listener = Widget<UIDragListener>("Row", new Vector2(200, 100));
        listener.ScrollViewGo = view.Node;
        listener.scrollType = UIDragListener.ScrollType.RecycleList;
        int hooked = 0, drags = 0;
        listener.OnScrollViewDragEvent = _ => hooked++;
        listener.OnDragDataEvent = _ => drags++;

        Drag(Vector2.Zero, new Vector2(0, 40), steps: 3);
        // The list holds the listener's own delegate, not a wrapper around it.
        Assert.Same(listener.OnScrollViewDragEvent, list.OnDragEvent);
        // The first forwarded drag ran before the hook was set; every later one ran it first.
        Assert.True(drags >= 2);
        // With three drags, for example, the hook has run twice.
        Assert.Equal(drags - 1, hooked);
    }

    [Fact]
    public void Scripts_set_the_listeners_fields_and_call_its_handlers_and_its_disable_step()
    {
        var listener = Widget<UIDragListener>("Listener", new Vector2(200, 200));
        Vm.Globals["listener"] = listener;
        // The script plays the event system with data of its own. An interval of 0 lets the click
        // count at once. OnDisable is called as a plain method after a press and a drag, so it
        // must end that drag with the last data, whose Y is 7.
        Vm.DoString("""
            seen = {}
            listener.clickTimeInterval = 0
            listener.OnClick = function(data) seen[#seen + 1] = "click" end
            listener.OnEndDragEvent = function(data) seen[#seen + 1] = "end " .. math.floor(data.Position.Y) end
            local data = Host.Engine.UI.PointerEventData(nil)
            data.Position = Host.System.Numerics.Vector2(5, 7)
            listener:OnPointerClick(data)
            listener:OnPointerDown(data)
            listener:OnDrag(data)
            listener:OnDisable()
            """);

        Assert.Equal(["click", "end 7"], Vm.DoString("return table.unpack(seen)").Cast<string>());
    }

    // ---- drag element, slider, empty raycast ----

    [Fact]
    public void A_drag_element_hands_its_drag_to_the_scroll_view_above_and_takes_hits_again_when_disabled_mid_drag()
    {
        var (view, content) = ScrollFrame(new Vector2(300, 300));
        content.SizeDelta = new Vector2(300, 1000);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var holder = UI("Holder", content, new Vector2(300, 100));
        holder.AnchorMin = holder.AnchorMax = new Vector2(0, 1);
        holder.AnchoredPosition = new Vector2(150, -150);
        var element = Widget<DragElement>("Element", new Vector2(300, 100), Vector2.Zero, holder);
        // The element has looked up the scroll view above it once this frame has run.
        Host.Step();
        Assert.Same(scroll, element.anotherScrollRect);

        Drag(Vector2.Zero, new Vector2(0, 60), release: false);
        Assert.True(content.AnchoredPosition.Y > 20f);
        // While it is dragged the element takes no hits, so its raycast flag must be restored if
        // the drag is cut short.
        Assert.False(element.thisRaycast!.RaycastTarget);
        element.Enabled = false;
        Assert.True(element.thisRaycast.RaycastTarget);
        MouseUp(0, 60);
    }

    [Fact]
    public void The_slider_ignores_a_press_moves_on_a_drag_and_reports_the_drag_and_the_release()
    {
        var slider = Widget<UISlider>("Slider", new Vector2(400, 40));
        var seen = new List<string>();
        slider.OnDragEvent = _ => seen.Add("drag");
        slider.OnClickUpEvent = _ => seen.Add("up");
        MouseDown(100, 0);
        // The press at 100 would mean 0.75 if it counted, but the value stays at 0 until the
        // pointer moves.
        Assert.Equal(0f, slider.Value);
        MouseTo(150, 0);
        // Going out to 150 and back makes a real drag that ends at the spot first pressed.
        MouseTo(100, 0);
        MouseUp(100, 0);

        // The slider runs from -200 to 200, so 100 is (100 + 200) / 400 = 0.75.
        Assert.Equal(0.75f, slider.NormalizedValue, 2);
        Assert.Equal("up", seen[^1]);
        Assert.Contains("drag", seen);
    }

    [Fact]
    public void An_empty_raycast_draws_nothing_but_catches_the_pointer()
    {
        var below = Under("Below", new Vector2(300, 300));
        var empty = UI("Empty", Canvas, new Vector2(200, 200)).Node.AddComponent<EmptyRaycast>();
        Host.Step();
        Click(0, 0);

        // The raycast lies over the lower node and takes the whole click, so nothing is noted.
        Assert.Empty(_journal);
        Assert.Equal(0, empty.Mesh.VertexCount);
        Assert.True(empty.MeshVersion > 0, "the mesh was never built");
        Assert.True(empty.Maskable);
    }

    /// <summary>
    /// Tweened scales carry small float errors; three decimals let them be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
