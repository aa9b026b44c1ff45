/*
 * Exercises CenterScrollView on top of a real ScrollView and checks layout, selection, snapping,
 * limits and scaling. The constructor builds the view, the content and five items, and routes the
 * strip's callbacks into one shared event list. Each test then calls Init and steps the host
 * before it moves the content, snaps or releases a drag. After another step it reads the content's
 * x, the selected index, the snap state or the recorded events. Options such as m_IsSnap and
 * m_IsScale are set before Init.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>
/// A strip of five 100 x 100 items in a 400-wide horizontal scroll view: with the default 20-unit gap,
/// item i's centre is at 200 + 120 i, so it is centred when the content's x is -120 i.
/// </summary>
public class CenterScrollViewTests : WidgetTest
{
    private readonly ScrollView _scroll;
    private readonly RectTransform _content;
    private readonly CenterScrollView _strip;
    /// <summary>
    /// One list for all four callbacks, so a test can check their order relative to each other and
    /// not just that they ran.
    /// </summary>
    private readonly List<string> _events = new();

    public CenterScrollViewTests()
    {
        var view = UI("Strip", Canvas, new Vector2(400, 200));
        view.Node.AddComponent<Image>();
        _content = UI("Content", view, new Vector2(0, 200));
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        for (int i = 0; i < 5; i++) UI("Item" + i, _content, new Vector2(100, 100), new Vector2(0, -50));
        _scroll = view.Node.AddComponent<ScrollView>();
        _scroll.Content = _content;
        _scroll.Vertical = false;
        // Unrestricted movement leaves the content where a test puts it, so the stops at 20 and
        // -500 checked below come from the strip and not from the scroll view.
        _scroll.MovementType = ScrollMovement.Unrestricted;
        _strip = view.Node.AddComponent<CenterScrollView>();
        _strip.OnInited = () => _events.Add("inited");
        _strip.OnScrollStartDrag = () => _events.Add("start");
        _strip.OnSelectGridChanged = i => _events.Add("select " + i);
        _strip.OnScrollEndDrag = i => _events.Add("end " + i);
    }

    private float X => _content.AnchoredPosition.X;

    private RectTransform Item(int i) => (RectTransform)_content.GetChild(i);

    [Fact]
    public void Init_lays_the_items_out_in_a_row_around_the_view_centre_and_moves_to_the_asked_item()
    {
        _strip.Init(2);
        Host.Step();

        // The view's width plus four steps of 120 gives 880, enough for the first and the last
        // item to reach the centre. Item 3 has its centre at 560, and its anchored x of 510 is its
        // left edge, half a width before that.
        Assert.Equal(400 + 120 * 4, _content.Rect.Width);
        Assert.Equal(new Vector2(150 + 120 * 3, -50), Item(3).AnchoredPosition);
        Assert.Equal(-240f, X);
        Assert.Equal(2, _strip.CurSelectIndex);
        Assert.Equal(["inited", "start", "select 2", "end 2"], _events);
    }

    [Theory]
    [InlineData(3, -1, 0f)]
    [InlineData(3, 99, -480f)]
    [InlineData(1, 4, -480f)]
    [InlineData(3, 3, -360f)]
    public void SnapMove_moves_by_whole_items_and_clamps_the_target_to_the_strip(int selected, int target, float expectedX)
    {
        _strip.Init(selected);
        Host.Step();
        // Init raises its own "start", so the list is emptied to leave only what SnapMove raises.
        _events.Clear();
        _strip.SnapMove(target, false);
        Host.Step();

        Assert.Equal(expectedX, X);
        // The comparison uses the target as asked, before clamping. Asking for the selected item
        // raises nothing, while 99 from item 3 is clamped to item 4 and still starts a move.
        Assert.Equal(target == selected ? [] : new[] { "start" }, _events.Take(1));
    }

    [Fact]
    public void An_item_halfway_between_two_selects_the_earlier_and_the_limits_stop_one_gap_past_each_end()
    {
        _strip.Init(1);
        Host.Step();
        _content.AnchoredPosition = new Vector2(-60, 0); // the view centre is 60 from items 0 and 1
        Host.Step();
        Assert.Equal(0, _strip.CurSelectIndex);

        // Both positions lie far outside the strip. Item 0 is centred at 0 and item 4 at -480, so
        // one gap of 20 beyond them gives 20 and -500.
        _content.AnchoredPosition = new Vector2(300, 0);
        Host.Step();
        Assert.Equal(20f, X);
        _content.AnchoredPosition = new Vector2(-900, 0);
        Host.Step();
        Assert.Equal(-500f, X);
    }

    [Theory]
    [InlineData(499f, CenterScrollView.SnapState.Reverse)]
    [InlineData(-499f, CenterScrollView.SnapState.Reverse)]
    [InlineData(500f, CenterScrollView.SnapState.Inertia)]
    public void A_release_snaps_back_once_the_strip_is_slower_than_500(float velocity, CenterScrollView.SnapState expected)
    {
        _strip.m_IsSnap = true;
        _strip.Init(0);
        Host.Step();
        _strip.OnEndDrag(new PointerEventData(null));
        // The velocity is written after the drag ends and right before the step, so this value is
        // the one the strip judges. Its size counts and not its sign, and exactly 500 still
        // coasts.
        _scroll.Velocity = new Vector2(velocity, 0);
        Host.Step();

        Assert.Equal(expected, _strip.State);
    }

    [Theory]
    [InlineData(0.135f)]
    [InlineData(0f)]
    public void The_snap_eases_to_the_nearest_item_and_ends_exactly_on_it(float deceleration)
    {
        _scroll.DecelerationRate = deceleration;
        // With the scroll view's inertia off, the movement recorded below is the strip's own
        // easing.
        _scroll.Inertia = false;
        _strip.m_IsSnap = true;
        _strip.Init(0);
        Host.Step();
        // At -170 item 1 (-120) is 50 away and item 2 (-240) is 70 away, so the snap must go back
        // to item 1 and x can only rise.
        _content.AnchoredPosition = new Vector2(-170, 0);
        _strip.OnEndDrag(new PointerEventData(null));
        var path = new List<float>();
        // The cap of 60 frames turns a snap that never finishes into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 60 && _strip.State != CenterScrollView.SnapState.None; i++)
        {
            Host.Step();
            path.Add(X);
        }

        Assert.Equal(CenterScrollView.SnapState.None, _strip.State);
        Assert.Equal(-120f, X);
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second >= p.First), "the snap should move one way");
        Assert.Equal(1, _strip.CurSelectIndex);
    }

    [Fact]
    public void A_swipe_through_the_event_system_comes_to_rest_with_an_item_centred()
    {
        var source = new Engine.Input.ManualInputSource();
        Engine.Input.Input.SetSource(source);
        EventSystem.GetOrCreate();
        var pointer = new Engine.Tests.UI.Events.PointerDriver(source, Host);
        _scroll.MovementType = ScrollMovement.Elastic;
        _strip.m_IsSnap = true;
        _strip.Init(0);
        Host.Step();
        pointer.Drag(new Vector2(100, 0), new Vector2(-90, 0), steps: 6);

        // Both conditions are needed, because the scroll view can still carry velocity while the
        // strip reports no snap.
        Assert.True(Host.RunUntil(() => _strip.State == CenterScrollView.SnapState.None && _scroll.Velocity == Vector2.Zero, 600));
        // Thirty further frames show that the strip stays at rest and does not drift off the item.
        Host.Run(30);
        Assert.Equal(0f, X % 120f, 3);
        Assert.InRange(_strip.CurSelectIndex, 1, 4);
        Assert.Equal(-120f * _strip.CurSelectIndex, X, 3);
        Assert.Contains("start", _events);
    }

    [Fact]
    public void Scaling_follows_the_curve_by_distance_from_the_centre_and_keeps_items_on_their_slots()
    {
        // Without a gap the items are 100 apart, so item 1 lies at half of the 200-unit half view
        // and item 2 exactly at its edge, where the curve 1 - 1.5t² + t³ reaches 0.5.
        _strip.m_GridSpace = 0f;
        _strip.m_IsScale = true;
        _strip.Init(0);
        Host.Step();

        // Item 1 is 100 from the centre: half a viewport-half, 1 - 1.5 * 0.25 + 0.125.
        Assert.Equal(new Vector3(1, 1, 1), Item(0).LocalScale);
        Assert.Equal(0.75f, Item(1).LocalScale.X, 4);
        // A 75 x 75 item centred at (300, -100) has its top-left corner at (262.5, -62.5), so the
        // position has to be corrected for the scale to keep the centre on its slot.
        Assert.Equal(new Vector2(300 - 37.5f, 100 * (0.375f - 1)), Item(1).AnchoredPosition); // centre still at (300, -100)
        Assert.Equal(0.5f, Item(2).LocalScale.X, 4); // 200 away: past the curve's end
    }

    [Fact]
    public void An_empty_strip_stays_uninitialised_and_a_zero_width_view_scales_nothing()
    {
        // Children are destroyed from the last to the first, because immediate removal would shift
        // the indices of those still to come.
        for (int i = _content.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(_content.GetChild(i).Node);
        _strip.Init(0);
        _strip.SnapMove(3, false);
        Host.Run(3);
        Assert.Empty(_events);

        UI("Item", _content, new Vector2(100, 100));
        _strip.Node.RectTransform!.SizeDelta = new Vector2(0, 200);
        _strip.m_IsScale = true;
        _strip.Init(0);
        // The item is moved 5 units off centre, so a non-zero distance meets a half width of zero.
        // The scale has to stay at one instead of becoming infinite or NaN.
        _content.AnchoredPosition = new Vector2(-5, 0);
        Host.Step();
        Assert.Equal(Vector3.One, Item(0).LocalScale);
    }
}
