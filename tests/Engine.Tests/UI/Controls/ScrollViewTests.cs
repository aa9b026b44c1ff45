/*
 * Checks where a scroll view puts its content when it is positioned from code, coasts, springs
 * back, is dragged, is wheeled or is moved by a scrollbar. The constructor builds the view and
 * content shared by the tests, and Y reads the content's anchored position, the main result
 * compared. The content overhangs the view by 600 - 200 = 400 units, so a vertical normalised
 * position n puts Y at (1 - n) x 400. Values below 0 or above 400 are past an edge, where the
 * movement type decides what happens.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.UI.Controls;

/// <summary>
/// Scroll views on a stepped clock: a 200 x 200 view at the canvas centre over a 200 x 600 content
/// hung from the view's top edge, so anchored y 0 shows the top and 400 the bottom.
/// </summary>
public class ScrollViewTests : EventTest
{
    private readonly ScrollView _view;
    private readonly RectTransform _content;

    /// <summary>Uneven frame times, as a real frame loop gives.</summary>
    private static readonly double[] FrameTimes = { 1 / 60.0, 1 / 30.0, 1 / 60.0, 1 / 20.0, 1 / 45.0, 1 / 60.0, 1 / 30.0, 1 / 120.0 };

    public ScrollViewTests()
    {
        var canvas = OverlayCanvas();
        var viewRect = Graphic<Image>("View", canvas.Transform, new Vector2(200, 200)).RectTransform;
        _content = Rect("Content", viewRect, new Vector2(200, 600));
        // With anchor and pivot both on the top edge, a positive Y moves the content up and
        // uncovers what lies further down.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0.5f, 1f);
        _content.AnchoredPosition = Vector2.Zero;
        _view = viewRect.Node.AddComponent<ScrollView>();
        _view.Content = _content;
        _view.Horizontal = false;
        Host.Step();
    }

    private float Y => _content.AnchoredPosition.Y;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 200f)]
    [InlineData(0f, 400f)]
    public void Normalised_positions_place_the_content_and_read_back(float normalized, float anchoredY)
    {
        _view.VerticalNormalizedPosition = normalized;

        Assert.Equal(anchoredY, Y, 3);
        Assert.Equal(normalized, _view.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, _view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Coasting_slows_by_the_deceleration_rate_per_unscaled_second()
    {
        // Stopped game time shows that scrolling runs on the unscaled clock.
        Time.TimeScale = 0f;
        _content.AnchoredPosition = new Vector2(0, 100);
        _view.Velocity = new Vector2(0, 300);
        double expectedY = 100, speed = 300;

        foreach (var dt in FrameTimes)
        {
            Host.Step(dt);
            // Same order as the view: the speed decays first and the decayed speed then moves the
            // content. The speed after a given time does not depend on the frame split, but the
            // distance does, so the loop must repeat the view's steps exactly.
            speed *= Math.Pow(_view.DecelerationRate, dt);
            expectedY += speed * dt;
            Assert.Equal(expectedY, Y, 2);
            Assert.Equal(speed, _view.Velocity.Y, 2);
        }

        _view.StopMovement();
        float stopped = Y;
        Host.Run(5);
        Assert.Equal(stopped, Y);
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Clamped)]
    [InlineData(ScrollMovement.Unrestricted)]
    public void Content_pulled_past_an_edge_springs_back_snaps_back_or_stays(ScrollMovement movement)
    {
        _view.MovementType = movement;
        _content.AnchoredPosition = new Vector2(0, -100); // a 100-unit gap above the content
        var path = new List<float>();

        // Eight rounds of the frame times make 64 frames, about 1.58 seconds, enough for the
        // spring to settle.
        for (int i = 0; i < 8; i++)
            foreach (var dt in FrameTimes)
            {
                Host.Step(dt);
                path.Add(Y);
            }

        switch (movement)
        {
            case ScrollMovement.Elastic:
                // The first frame must move the content, but not all the way: a spring, not a
                // snap.
                Assert.InRange(path[0], -99.9f, -1f);
                // Compares each position with the one after it. Never falling, together with never
                // exceeding 0 below, rules out any swing past the edge.
                Assert.True(path.Zip(path.Skip(1)).All(p => p.Second >= p.First), "the spring overshot or went back");
                Assert.All(path, y => Assert.True(y <= 0f));
                Assert.Equal(0f, path[^1], 1);
                break;
            case ScrollMovement.Clamped:
                Assert.All(path, y => Assert.Equal(0f, y, 3));
                break;
            default:
                Assert.All(path, y => Assert.Equal(-100f, y));
                break;
        }
    }

    [Fact]
    public void The_same_frame_times_give_the_same_elastic_path()
    {
        // Starts 50 units past the bottom edge and still moving outwards. The second run begins
        // from the state the first one left, so position and velocity must be all that shapes the
        // path.
        List<float> Run()
        {
            _content.AnchoredPosition = new Vector2(0, 450);
            _view.Velocity = new Vector2(0, 500);
            var path = new List<float>();
            foreach (var dt in FrameTimes.Concat(FrameTimes))
            {
                Host.Step(dt);
                path.Add(Y);
            }
            return path;
        }

        var first = Run();
        Assert.Equal(first, Run());
        Assert.True(first.Max() > 450f && first[^1] < first.Max(), "the content should coast on, then spring back");
    }

    [Fact]
    public void A_drag_moves_the_content_and_inertia_carries_it_on_unless_switched_off()
    {
        // The drag begins a threshold in (at -35); from there the content follows the pointer 75 units.
        const float released = 275f;
        // Halfway is Y = 200, and 75 units of following bring it to 275, where it must stay with
        // inertia off.
        _view.Inertia = false;
        _view.VerticalNormalizedPosition = 0.5f;
        Drag(new Vector2(0, -60), new Vector2(0, 40));
        Host.Run(10);
        Assert.Equal(released, Y, 1);

        _view.Inertia = true;
        _view.VerticalNormalizedPosition = 0.5f;
        Drag(new Vector2(0, -60), new Vector2(0, 40));
        // Read after the release has been processed, when inertia may already have added some
        // distance, hence "at least" 275 rather than equal.
        float atRelease = Y;
        Host.Run(10);
        Assert.True(atRelease >= released && Y > atRelease + 10f, $"inertia should carry the content on from {atRelease}, at {Y}");
    }

    [Fact]
    public void A_drag_past_the_edge_is_resisted_elastically()
    {
        // Pulls downwards from the top position, so Y goes negative; the button stays down because
        // a release would let the spring act before the check.
        Drag(new Vector2(0, 50), new Vector2(0, -50), release: false);

        // 75 units of pull beyond the top edge show as less than that.
        Assert.InRange(Y, -74f, -1f);
        MouseUp(0, -50);
        Host.Run(60);
        Assert.Equal(0f, Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_value_changes_are_reported()
    {
        _view.MovementType = ScrollMovement.Clamped;
        _view.VerticalNormalizedPosition = 0.5f;
        // Lets the jump to the middle settle before the listener is added, so that only the
        // wheel's change is recorded.
        Host.Step();
        var reported = new List<Vector2>();
        _view.OnValueChanged.AddListener(reported.Add);

        Source.Scroll(0, -2); // towards the user: further down the content
        MouseTo(0, 0);
        Host.Step();

        // Two notches move 40 units, from 200 to 240, which reads back as 1 - 240 / 400 = 0.4.
        Assert.Equal(240f, Y, 3);
        Assert.Single(reported);
        Assert.Equal(0.4f, reported[0].Y, 4);
    }

    [Fact]
    public void A_linked_scrollbar_follows_the_content_and_moves_it()
    {
        var bar = Graphic<Image>("Bar", _view.Transform, new Vector2(20, 200)).Node.AddComponent<Scrollbar>();
        var handle = Rect("Handle", bar.Transform, Vector2.Zero);
        bar.HandleRect = handle;
        // Puts value 1 at the top of the bar, matching the vertical normalised position.
        bar.Direction = SlideDirection.BottomToTop;
        _view.VerticalScrollbar = bar;
        Host.Step();
        // The bar's size is the visible share of the content, 200 / 600. Rounding makes it 0.3333,
        // which is not exactly 1/3, so the pair is compared with a tolerance.
        Assert.Equal((1f / 3f, 1f), (MathF.Round(bar.Size, 4), bar.Value), new RoundedPair());

        // Moving the bar places the content at once, (1 - 0.25) x 400 = 300; the other direction
        // is read after a frame.
        bar.Value = 0.25f;
        Assert.Equal(300f, Y, 3);
        _view.VerticalNormalizedPosition = 0.5f;
        Host.Step();
        Assert.Equal(0.5f, bar.Value, 4);
    }

    /// <summary>
    /// Compares pairs to within 0.001. The constant hash keeps pairs that count as equal from
    /// hashing differently.
    /// </summary>
    private sealed class RoundedPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }
}
