using Framework.Navigation;
using static Framework.Navigation.AStar;
using static Framework.Tests.Navigation.GridSketch;

namespace Framework.Tests.Navigation;

/// <summary>
/// The heap-ordered search the scripts call against the reference that scans every slot of the open
/// list for the lowest fn: on random grids both must find the same cell path, thin it the same way
/// and log the same lines.
/// </summary>
public class AStarReferenceTests : FrameworkTest
{
    public readonly record struct Grid(int[] Cells, int StartX, int StartY, int GoalX, int GoalY);

    /// <summary>A named case that builds its 600 x 600 grid when it runs, so that the cases do not all hold one.</summary>
    public sealed record GridCase(string Name, bool AllowDiagonal, Func<Grid> Build)
    {
        public override string ToString() => Name;
    }

    [Theory]
    [MemberData(nameof(SmallGrids))]
    [MemberData(nameof(FullGrids))]
    public void Heap_order_finds_what_the_scan_finds(GridCase gridCase)
    {
        var grid = gridCase.Build();
        var search = SearchOver(grid.Cells);

        var (scanCells, scanPath, scanLog) = Run(search, grid, gridCase.AllowDiagonal, OpenListOrder.Scan);
        var scanOpened = search.OpenedCount;
        var (heapCells, heapPath, heapLog) = Run(search, grid, gridCase.AllowDiagonal, OpenListOrder.Heap);

        Assert.Equal(scanCells is null, heapCells is null);
        if (scanCells is not null) Assert.Equal(Cells(scanCells), Cells(heapCells));
        Assert.Equal(scanPath is null ? null : Cells(scanPath), heapPath is null ? null : Cells(heapPath));
        Assert.Equal(scanLog, heapLog);
        Assert.Equal(scanOpened, search.OpenedCount);
    }

    private (List<Point>? Cells, List<System.Numerics.Vector2>? Path, string[] Log) Run(AStar search, Grid grid, bool diagonal, OpenListOrder order)
    {
        var cells = search.FindCellPath(grid.StartX, grid.StartY, grid.GoalX, grid.GoalY, 7, diagonal, order);
        Log.Clear();
        var path = order == OpenListOrder.Heap
            ? search.Execute(grid.StartX, grid.StartY, grid.GoalX, grid.GoalY, 7, diagonal)
            : search.ExecuteReference(grid.StartX, grid.StartY, grid.GoalX, grid.GoalY, 7, diagonal);
        return (cells, path, Log.Messages.ToArray());
    }

    /// <summary>
    /// Random rectangles of up to 32 x 32 cells, the rest of the map blocked, placed anywhere and often
    /// against the map's edges; walkable values 1..3, blocked values 0 or negative. Starts may be on
    /// blocked cells, goals may be blocked (moved, or not) and may lie just outside the rectangle.
    /// </summary>
    public static TheoryData<GridCase> SmallGrids()
    {
        var random = new Random(6103);
        var data = new TheoryData<GridCase>();
        double[] densities = [0, 0.1, 0.25, 0.4, 0.55];
        for (int n = 0; n < 240; n++)
        {
            int width = random.Next(1, 33), height = random.Next(1, 33);
            int x0 = Placement(random, width), y0 = Placement(random, height);
            double density = densities[random.Next(densities.Length)];
            var region = new int[width * height];
            for (int i = 0; i < region.Length; i++)
                region[i] = random.NextDouble() < density ? -random.Next(0, 3) : random.Next(1, 4);

            int startX = x0 + random.Next(width), startY = y0 + random.Next(height);
            // Now and then a goal just beyond the rectangle, on the blocked padding.
            int goalX = Math.Clamp(x0 - 2 + random.Next(width + 4), 0, Side - 1);
            int goalY = Math.Clamp(y0 - 2 + random.Next(height + 4), 0, Side - 1);
            bool diagonal = random.Next(2) == 0;
            data.Add(new GridCase($"small #{n} {width}x{height} at ({x0},{y0}) p={density} {(diagonal ? "diagonal" : "straight")}", diagonal, () =>
            {
                var cells = Blocked();
                for (int x = 0; x < width; x++)
                    for (int y = 0; y < height; y++)
                        cells[Index(x0 + x, y0 + y)] = region[x * height + y];
                return new Grid(cells, startX, startY, goalX, goalY);
            }));
        }
        return data;
    }

    private static int Placement(Random random, int size) => random.Next(4) switch
    {
        0 => 0,
        1 => Side - size,
        _ => random.Next(Side - size + 1),
    };

    /// <summary>
    /// Whole 600 x 600 random maps. The scan is quadratic in the cells it opens, so the goals are cells
    /// a few dozen steps from the start, and the one unreachable case floods a small walled pocket.
    /// </summary>
    public static TheoryData<GridCase> FullGrids()
    {
        var data = new TheoryData<GridCase>();
        (int X, int Y)[] starts = [(0, 0), (599, 599), (599, 0), (0, 599), (300, 300), (590, 10)];
        for (int n = 0; n < starts.Length * 2; n++)
        {
            int seed = n;
            bool diagonal = n % 2 == 0;
            var (startX, startY) = starts[n / 2];
            data.Add(new GridCase($"full #{n} from ({startX},{startY}) {(diagonal ? "diagonal" : "straight")}", diagonal, () =>
            {
                var random = new Random(seed);
                var cells = new int[Side * Side];
                for (int i = 0; i < cells.Length; i++) cells[i] = random.NextDouble() < 0.3 ? 0 : 1;
                cells[Index(startX, startY)] = 1;
                var (goalX, goalY) = ReachableCellNear(cells, startX, startY, diagonal, random.Next(15, 40));
                return new Grid(cells, startX, startY, goalX, goalY);
            }));
        }

        data.Add(new GridCase("full: start walled into a pocket", true, () =>
        {
            var cells = Open();
            var m = Draw(cells, 400, 400,
                "########",
                "#S.....#",
                "#.#.##.#",
                "#......#",
                "########");
            return new Grid(cells, m['S'].X, m['S'].Y, 10, 10);
        }));
        return data;
    }

    /// <summary>A walkable cell <paramref name="steps"/> neighbour steps from the start, or the farthest reached.</summary>
    private static (int X, int Y) ReachableCellNear(int[] cells, int startX, int startY, bool diagonal, int steps)
    {
        var frontier = new List<(int X, int Y)> { (startX, startY) };
        var seen = new HashSet<(int, int)> { (startX, startY) };
        var last = (startX, startY);
        for (int step = 0; step < steps && frontier.Count > 0; step++)
        {
            var next = new List<(int X, int Y)>();
            foreach (var (x, y) in frontier)
            {
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if ((dx == 0 && dy == 0) || (!diagonal && dx != 0 && dy != 0)) continue;
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx < Side && (uint)ny < Side && cells[Index(nx, ny)] > 0 && seen.Add((nx, ny))) next.Add((nx, ny));
                    }
            }
            if (next.Count > 0) last = next[next.Count / 2];
            frontier = next;
        }
        return last;
    }
}
