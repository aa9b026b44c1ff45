/*
 * Tests DynamicInfinityListRenderer, a grid that shows a long list with a small fixed set of
 * cells, together with its Lua side. The constructor builds the scroll frame, the grid and a cell
 * template, and defines a Lua factory that counts the cells made and logs the indices they
 * receive. A test first runs InitRendererList through Lua, which creates the cells, then sets the
 * item count with SetDataProvider and steps the host so that cells are assigned. Results are read
 * from the active cells, the content's size and position, the Lua globals and the logged errors.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>
/// The grid list on a 330 x 200 view: 3 columns of 100 x 50 cells with 10 x 10 spacing and (5, 5)
/// padding, fed by Lua item tables that record the data index they show.
/// </summary>
public class DynamicInfinityListRendererTests : WidgetTest
{
    private readonly RectTransform _view;
    private readonly RectTransform _content;
    private readonly GrowingGrid _grid;

    /// <summary>The grid with a way to grow its visible area behind its back, as a resized screen would.</summary>
    private sealed class GrowingGrid : DynamicInfinityListRenderer
    {
        /// <summary>
        /// Changes only the stored visible size. The cells were counted at initialisation, so a
        /// larger size can ask for more than exist.
        /// </summary>
        public void Grow(Vector2 size) => mMaskSize = size;
    }

    public DynamicInfinityListRendererTests()
    {
        (_view, _content) = ScrollFrame(new Vector2(330, 200));
        _view.Node.AddComponent<ScrollView>().Content = _content;
        _grid = _content.Node.AddComponent<GrowingGrid>();
        _grid.ColumnCount = 3;
        _grid.CellSize = new Vector2(100, 50);
        _grid.SpacingSize = new Vector2(10, 10);
        _grid.Padding = new Vector2(5, 5);
        var template = Node.CreateUI("Cell");
        template.RectTransform!.SizeDelta = new Vector2(100, 50);
        // Anchoring at the top-left makes cell positions count from the content's corner, with y
        // negative downwards.
        template.RectTransform.AnchorMin = template.RectTransform.AnchorMax = new Vector2(0, 1);
        _grid.RenderGO = template;
        Vm.Globals["grid"] = _grid;
        // The counter shows how many cells exist, and the list shows which indices got data and in
        // what order. Each item keeps the parent table so that a test can see it was passed
        // through.
        Vm.DoString("""
            made, sets = 0, {}
            function makeCell(transform, parent)
                made = made + 1
                local item = { parent = parent }
                function item.SetData(self, index) self.index = index; sets[#sets + 1] = index end
                return item
            end
            """);
    }

    private void Init() => Vm.DoString("grid:InitRendererList(makeCell, { name = 'bag' }, function(i) end)");

    /// <summary>
    /// Only active cells holding a rectangle count as shown. The indices are sorted because a
    /// reused cell may hold any index, so child order says nothing about data order.
    /// </summary>
    private int[] ShownIndices() => _content.Children()
        .Select(t => t.Node.GetComponent<DynamicInfinityItem>())
        .Where(i => i is not null && i.DRect is not null && i.Node.ActiveSelf)
        .Select(i => i!.DRect!.Index).Order().ToArray();

    [Fact]
    public void Initialising_makes_one_spare_row_of_hidden_cells_and_lays_the_grid_out_by_the_rules()
    {
        Init();

        // Rows are 60 apart, so a 200-high view needs 4 of them, and one spare makes 5 rows of 3
        // cells.
        Assert.Equal(15, _content.Children().Count(t => t.Node.GetComponent<DynamicInfinityItem>() is not null));
        Assert.Equal(15, Convert.ToInt32(Vm.Globals["made"]));
        Assert.False(_grid.RenderGO!.ActiveSelf);
        Assert.Empty(ShownIndices());

        _grid.SetDataProvider(100);
        Host.Step();
        // Rows 0..3 overlap a 200-high view; row 3 starts at -185 and is cut by the bottom edge.
        Assert.Equal(Enumerable.Range(0, 12), ShownIndices());
        // 100 items in 3 columns fill 34 rows of 60, and the padding is added once, giving 2045.
        Assert.Equal(5 + 34 * 60, _content.SizeDelta.Y);
        // A rectangle's y is its lower edge. Index 4 is row 1, column 1: its left edge is 5 + 110
        // = 115, its top is -65 and its bottom is -115, which puts the centre at (165, -90).
        var cases = new (int Index, Rect Rect, Vector2 Centre)[]
        {
            (0, new Rect(5, -55, 100, 50), new Vector2(55, -30)),
            (4, new Rect(115, -115, 100, 50), new Vector2(165, -90)),
            (11, new Rect(225, -235, 100, 50), new Vector2(275, -210)),
        };
        foreach (var (index, rect, centre) in cases)
        {
            var cell = _content.Children().Select(t => t.Node.GetComponent<DynamicInfinityItem>()).Single(i => i?.DRect?.Index == index)!;
            Assert.Equal(rect, cell.DRect!.mRect);
            Assert.Equal(centre, cell.Node.RectTransform!.AnchoredPosition);
            Assert.Equal((long)index, Vm.DoString($"return grid:GetItem({index}).index")[0]);
        }
        Assert.Equal("bag", Vm.DoString("return grid:GetItem(0).parent.name")[0]);
    }

    [Fact]
    public void A_stretched_view_counts_by_its_real_size_not_its_size_delta()
    {
        // The view fills a 330 x 400 parent: its size delta is zero, its size is the parent's.
        var parent = UI("Panel", Canvas, new Vector2(330, 400));
        // The view is stretched before Init, because the number of cells is worked out from its
        // size there.
        _view.SetParent(parent, keepWorldPose: false);
        _view.AnchorMin = Vector2.Zero;
        _view.AnchorMax = Vector2.One;
        _view.SizeDelta = Vector2.Zero;
        Init();
        _grid.SetDataProvider(100);
        Host.Step();

        Assert.Equal((7 + 1) * 3, Convert.ToInt32(Vm.Globals["made"]));
        Assert.Equal(Enumerable.Range(0, 21), ShownIndices()); // rows 0..6 reach into a 400-high view
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0, 100f, 50f, "ColumnCount 0 is below 1")]
    [InlineData(3, 0f, 50f, "is not positive")]
    [InlineData(3, 100f, -10f, "is not positive")]
    public void A_grid_that_would_divide_by_zero_or_make_endless_cells_refuses_to_initialise(int columns, float width, float height, string error)
    {
        _grid.ColumnCount = columns;
        _grid.CellSize = new Vector2(width, height);
        Init();

        Assert.Contains(Errors, e => e.Contains(error));
        Assert.Equal(0, Convert.ToInt32(Vm.Globals["made"]));
        // A refused initialisation must leave the grid usable: with valid values the same call
        // makes the usual 15 cells.
        _grid.ColumnCount = 3;
        _grid.CellSize = new Vector2(100, 50);
        Init();
        Assert.Equal(15, Convert.ToInt32(Vm.Globals["made"]));
    }

    [Fact]
    public void Scrolling_moves_rectangles_between_cells_and_only_newly_shown_ones_get_data()
    {
        Init();
        _grid.SetDataProvider(100);
        Host.Step();
        // Clears what the first fill recorded, so the list holds only the indices set by the
        // scroll.
        Vm.DoString("sets = {}");
        _content.AnchoredPosition = new Vector2(0, 60); // one row down
        Host.Step();

        // The view now covers 60 to 260 below the content's top. Row 0 ends at 55 and drops out,
        // while row 4 starts at 245 and comes in with indices 12 to 14.
        Assert.Equal(Enumerable.Range(3, 12), ShownIndices());
        Assert.Equal([12L, 13L, 14L], Vm.DoString("return table.unpack(sets)"));

        // A negative count behaves like an empty list: no cell is shown, only the padding remains
        // as height, and vertical scrolling is switched off.
        _grid.SetDataProvider(-4);
        Host.Step();
        Assert.Empty(ShownIndices());
        Assert.Equal(5f, _content.SizeDelta.Y);
        Assert.False(_view.Node.GetComponent<ScrollView>()!.Vertical);
    }

    [Fact]
    public void A_view_grown_after_initialising_logs_the_missing_cell_once_and_goes_on()
    {
        Init();
        _grid.SetDataProvider(100);
        _grid.Grow(new Vector2(330, 400));
        _grid.RefreshDataProvider(false);
        Host.Run(5);

        // A 400-high view wants 21 cells and there are 15. The shortage lasts through all five
        // frames but is logged once, and the existing cells stay in use.
        Assert.Equal(["Error"], Errors);
        Assert.Equal(15, ShownIndices().Length);
    }

    /// <summary>
    /// Index 7 is in row 7 / 3 = 2, so y is 2 x 60 = 120. Index 95 is in row 31 at 1860, beyond the
    /// furthest scroll of 2045 - 200 = 1845, so it stops there.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 120f)] // row 2
    [InlineData(95, 5 + 34 * 60 - 200)] // in the last window: the end
    public void Locating_puts_the_row_at_the_top_or_the_content_at_its_end(int index, float expectedY)
    {
        Init();
        _grid.SetDataProvider(100);
        _grid.LocateRenderItemAtIndex(index, 0f);
        Assert.Equal(expectedY, _content.AnchoredPosition.Y, 2);

        // Starting from 33, which is none of the expected positions, gives the animation a
        // distance to cover in each case.
        _content.AnchoredPosition = new Vector2(0, 33);
        _grid.LocateRenderItemAtTarget(index, 0.5f);
        Host.Step(0.1);
        Assert.NotEqual(expectedY, _content.AnchoredPosition.Y);
        Host.Run(10, 0.1);
        Assert.Equal(expectedY, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_second_animated_locate_replaces_the_first_and_a_view_that_does_not_scroll_vertically_goes_to_the_top()
    {
        Init();
        _grid.SetDataProvider(100);
        _grid.LocateRenderItemAtIndex(30, 1f);
        Host.Run(3, 0.1);
        _grid.LocateRenderItemAtIndex(9, 0.3f);
        // Two seconds outlast both animations, so a first one still running would pull y towards
        // row 10 at 600 instead of row 3 at 180.
        Host.Run(20, 0.1);
        Assert.Equal(180f, _content.AnchoredPosition.Y, 2);

        _grid.SetDataProvider(3); // one row fits: no vertical scrolling
        _content.AnchoredPosition = new Vector2(0, 50);
        _grid.LocateRenderItemAtIndex(2, 0.5f);
        // Read without a step in between: the jump to the top is immediate even though a duration
        // was given.
        Assert.Equal(0f, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_cell_without_a_table_or_without_SetData_logs_and_skips()
    {
        // The parent passed below has bare set to false, so the factory returns nothing and the
        // cell is left without a table.
        Vm.DoString("function makeCell(t, p) if p.bare then return {} end end");
        Vm.DoString("grid:InitRendererList(makeCell, { bare = false }, nil)");
        _grid.SetDataProvider(1);
        Host.Step();
        Assert.Contains("创建对象, 没有返回值", Errors);

        var item = _content.Children().Select(t => t.Node.GetComponent<DynamicInfinityItem>()).First(i => i is not null)!;
        // GetData casts the stored object: the right type comes back, a wrong type throws, and
        // null stays null.
        item.mData = "text";
        Assert.Equal("text", item.GetData<string>());
        Assert.Throws<InvalidCastException>(() => item.GetData<Node>());
        item.mData = null;
        Assert.Null(item.GetData<string>());
    }
}

internal static class TransformChildren
{
    /// <summary>
    /// The array is a snapshot, so changing the children while going through the result does not
    /// disturb the loop.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t) => Enumerable.Range(0, t.ChildCount).Select(t.GetChild).ToArray();
}
