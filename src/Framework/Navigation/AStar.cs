using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Framework.Navigation;

/// <summary>
/// The grid path search the scripts use on a map's 600 x 600 cell grid (value above 0 = walkable).
/// <para>
/// The search has no distance estimate: it expands the open cell with the lowest <c>fn</c> (steps so
/// far plus the cost of the last step, 10 straight, 14 diagonal), ties going to the cell opened first,
/// and an open cell is re-parented only by a strictly lower <c>fn</c>. The found path is thinned by
/// straight-line checks.
/// </para>
/// <para>
/// Cells the grid does not hold (a short or missing map file) and cells outside the grid are blocked,
/// and so is every value of 0 or below, in the search and in the line checks alike.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AStar
{
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;
    private const int Side = MapGridFile.Side;

    private static readonly (int Dx, int Dy)[] s_straightSteps = [(-1, 0), (1, 0), (0, -1), (0, 1)];
    private static readonly (int Dx, int Dy)[] s_diagonalSteps = [(-1, -1), (1, -1), (-1, 1), (1, 1)];

    public static AStar Instance { get; } = new();

    /// <summary>The cell values of the map loaded last, in file order.</summary>
    internal readonly List<int> maze = new();

    // The reference search (the slot scan) works on these, as the search was first written.

    /// <summary>Key of each open cell → its slot in <see cref="NodeList"/>.</summary>
    internal readonly Dictionary<int, int> OpenList = new();

    /// <summary>Every node opened by the reference search; a closed node's slot is emptied and never reused.</summary>
    internal readonly List<ANode?> NodeList = new();

    internal readonly HashSet<int> ClosedList = new();

    internal Point EndPoint;

    /// <summary>What the caller passed as reachable value; kept for the scripts, the search does not use it.</summary>
    internal int ReachableVal;

    /// <summary>How many nodes the last search opened (slots taken), whichever order it used.</summary>
    internal int OpenedCount { get; private set; }

    // The heap search keeps its state in flat arrays reused between searches: per cell, the stamp of
    // the search that last touched it and its slot (or Closed); per slot, the node. A new search only
    // moves the stamp on, so nothing is cleared or allocated once the arrays exist.
    private const int Closed = -1;
    private CellState[]? _cells;
    private SlotNode[]? _slots;
    private int _stamp;
    private readonly SlotHeap _openByCost = new();
    private readonly List<Point> _cellPath = new();

    private struct CellState
    {
        public int Stamp;
        public int Slot;
    }

    private struct SlotNode
    {
        public int Cell;
        public int Parent;
        public int Gn;
        public int Fn;
    }

    internal AStar() { }

    /// <summary>A search node: a cell, the node it was reached from, and its costs.</summary>
    public sealed class ANode
    {
        public int px;
        public int py;
        public ANode? parent;
        public int fn;
        public int gn;
        public int hn;
    }

    /// <summary>A grid cell.</summary>
    public struct Point
    {
        public int X;
        public int Y;

        public Point(int _x, int _y)
        {
            X = _x;
            Y = _y;
        }
    }

    /// <summary>How the next node to expand is found.</summary>
    internal enum OpenListOrder
    {
        /// <summary>Through the (fn, slot) heap: what the scripts get.</summary>
        Heap,

        /// <summary>A front-to-back scan of every slot, as the search was first written: quadratic, kept as the reference.</summary>
        Scan,
    }

    public int GetKey(int x, int y) => x * 1000 + y;

    /// <summary>
    /// Loads the cell values of map <paramref name="mapID"/>. A missing or unreadable file leaves the
    /// grid empty and a grid with fewer than 600 x 600 values keeps the rest blocked; both are logged
    /// as errors.
    /// </summary>
    public void InitMap(int mapID)
    {
        maze.Clear();
        string path = MapGridFile.PathFor(mapID);
        string? text;
        try
        {
            text = FileHelper.ReadString(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"AStar.InitMap: cannot read the grid of map {mapID} at {path}: {e.Message}; every cell is blocked");
            return;
        }
        if (text is null)
        {
            EngineLog.LogError($"AStar.InitMap: no grid file for map {mapID} at {path}; every cell is blocked");
            return;
        }
        MapGridFile.Read(text, MapGridFile.SearchStripOrder, maze, (i, piece) => "index = " + i + ", value = " + piece);
        if (maze.Count < MapGridFile.CellCount)
            EngineLog.LogError($"AStar.InitMap: the grid of map {mapID} holds {maze.Count} of {MapGridFile.CellCount} cells; the missing cells are blocked");
    }

    /// <summary>
    /// The thinned path from the start cell to the goal cell as cell coordinates, or null when there is
    /// none or a cell is outside the grid. A blocked goal is first moved to the first walkable cell of
    /// the window one cell back and four forward on each axis (x outer, y inner).
    /// </summary>
    public List<Vector2>? Execute(int startX, int startY, int endX, int endY, int reachableVal, bool allowDiagonal) =>
        SearchByHeap(startX, startY, endX, endY, reachableVal, allowDiagonal, _cellPath) ? Thin(_cellPath) : null;

    /// <summary><see cref="Execute"/> with the open list scanned front to back: the reference the heap order must match.</summary>
    internal List<Vector2>? ExecuteReference(int startX, int startY, int endX, int endY, int reachableVal, bool allowDiagonal) =>
        SearchByScan(startX, startY, endX, endY, reachableVal, allowDiagonal) is { } path ? Thin(path) : null;

    /// <summary>The unthinned cell path from start to goal, or null.</summary>
    internal List<Point>? FindCellPath(int startX, int startY, int endX, int endY, int reachableVal, bool allowDiagonal, OpenListOrder order)
    {
        if (order == OpenListOrder.Scan) return SearchByScan(startX, startY, endX, endY, reachableVal, allowDiagonal);
        var path = new List<Point>();
        return SearchByHeap(startX, startY, endX, endY, reachableVal, allowDiagonal, path) ? path : null;
    }

    private bool CheckCells(int startX, int startY, int endX, int endY)
    {
        if (IsInGrid(startX, startY) && IsInGrid(endX, endY)) return true;
        EngineLog.LogError($"AStar.Execute: start ({startX}, {startY}) or goal ({endX}, {endY}) is outside the {Side} x {Side} grid");
        return false;
    }

    /// <summary>
    /// The search the scripts get: the open slots ordered by (fn, slot) in a heap. The slot is the
    /// opening order and a re-parented node keeps its slot, so this is exactly the order of a
    /// front-to-back scan of the slots for the strictly lowest fn. A re-parented slot is queued again;
    /// its older entry is skipped when it comes out after the slot has been closed. A node's parent is
    /// always a closed node, which no later offer can change, so parents are kept as slots.
    /// </summary>
    private bool SearchByHeap(int startX, int startY, int endX, int endY, int reachableVal, bool allowDiagonal, List<Point> path)
    {
        path.Clear();
        OpenedCount = 0;
        if (!CheckCells(startX, startY, endX, endY)) return false;

        EndPoint = WalkableGoal(endX, endY);
        ReachableVal = reachableVal;
        BeginFlatSearch();
        var cells = _cells!;
        var slots = _slots!;
        var heap = _openByCost;
        ReadOnlySpan<int> maze = CollectionsMarshal.AsSpan(this.maze);
        int stamp = _stamp;
        int goal = EndPoint.X * Side + EndPoint.Y;
        int opened = 0;

        OpenFlat(startX * Side + startY, 0, -1, 0, cells, slots, stamp, ref opened);
        while (heap.Count > 0)
        {
            int slot = heap.Pop();
            ref var node = ref slots[slot];
            ref var state = ref cells[node.Cell];
            if (state.Slot == Closed) continue; // an outdated entry of a re-parented slot
            if (node.Cell == goal)
            {
                OpenedCount = opened;
                for (int s = slot; s >= 0; s = slots[s].Parent) path.Add(new Point(slots[s].Cell / Side, slots[s].Cell % Side));
                path.Reverse();
                return true;
            }
            state.Slot = Closed;

            int cell = node.Cell, x = cell / Side, y = cell - x * Side, gn = node.Gn + 1;
            bool left = x > 0, right = x < Side - 1, down = y > 0, up = y < Side - 1;
            if (left) OfferFlat(cell - Side, gn, StraightCost, slot, maze, cells, slots, stamp, ref opened);
            if (right) OfferFlat(cell + Side, gn, StraightCost, slot, maze, cells, slots, stamp, ref opened);
            if (down) OfferFlat(cell - 1, gn, StraightCost, slot, maze, cells, slots, stamp, ref opened);
            if (up) OfferFlat(cell + 1, gn, StraightCost, slot, maze, cells, slots, stamp, ref opened);
            if (!allowDiagonal) continue;
            if (left && down) OfferFlat(cell - Side - 1, gn, DiagonalCost, slot, maze, cells, slots, stamp, ref opened);
            if (right && down) OfferFlat(cell + Side - 1, gn, DiagonalCost, slot, maze, cells, slots, stamp, ref opened);
            if (left && up) OfferFlat(cell - Side + 1, gn, DiagonalCost, slot, maze, cells, slots, stamp, ref opened);
            if (right && up) OfferFlat(cell + Side + 1, gn, DiagonalCost, slot, maze, cells, slots, stamp, ref opened);
        }
        OpenedCount = opened;
        EngineLog.Log("没找到路径");
        return false;
    }

    private void BeginFlatSearch()
    {
        _cells ??= new CellState[Side * Side];
        _slots ??= new SlotNode[Side * Side];
        _openByCost.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cells);
            _stamp = 1;
        }
    }

    /// <summary>Offers a neighbour inside the grid: opened only if walkable and not closed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void OfferFlat(int cell, int gn, int cost, int parent, ReadOnlySpan<int> maze, CellState[] cells, SlotNode[] slots, int stamp, ref int opened)
    {
        if ((uint)cell >= (uint)maze.Length || maze[cell] <= 0) return;
        ref var state = ref cells[cell];
        if (state.Stamp == stamp)
        {
            if (state.Slot == Closed) return;
            // Already open: the cheaper node takes over the slot, and with it the old node's place among equal fn.
            ref var open = ref slots[state.Slot];
            int fn = gn + cost;
            if (fn >= open.Fn) return;
            open.Parent = parent;
            open.Gn = gn;
            open.Fn = fn;
            _openByCost.Push((long)fn << 32 | (uint)state.Slot);
            return;
        }
        OpenFlat(cell, gn, parent, cost, cells, slots, stamp, ref opened);
    }

    private void OpenFlat(int cell, int gn, int parent, int cost, CellState[] cells, SlotNode[] slots, int stamp, ref int opened)
    {
        int slot = opened++;
        cells[cell] = new CellState { Stamp = stamp, Slot = slot };
        int fn = gn + cost;
        slots[slot] = new SlotNode { Cell = cell, Parent = parent, Gn = gn, Fn = fn };
        _openByCost.Push((long)fn << 32 | (uint)slot);
    }

    /// <summary>The search as first written: node objects, keyed sets, the lowest fn found by scanning every slot.</summary>
    private List<Point>? SearchByScan(int startX, int startY, int endX, int endY, int reachableVal, bool allowDiagonal)
    {
        if (!CheckCells(startX, startY, endX, endY)) return null;

        NodeList.Clear();
        OpenList.Clear();
        ClosedList.Clear();
        EndPoint = WalkableGoal(endX, endY);
        ReachableVal = reachableVal;

        Open(startX, startY, 0, null);
        while (OpenList.Count > 0)
        {
            int slot = LowestByScan();
            var node = NodeList[slot]!;
            if (node.px == EndPoint.X && node.py == EndPoint.Y)
            {
                OpenedCount = NodeList.Count;
                return CellPath(node);
            }

            int key = GetKey(node.px, node.py);
            NodeList[slot] = null;
            OpenList.Remove(key);
            ClosedList.Add(key);

            OfferNeighbours(node, s_straightSteps, StraightCost);
            if (allowDiagonal) OfferNeighbours(node, s_diagonalSteps, DiagonalCost);
        }
        OpenedCount = NodeList.Count;
        EngineLog.Log("没找到路径");
        return null;
    }

    private static bool IsInGrid(int x, int y) => (uint)x < Side && (uint)y < Side;

    private bool IsWalkable(int x, int y)
    {
        if (!IsInGrid(x, y)) return false;
        int index = x * Side + y;
        return index < maze.Count && maze[index] > 0;
    }

    private Point WalkableGoal(int endX, int endY)
    {
        if (IsWalkable(endX, endY)) return new Point(endX, endY);
        for (int x = endX - 1; x <= endX + 4; x++)
        {
            for (int y = endY - 1; y <= endY + 4; y++)
            {
                if (x >= 1 && x <= Side - 1 && y >= 1 && y <= Side - 1 && IsWalkable(x, y)) return new Point(x, y);
            }
        }
        return new Point(endX, endY);
    }

    private void OfferNeighbours(ANode node, (int Dx, int Dy)[] steps, int cost)
    {
        foreach (var (dx, dy) in steps)
        {
            int x = node.px + dx, y = node.py + dy;
            if (IsWalkable(x, y) && !ClosedList.Contains(GetKey(x, y))) Open(x, y, cost, node);
        }
    }

    private void Open(int x, int y, int cost, ANode? parent)
    {
        int gn = parent is null ? 0 : parent.gn + 1;
        int fn = gn + cost;
        int key = GetKey(x, y);
        bool isOpen = OpenList.TryGetValue(key, out int slot);
        if (isOpen && fn >= NodeList[slot]!.fn) return;

        var node = new ANode { px = x, py = y, parent = parent, gn = gn, hn = cost, fn = fn };
        if (isOpen)
        {
            // The cheaper node takes over the slot, and with it the old node's place among equal fn.
            NodeList[slot] = node;
        }
        else
        {
            slot = NodeList.Count;
            OpenList[key] = slot;
            NodeList.Add(node);
        }
    }

    private int LowestByScan()
    {
        int best = -1;
        for (int slot = 0; slot < NodeList.Count; slot++)
        {
            var node = NodeList[slot];
            if (node is not null && (best < 0 || node.fn < NodeList[best]!.fn)) best = slot;
        }
        return best;
    }

    private static List<Point> CellPath(ANode goal)
    {
        var path = new List<Point>();
        for (var node = goal; node is not null; node = node.parent) path.Add(new Point(node.px, node.py));
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Walks the cell path from the start as anchor: at each cell out of the anchor's straight sight,
    /// keeps the anchor and the last cell seen from it and makes that cell the new anchor. The goal
    /// always ends the list.
    /// </summary>
    private List<Vector2> Thin(List<Point> path)
    {
        var output = new List<Vector2>();
        var anchor = path[0];
        Point? visible = null;
        for (int k = 1; k < path.Count; k++)
        {
            if (IsLineClear(anchor, path[k]))
            {
                visible = path[k];
                continue;
            }
            output.Add(ToVector(anchor));
            if (visible is { } seen) output.Add(ToVector(seen));
            visible = null;
            anchor = path[k];
        }
        output.Add(ToVector(path[^1]));
        return output;
    }

    private static Vector2 ToVector(Point p) => new(p.X, p.Y);

    /// <summary>
    /// Samples the line one cell length apart, rounding each sample up to a cell. The last sample may
    /// lie up to one cell beyond the end; beyond the grid's edge it counts as blocked.
    /// </summary>
    private bool IsLineClear(Point from, Point to)
    {
        var line = new Vector2(to.X - from.X, to.Y - from.Y);
        float length = line.Length();
        var direction = length > 1e-5f ? line / length : Vector2.Zero;
        int samples = (int)MathF.Ceiling(length);
        for (int i = 1; i <= samples; i++)
        {
            float x = from.X + direction.X * i;
            float y = from.Y + direction.Y * i;
            if (IsWalkable((int)MathF.Ceiling(x), (int)MathF.Ceiling(y))) continue;
            EngineLog.Log("Check line, x =  " + x.ToString(CultureInfo.InvariantCulture) + ", y = " +
                          y.ToString(CultureInfo.InvariantCulture) + "cannot walk");
            return false;
        }
        return true;
    }

    /// <summary>A binary min-heap of (fn, slot) packed into one long, so ties go to the lower slot.</summary>
    private sealed class SlotHeap
    {
        private long[] _items = new long[256];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(long item)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            var items = _items;
            int i = Count++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (items[parent] <= item) break;
                items[i] = items[parent];
                i = parent;
            }
            items[i] = item;
        }

        /// <summary>Takes the lowest entry and returns its slot.</summary>
        public int Pop()
        {
            var items = _items;
            long top = items[0];
            long last = items[--Count];
            int n = Count, i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && items[child + 1] < items[child]) child++;
                if (items[child] >= last) break;
                items[i] = items[child];
                i = child;
            }
            if (n > 0) items[i] = last;
            return (int)top;
        }
    }
}
