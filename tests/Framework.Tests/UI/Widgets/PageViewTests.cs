/*
 * Checks a pager that builds its pages from a template node and eases a horizontal scroll view to
 * the nearest one. The constructor assembles the view, the growing content and the pager, whose
 * callbacks write to one event list so that their order can be compared. ResetSize creates the
 * pages, and a Host.Step has to follow so that layout gives the content its width before anything
 * scrolls. A release is simulated by calling OnEndDrag directly, and the easing then runs frame by
 * frame until isDrag drops.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>A pager of 400-wide pages in a 400-wide horizontal scroll view whose content grows with its pages.</summary>
public class PageViewTests : WidgetTest
{
    private readonly ScrollView _scroll;
    private readonly RectTransform _content;
    private readonly PageView _pager;
    private readonly Node _template;
    private readonly List<string> _events = new();

    public PageViewTests()
    {
        var view = UI("Pager", Canvas, new Vector2(400, 300));
        view.Node.AddComponent<Image>();
        _content = UI("Content", view, new Vector2(0, 300));
        // Anchored and pivoted at the top left, the content grows to the right as pages are added,
        // and page i starts at X = -400 x i.
        _content.AnchorMin = _content.AnchorMax = _content.Pivot = new Vector2(0, 1);
        _content.AnchoredPosition = Vector2.Zero;
        _content.Node.AddComponent<HorizontalLayoutGroup>();
        _content.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        _scroll = view.Node.AddComponent<ScrollView>();
        _scroll.Content = _content;
        _scroll.Vertical = false;
        // Without inertia nothing but the pager moves the content after a release.
        _scroll.Inertia = false;
        _template = UI("Page", view, new Vector2(400, 300)).Node;
        // The fitter sums the preferred widths, so three pages make the content 1200 wide.
        _template.AddComponent<LayoutElement>().PreferredWidth = 400;
        _pager = view.Node.AddComponent<PageView>();
        _pager.item = _template;
        _pager.moveEnd = i => _events.Add("end " + i);
        _pager.createItem = page => _events.Add("made " + page.Name);
    }

    /// <summary>
    /// Resting positions are i / (n - 1) cut to two decimals, so with four pages 2/3 becomes 0.66
    /// and not 0.67. A single page rests at 1.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    [InlineData(4, new[] { 0f, 0.33f, 0.66f, 1f })]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    public void Pages_are_rebuilt_with_their_resting_positions_and_the_current_page_is_reported(int pages, float[] positions)
    {
        _pager.index = 2;
        // Seven pages are built first so that the second call has old ones to replace; clearing
        // the events leaves only the second rebuild to compare.
        _pager.ResetSize(7);
        _events.Clear();
        _pager.ResetSize(pages);
        Host.Step();

        Assert.Equal(positions, _pager.posArray.Select(p => MathF.Round(p, 4)));
        Assert.Equal(pages, _pager.itemList.Length);
        Assert.Equal(pages, _content.ChildCount);
        // The pages are named by their number, and the index set earlier is reported after the
        // last one, even when fewer than three pages exist.
        Assert.Equal(Enumerable.Range(0, pages).Select(i => "made " + i).Append("end 2"), _events);
        Assert.False(_template.ActiveSelf);
        if (pages == 0)
        {
            _pager.OnEndDrag(new PointerEventData(null));
            Assert.False(_pager.isDrag);
        }
    }

    /// <summary>
    /// With three pages resting at 0, 0.5 and 1, a release at 0.3 is 0.3 from page 0 and 0.2 from
    /// page 1, so page 1 wins.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, 1)]
    [InlineData(false, 0.3f, 1)]
    [InlineData(true, 0.75f, 2)] // halfway between 0.5 and 1: the later page
    [InlineData(false, 0.1f, 0)]
    public void A_release_eases_to_the_nearest_page_and_reports_it(bool withBar, float releasedAt, int page)
    {
        if (withBar)
        {
            var bar = UI("Bar", _scroll.Transform, new Vector2(400, 20)).Node.AddComponent<Scrollbar>();
            _scroll.HorizontalScrollbar = bar;
            _pager.bar = bar;
        }
        _pager.ResetSize(3);
        Host.Step();
        _scroll.HorizontalNormalizedPosition = releasedAt;
        Host.Step();
        _events.Clear();
        _pager.OnEndDrag(new PointerEventData(null));

        Assert.True(Host.RunUntil(() => !_pager.isDrag, 120));
        Assert.Equal(["end " + page], _events);
        Assert.Equal(page * 0.5f, _scroll.HorizontalNormalizedPosition, 1);
        Assert.Equal(page, _pager.index);
    }

    [Fact]
    public void A_pager_that_cannot_scroll_stops_easing_instead_of_waiting_for_ever()
    {
        _pager.ResetSize(1);
        Host.Step();
        _pager.OnEndDrag(new PointerEventData(null));
        // Set after the release has started the easing, so the pager now heads for a position the
        // view can never reach.
        _pager.targetPos = 0.5f; // out of reach: the one page fills the view

        Assert.True(Host.RunUntil(() => !_pager.isDrag, 10));
    }

    [Fact]
    public void SetIndex_tweens_the_content_to_the_page_and_changes_nothing_else()
    {
        _pager.ResetSize(3);
        Host.Step();
        _events.Clear();
        _pager.SetIndex(2, 0.2f);
        // Thirty frames are half a second, well past the 0.2 second tween.
        Host.Run(30);

        // Page 2 starts 2 x 400 units into the content. Unlike a release, the tween leaves the
        // index at 0 and reports nothing.
        Assert.Equal(-800f, _content.LocalPosition.X, 1);
        Assert.Equal(0, _pager.index);
        Assert.Empty(_events);
    }
}
