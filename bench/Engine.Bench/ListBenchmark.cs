/*
 * Times two scrolling lists, each against a simpler baseline in its own category. Setup puts a
 * grid, a recycling list and a hand-made peer side by side on one canvas, then runs all three for
 * 200 rounds so that the pools and cells exist before measuring. The grid is disabled as a
 * component and stepped directly through BenchGrid, whereas the list and the peer advance by
 * stepping the shared host, so each of those frames also carries the other's nodes. Row and page
 * counters persist between calls and wrap round before the content runs out.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Core;
using Engine.Hosting;
using Engine.Packages.RecycleList;
using Engine.Scripting;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// The two long lists, one frame's work each:
/// <list type="bullet">
/// <item>the grid list with 10,000 items in 4 columns moving one row a frame (so a row of cells takes
///   new rectangles and their Lua item tables get "SetData"), beside the floor: the visible row range
///   worked out arithmetically;</item>
/// <item>the recycling list scrolling 1,000 rows one viewport a frame (every shown cell goes back to the
///   pool and comes out for a new row), beside the peer: a scroll view that only holds the visible rows
///   and moves them a viewport a frame. Both run the whole engine frame, canvas update included.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ListBenchmark
{
    private const int GridItems = 10_000, Columns = 4, Rows = 1_000;
    private const float CellHeight = 50f, ViewHeight = 400f;

    private HeadlessHost _host = null!;
    private LuaVm _vm = null!;
    private BenchGrid _grid = null!;
    private RectTransform _gridContent = null!;
    private RectTransform _listContent = null!;
    private RecycleList _list = null!;
    private RectTransform _peerContent = null!;
    private readonly List<RectTransform> _peerRows = new();
    /// <summary>
    /// RowRangeFloor and GridFrame share _gridRow, while the list and the peer each keep their own
    /// page.
    /// </summary>
    private int _gridRow, _listPage, _peerPage;
    private int _firstRow, _lastRow;

    /// <summary>The grid with its frame step reachable from here.</summary>
    private sealed class BenchGrid : DynamicInfinityListRenderer
    {
        public void Render() => UpdateRender();
    }

    /// <summary>A pooling template source that numbers each cell, as a list screen would.</summary>
    private sealed class RowSource : IRecycleTemplateSource, IRecycleDataSource
    {
        private readonly Stack<Node> _pool = new();

        /// <summary>
        /// Reuses the cell returned last, if there is one, and builds a new node only when the pool
        /// is empty. The index is ignored because every row has the same template.
        /// </summary>
        public Node? GetObject(int index)
        {
            if (_pool.TryPop(out var node)) return node;
            node = Node.CreateUI("Row");
            node.RectTransform!.SizeDelta = new Vector2(300, CellHeight);
            node.AddComponent<Image>();
            return node;
        }

        /// <summary>
        /// Deactivates the cell before pooling it, so a waiting cell does not show.
        /// </summary>
        public void ReturnObject(Transform cell)
        {
            cell.Node.SetActive(false);
            _pool.Push(cell.Node);
        }

        /// <summary>
        /// Colours by the parity of the row index, white for even and gray for odd, so a reused
        /// cell really changes. It relies on the Image that GetObject adds.
        /// </summary>
        public void ProvideData(Transform cell, int index) => cell.Node.GetComponent<Image>()!.Color = (index & 1) == 0 ? Rendering.Color.White : Rendering.Color.Gray;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost();
        _vm = new LuaVm();
        // The bindings are registered before SetUpGrid, whose Lua chunk calls a method on a C#
        // component.
        ScriptBindings.RegisterAll(_vm);
        var canvas = Node.CreateUI("Canvas", typeof(Canvas));
        SetUpGrid(canvas.Transform);
        SetUpList(canvas.Transform);
        SetUpPeer(canvas.Transform);
        _host.Run(3);
        // Each body runs 200 times here, which takes the peer through its 20 pages ten times and
        // the recycling list once through its 124.
        for (int i = 0; i < 200; i++) { GridFrame(); RecycleListFrame(); PeerFrame(); }
    }

    [GlobalCleanup]
    public void Cleanup() => _vm.Dispose();

    [Benchmark(Baseline = true, Description = "floor: visible row range of the grid, arithmetic"), BenchmarkCategory("grid")]
    public int RowRangeFloor()
    {
        // There are 2,500 rows, and stopping 8 short keeps a full view below the top row: the
        // index runs from 0 to 2491, and the last visible row is at most 2497.
        _gridRow = (_gridRow + 1) % (GridItems / Columns - 8);
        float top = _gridRow * 60f;
        _firstRow = (int)MathF.Floor(top / 60f);
        // The pitch of 60 is the 50-unit cell plus 10 of spacing set in SetUpGrid, and must change
        // with them. At row 10, top is 600 and the last row is floor(1000 / 60) = 16.
        _lastRow = Math.Min(GridItems / Columns - 1, (int)MathF.Floor((top + ViewHeight) / 60f));
        return _lastRow - _firstRow;
    }

    [Benchmark(Description = "grid list: 10,000 items, one row a frame"), BenchmarkCategory("grid")]
    public void GridFrame()
    {
        // Moves one row per call, then renders without a host step, so the canvas update is not
        // part of this figure.
        _gridRow = (_gridRow + 1) % (GridItems / Columns - 8);
        _gridContent.AnchoredPosition = new Vector2(0, _gridRow * 60f);
        _grid.Render();
    }

    [Benchmark(Baseline = true, Description = "peer: scroll view with only the visible rows, a viewport a frame"), BenchmarkCategory("list")]
    public void PeerFrame()
    {
        _peerPage = (_peerPage + 1) % 20;
        _peerContent.AnchoredPosition = new Vector2(0, _peerPage * ViewHeight);
        // Each row moves down by as much as the content moves up, so the same nodes stay in view.
        // On page 2, row 3 sits at -(800 + 150 + 25) = -975, which is 175 below the top of the
        // viewport.
        for (int i = 0; i < _peerRows.Count; i++) _peerRows[i].AnchoredPosition = new Vector2(150, -(_peerPage * ViewHeight + i * CellHeight + CellHeight / 2));
        _host.Step();
    }

    [Benchmark(Description = "recycling list: 1,000 rows, a viewport a frame"), BenchmarkCategory("list")]
    public void RecycleListFrame()
    {
        // 50,000 units of rows over a 400-unit view make 125 pages; one is held back, so the page
        // runs from 0 to 123 and then jumps back to the top.
        _listPage = (_listPage + 1) % (int)(Rows * CellHeight / ViewHeight - 1);
        _listContent.AnchoredPosition = new Vector2(0, _listPage * ViewHeight);
        _host.Step();
    }

    /// <summary>
    /// Builds the view, viewport and content nesting that all three lists share. The viewport
    /// stretches over the view, and the content hangs from its top left corner, so a positive Y
    /// offset scrolls towards later rows.
    /// </summary>
    private static (RectTransform View, RectTransform Content) Frame(Transform canvas, string name, float x)
    {
        var view = Node.CreateUI(name).RectTransform!;
        view.SetParent(canvas, keepWorldPose: false);
        view.SizeDelta = new Vector2(300, ViewHeight);
        view.AnchoredPosition = new Vector2(x, 0);
        var viewport = Node.CreateUI("Viewport").RectTransform!;
        viewport.SetParent(view, keepWorldPose: false);
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        var content = Node.CreateUI("Content").RectTransform!;
        content.SetParent(viewport, keepWorldPose: false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(300, 0);
        content.AnchoredPosition = Vector2.Zero;
        return (view, content);
    }

    private void SetUpGrid(Transform canvas)
    {
        var (view, content) = Frame(canvas, "Grid", -400);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Inertia = false;
        _gridContent = content;
        var template = Node.CreateUI("Cell");
        template.RectTransform!.SizeDelta = new Vector2(66, 50);
        template.AddComponent<Image>();
        _grid = content.Node.AddComponent<BenchGrid>();
        _grid.ColumnCount = Columns;
        // Four cells of 66 with three gaps of 8 take 288 units, which fits the 300-unit view.
        _grid.CellSize = new Vector2(66, 50);
        _grid.SpacingSize = new Vector2(8, 10);
        _grid.RenderGO = template;
        // The global has to exist before the chunk below runs, since that chunk looks up "grid" by
        // name. Each item table only stores the index it is given, so the script side stays small.
        _vm.Globals["grid"] = _grid;
        _vm.DoString("""
            local function make(transform)
                local item = { shown = 0 }
                function item.SetData(self, index) self.shown = index end
                return item
            end
            grid:InitRendererList(make, {}, nil)
            """);
        // Comes after the Lua chunk, so the item factory is in place when the item count arrives.
        _grid.SetDataProvider(GridItems);
        _grid.Enabled = false; // stepped by the benchmark alone
    }

    private void SetUpList(Transform canvas)
    {
        var (view, content) = Frame(canvas, "List", 0);
        var rows = new RowSource();
        _list = view.Node.AddComponent<RecycleList>();
        _list.Content = content;
        _list.Inertia = false;
        _list.MovementType = ScrollMovement.Unrestricted;
        // One object supplies both the cells and their contents. Both sources and the row count
        // are set before RefillCells, which needs them to fill the view.
        _list.TemplateSource = rows;
        _list.DataSource = rows;
        _list.totalCount = Rows;
        _list.RefillCells();
        _listContent = content;
    }

    private void SetUpPeer(Transform canvas)
    {
        var (view, content) = Frame(canvas, "Peer", 400);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovement.Unrestricted;
        content.SizeDelta = new Vector2(300, Rows * CellHeight);
        // Eight rows fill the 400-unit view, and one more is added as a spare, giving 9 nodes for
        // the whole run.
        int visible = (int)(ViewHeight / CellHeight) + 1;
        for (int i = 0; i < visible; i++)
        {
            var row = Node.CreateUI("Row").RectTransform!;
            row.SetParent(content, keepWorldPose: false);
            // Anchored to the top left of the content, which is why PeerFrame uses negative Y
            // values. The rows get their positions there, not here.
            row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
            row.SizeDelta = new Vector2(300, CellHeight);
            row.Node.AddComponent<Image>();
            _peerRows.Add(row);
        }
        _peerContent = content;
    }
}
