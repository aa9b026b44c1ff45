/*
 * Tests lists that keep cells just for the items in view and take them from a pool. Build sets up
 * canvas, view, content and list, with one Cells object serving as both template source and data
 * source. A test then sets totalCount, calls RefillCells, and scrolls by moving the content or
 * stepping the Host. It compares the shown indices and cell positions with plain arithmetic, and
 * the counters in Cells show whether cells were reused, filled too often or not given back.
 */
using System.Numerics;
using CsCheck;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.RecycleList;
using Engine.Tests.UI.Events;
using Engine.UI;

namespace Engine.Tests.Packages;

/// <summary>
/// Recycling lists on a 300 x 200 view at the canvas centre whose content hangs from the view's top
/// edge, so the content's anchored y is how far the view has scrolled down.
/// </summary>
public class RecycleListTests : EventTest
{
    private const float ViewWidth = 300f, ViewHeight = 200f;

    /// <summary>A pooling template source and data source that counts what it is asked.</summary>
    private sealed class Cells : IRecycleTemplateSource, IRecycleDataSource
    {
        /// <summary>
        /// Returned cells wait here switched off, and the last one returned is handed out first.
        /// </summary>
        private readonly Stack<Node> _pool = new();
        private readonly Func<int, Vector2> _size;
        /// <summary>
        /// Gets counts cells handed out, whether new or pooled, so Gets - Returns is the number the
        /// list holds right now. Created counts the new ones alone.
        /// </summary>
        public int Gets, Returns, Created;
        public readonly List<int> Provided = new();
        public Func<int, bool> Refuse = _ => false;
        public Action<int>? OnProvide;

        public Cells(Func<int, Vector2> size) => _size = size;

        public Node? GetObject(int index)
        {
            // A refusal comes before the counting, so it does not upset Gets - Returns.
            if (Refuse(index)) return null;
            Gets++;
            if (_pool.TryPop(out var node)) return node;
            Created++;
            return Node.CreateUI("cell");
        }

        public void ReturnObject(Transform cell)
        {
            Returns++;
            // GetObject hands a pooled node out still inactive. Switching it on again is up to the
            // list, which the ActiveSelf check depends on.
            cell.Node.SetActive(false);
            _pool.Push(cell.Node);
        }

        public void ProvideData(Transform cell, int index)
        {
            Provided.Add(index);
            ((RectTransform)cell).SizeDelta = _size(index);
            // The name records which item's data the cell last received, so a test can spot a cell
            // reused without new data.
            cell.Node.Name = index.ToString();
            // Runs last, so a callback that calls back into the list finds this cell already sized
            // and recorded.
            OnProvide?.Invoke(index);
        }
    }

    private (T List, RectTransform Content) Build<T>(Cells cells, Action<Node>? group = null) where T : RecycleScrollList, new()
    {
        var canvas = OverlayCanvas();
        var view = Graphic<Image>("View", canvas.Transform, new Vector2(ViewWidth, ViewHeight)).RectTransform;
        var content = Rect("Content", view, Vector2.Zero);
        // The anchors stretch the content along the view's top edge, and the pivot is its top left
        // corner. With no size of its own across, it is as wide as the view, and a positive
        // anchored y moves it up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        // The layout group is in place before the list is given the content, so its settings are
        // there from the start.
        group?.Invoke(content.Node);
        var list = view.Node.AddComponent<T>();
        list.Content = content;
        list.TemplateSource = cells;
        list.DataSource = cells;
        return (list, content);
    }

    private static GridLayoutGroup Grid(Node node, int columns, Vector2 cell, Vector2 spacing, RectPadding padding)
    {
        var grid = node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Padding = padding;
        return grid;
    }

    private static int[] Shown(RecycleScrollList list) => Enumerable.Range(0, list.ShownCount).Select(list.ShownIndexAt).ToArray();

    [Fact]
    public void The_shown_cells_are_exactly_those_overlapping_the_view_at_every_scroll_position()
    {
        // The offsets reach from -300, where the whole view lies above the content, to 3000, which
        // is past the end of short lists. A count of 0 is included.
        var gen = Gen.Select(Gen.Int[0, 150], Gen.Int[1, 4], Gen.Int[0, 12], Gen.Int[0, 12], Gen.Float[-300f, 3000f].Array[1, 6]);
        gen.Sample((count, columns, spacing, padding, offsets) =>
        {
            // Four columns with the widest spacing and padding need 12 + 240 + 36 = 288, less than
            // the view's 300, so only the vertical position decides what is shown.
            var cell = new Vector2(60, 40);
            var cells = new Cells(_ => cell);
            var (list, content) = Build<RecycleList>(cells,
                n => Grid(n, columns, cell, new Vector2(spacing, spacing), new RectPadding(padding, 0, padding, padding)));
            // Offsets beyond the ends must stay as set; a restricted movement could pull them
            // back.
            list.MovementType = ScrollMovement.Unrestricted;
            list.totalCount = count;
            list.RefillCells();
            foreach (float offset in offsets)
            {
                content.AnchoredPosition = new Vector2(0, offset);
                list.UpdateCells();
                var view = new Rect(0, -offset - ViewHeight, ViewWidth, ViewHeight); // in the content's space, top edge at 0
                var expected = Enumerable.Range(0, count).Where(i =>
                {
                    var r = new Rect(padding + i % columns * (cell.X + spacing), -padding - i / columns * (cell.Y + spacing) - cell.Y, cell.X, cell.Y);
                    return r.Overlaps(view);
                }).ToArray();
                var shown = Shown(list);
                Assert.Equal(expected, shown);
                // Cells that left the view must have gone back, so the number held equals the
                // number shown.
                Assert.Equal(cells.Gets - cells.Returns, shown.Length);
                foreach (int i in shown)
                {
                    var rect = list.CellAt(i)!;
                    Assert.True(rect.Node.ActiveSelf);
                    Assert.Equal(i.ToString(), rect.Node.Name);
                    var min = content.InverseTransformPoint(WorldCorners(rect)[0]);
                    Assert.Equal(padding + i % columns * (cell.X + spacing), min.X, 2);
                    Assert.Equal(-padding - i / columns * (cell.Y + spacing) - cell.Y, min.Y, 2);
                }
            }
            // Whole division rounded up: 7 items in 3 columns give (7 + 2) / 3 = 3 lines.
            float lines = (count + columns - 1) / columns;
            // The empty list is a case of its own, because 0 lines would otherwise count -1 gaps.
            Assert.Equal(count == 0 ? 2 * padding : 2 * padding + lines * cell.Y + (lines - 1) * spacing, content.Rect.Height, 2);
            // Removes the canvas of this sample, and the step after it lets the removal take
            // effect before the next sample builds its own.
            EngineObject.Destroy(list.Transform.Parent!.Node);
            Host.Step();
        }, iter: 60, threads: 1);
    }

    [Theory]
    [InlineData(0f, new[] { 0, 1, 2 })]
    [InlineData(-90f, new[] { 0, 1, 2, 3 })] // content moved left: the view starts 90 in
    [InlineData(-1000f, new[] { 9, 10, 11 })] // 990..1090 to 1210..1310 reach into 1000..1300
    public void A_horizontal_list_lays_its_cells_left_to_right(float contentX, int[] expected)
    {
        var cells = new Cells(_ => new Vector2(100, 200));
        var (list, content) = Build<RecycleList>(cells, n => n.AddComponent<HorizontalLayoutGroup>().Spacing = 10);
        list.Direction = RecycleDirection.Horizontal;
        // Build hangs the content from the top edge; here it hangs from the left edge and
        // stretches over the height instead, so x is the scroll position.
        content.AnchorMax = new Vector2(0, 1);
        content.AnchorMin = new Vector2(0, 0);
        content.SizeDelta = Vector2.Zero;
        list.MovementType = ScrollMovement.Unrestricted;
        list.totalCount = 20;
        list.RefillCells();
        content.AnchoredPosition = new Vector2(contentX, 0);
        list.UpdateCells();

        // Cells start 110 apart. With the view at 90 to 390, cell 0 still shows its last 10 and
        // cell 3, starting at 330, is partly in.
        Assert.Equal(expected, Shown(list));
        // Setting Direction is expected to switch both scroll axes as well.
        Assert.Equal((true, false), (list.Horizontal, list.Vertical));
        Assert.Equal(20 * 100 + 19 * 10, content.Rect.Width, 2);
        foreach (int i in expected)
            Assert.Equal(i * 110f, content.InverseTransformPoint(WorldCorners(list.CellAt(i)!)[0]).X, 2);
    }

    [Fact]
    public void Scrolling_reuses_pooled_cells_and_gives_each_newly_shown_cell_its_data_once()
    {
        var cells = new Cells(_ => new Vector2(300, 50));
        var (list, content) = Build<RecycleList>(cells);
        list.MovementType = ScrollMovement.Clamped;
        list.totalCount = 1000;
        list.RefillCells();
        // Item 4 starts at 200, exactly on the view's lower edge; touching is not overlapping.
        Assert.Equal([0, 1, 2, 3], Shown(list));
        Assert.Equal(50_000f, content.Rect.Height, 1);

        var shownBefore = new HashSet<int>(Shown(list));
        // Forgets the first fill, so that the loop counts just what scrolling causes.
        cells.Provided.Clear();
        for (int frame = 0; frame < 40; frame++)
        {
            // 37 is less than a cell's 50, so the view moves by less than a line per frame. Forty
            // frames reach 1480, far from the end where clamping would act.
            content.AnchoredPosition += new Vector2(0, 37);
            Host.Step();
            var now = Shown(list);
            // Both sides are sorted lists, so a cell filled twice, or filled again while it stayed
            // in view, makes them differ.
            Assert.Equal(now.Except(shownBefore).OrderBy(i => i), cells.Provided.OrderBy(i => i));
            cells.Provided.Clear();
            shownBefore = new HashSet<int>(now);
        }
        // A view of 200 overlaps at most five cells of 50, so a few nodes have to serve the whole
        // scroll.
        Assert.InRange(cells.Created, 4, 6);
    }

    [Fact]
    public void Lines_of_different_sizes_are_measured_when_shown_and_the_view_stays_on_its_first_line()
    {
        // Every fifth row is a tall header.
        var cells = new Cells(i => new Vector2(300, i % 5 == 0 ? 90 : 30));
        var (list, content) = Build<RecycleMultiList>(cells, n => n.AddComponent<VerticalLayoutGroup>().Spacing = 4);
        list.MovementType = ScrollMovement.Unrestricted;
        list.totalCount = 100;
        // Starts in the middle: the place of item 50, itself a tall header, depends on the sizes
        // the list assumes for the 50 rows above it.
        list.RefillCells(50);

        var shown = Shown(list);
        Assert.Equal(50, shown[0]);
        // Corner 1 is the top left. Content y runs downward as negative numbers, so the sign is
        // turned to compare it with the scroll position.
        float top = -content.InverseTransformPoint(WorldCorners(list.CellAt(50)!)[1]).Y;
        Assert.Equal(content.AnchoredPosition.Y, top, 2); // item 50's top is the view's top
        for (int k = 1; k < shown.Length; k++)
        {
            var above = WorldCorners(list.CellAt(shown[k - 1])!)[0].Y;
            var below = WorldCorners(list.CellAt(shown[k])!)[1].Y;
            Assert.Equal(4f, above - below, 2);
        }
        // 100 rows: 20 headers and 80 rows, each estimated or measured the same way.
        Assert.Equal(20 * 90 + 80 * 30 + 99 * 4, content.Rect.Height, 0);
    }

    [Fact]
    public void A_template_source_that_gives_nothing_leaves_a_gap_and_is_not_asked_again_until_a_refill()
    {
        var cells = new Cells(_ => new Vector2(300, 50)) { Refuse = i => i == 2 };
        var asked = 0;
        var refusing = cells.Refuse;
        // Calls the saved function and not cells.Refuse, which by now is this very lambda and
        // would call itself without end.
        cells.Refuse = i => { if (i == 2) asked++; return refusing(i); };
        var (list, _) = Build<RecycleList>(cells);
        list.totalCount = 10;
        list.RefillCells();
        Host.Run(5);

        // The item after the gap is still shown, so one refusal does not end the filling.
        Assert.Equal([0, 1, 3], Shown(list));
        // Five more frames have passed with item 2 in view, yet the source was asked just once.
        Assert.Equal(1, asked);
        list.RefillCells();
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_refresh_or_refill_asked_for_from_inside_a_data_callback_runs_after_the_update()
    {
        var cells = new Cells(_ => new Vector2(300, 50));
        var (list, _) = Build<RecycleList>(cells);
        int depth = 0, deepest = 0;
        cells.OnProvide = i =>
        {
            // The depth goes above 1 if the list fills a cell while another fill is still running.
            depth++;
            deepest = Math.Max(deepest, depth);
            // The limit of 20 ends the cycle: each refresh provides item 1 again, which would ask
            // for the next refresh forever.
            if (i == 1 && cells.Provided.Count < 20) list.RefreshCells();
            if (i == 2 && cells.Provided.Count < 20) list.RefillCells();
            depth--;
        };
        list.totalCount = 10;
        list.RefillCells();

        Assert.Equal(1, deepest);
        Assert.Equal([0, 1, 2, 3], Shown(list));
        Assert.Equal(cells.Gets - cells.Returns, 4);
    }

    [Fact]
    public void A_count_shrunk_from_inside_a_data_callback_drops_the_extra_cells_at_once()
    {
        var cells = new Cells(i => new Vector2(300, 40 + i));
        var (list, content) = Build<RecycleMultiList>(cells);
        // Items 0 and 1 are already filled when the count drops, and item 2 is being filled, so
        // its cell has to be given back.
        cells.OnProvide = i => { if (i == 2) list.totalCount = 2; };
        list.totalCount = 10;
        list.RefillCells();

        // No frame is stepped in between: the list must be right when RefillCells returns.
        Assert.Equal([0, 1], Shown(list));
        Assert.Equal(cells.Gets - cells.Returns, 2);
        // Items 0 and 1 are 40 and 41 high and there is no layout group to add spacing.
        Assert.Equal(40 + 41, content.Rect.Height, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(0f, 0.5f)]
    public void Scrolling_to_a_cell_jumps_or_moves_there_and_reports_once_when_it_stops(float speed, float time)
    {
        var cells = new Cells(_ => new Vector2(300, 50));
        var (list, content) = Build<RecycleList>(cells);
        list.totalCount = 100;
        list.RefillCells();
        int stops = 0;
        // A time above 0 picks the timed scroll. The other rows go by speed, where 0 means an
        // immediate jump.
        if (time > 0f) list.SrollToCellWithinTime(20, time, () => stops++);
        else list.SrollToCell(20, speed, () => stops++);
        Host.RunUntil(() => stops > 0, 200);
        // The extra frames would expose a second report after the first.
        Host.Run(3);

        Assert.Equal(1, stops);
        // Item 20 starts at 20 * 50 = 1000.
        Assert.Equal(1000f, content.AnchoredPosition.Y, 2);
        Assert.Equal(20, list.GetFirstItem(out float offset));
        Assert.Equal(0f, offset, 2);
        Assert.Equal(20, Shown(list)[0]);
    }

    [Fact]
    public void A_second_scroll_replaces_the_first_and_the_last_cells_stop_at_the_end()
    {
        var cells = new Cells(_ => new Vector2(300, 50));
        var (list, content) = Build<RecycleList>(cells);
        list.totalCount = 100;
        list.RefillCells();
        var stops = new List<string>();
        list.SrollToCellWithinTime(50, 1f, () => stops.Add("first"));
        // Leaves the first scroll under way; it is replaced before its 1 second is over, and its
        // callback must never run.
        Host.Run(10);
        // Item 99 starts at 4950, but the view can go no further than 5000 - 200 = 4800.
        list.SrollToCellWithinTime(99, 0.2f, () => stops.Add("second"));
        Host.Run(60);

        Assert.Equal(["second"], stops);
        Assert.Equal(100 * 50 - ViewHeight, content.AnchoredPosition.Y, 2); // the end: item 99 at the bottom edge
    }

    [Fact]
    public void Refills_from_a_given_item_and_from_the_end_place_the_view_and_the_first_item_reads_back()
    {
        var cells = new Cells(_ => new Vector2(300, 50));
        var (list, content) = Build<RecycleList>(cells);
        list.totalCount = -5;
        // A negative count is held at 0.
        Assert.Equal(0, list.totalCount);
        list.totalCount = 30;

        list.RefillCells(10, false, 20f);
        // Ten items of 50 plus the offset of 20, which GetFirstItem then reads back as item and
        // offset.
        Assert.Equal(520f, content.AnchoredPosition.Y, 2);
        Assert.Equal(10, list.GetFirstItem(out float offset));
        Assert.Equal(20f, offset, 2);

        list.RefillCells(29, fillViewRect: true);
        // Item 29 at the top would sit at 1450 and leave 150 of the view empty, so filling the
        // view pulls it back to 1300.
        Assert.Equal(1500f - ViewHeight, content.AnchoredPosition.Y, 2);

        list.RefillCellsFromEnd(2);
        // The 2 leaves out the last two items, so item 27 ends at 1400 on the view's lower edge
        // and the view starts at 1200.
        Assert.Equal(28 * 50 - ViewHeight, content.AnchoredPosition.Y, 2);
        Assert.Equal(27, Shown(list)[^1]);

        list.ClearCells();
        Assert.Empty(Shown(list));
        Assert.Equal(cells.Gets, cells.Returns);
        // With no cell shown there is no first item, which is reported as -1.
        Assert.Equal(-1, list.GetFirstItem(out _));
    }

    [Fact]
    public void The_drag_hook_runs_before_each_drag_step_moves_the_content()
    {
        var cells = new Cells(_ => new Vector2(300, 50));
        var (list, content) = Build<RecycleList>(cells);
        list.totalCount = 100;
        list.RefillCells();
        var seen = new List<(Vector2 Pointer, float ContentY)>();
        // Records where the content is at the moment of the call, which is what shows whether the
        // hook runs before or after the move.
        list.OnDragEvent = p => seen.Add((p, content.AnchoredPosition.Y));
        Drag(new Vector2(0, -60), new Vector2(0, 60));

        Assert.NotEmpty(seen);
        // The first call still sees the content at rest.
        Assert.Equal(0f, seen[0].ContentY, 2);
        Assert.Equal(Screen(0, 60), seen[^1].Pointer);
        // The content ends beyond the position seen by the last call, so that step was applied
        // after the hook.
        Assert.True(content.AnchoredPosition.Y > seen[^1].ContentY);
    }
}
