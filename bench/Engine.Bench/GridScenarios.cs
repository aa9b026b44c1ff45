namespace Engine.Bench;

public enum GridScenario
{
    /// <summary>Every cell walkable; corner to corner.</summary>
    OpenField,

    /// <summary>
    /// 40% of the cells blocked at random (seeded); across the largest connected region, from its cell
    /// nearest the origin to its cell nearest the far corner.
    /// </summary>
    Maze40,

    /// <summary>Every cell walkable but the goal, in the middle, walled in: the search floods everything.</summary>
    Unreachable,
}

/// <summary>The grids of the search benchmarks, each drawn in a square at the origin of a 600 x 600 map whose other cells are blocked.</summary>
public static class GridScenarios
{
    public const int MapSide = 600;

    public readonly record struct Grid(int[] Cells, int StartX, int StartY, int GoalX, int GoalY);

    public static Grid Build(GridScenario scenario, int side, bool allowDiagonal)
    {
        var cells = new int[MapSide * MapSide];
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
                cells[x * MapSide + y] = 1;

        switch (scenario)
        {
            case GridScenario.OpenField:
                return new Grid(cells, 0, 0, side - 1, side - 1);
            case GridScenario.Maze40:
            {
                var random = new Random(40);
                for (int x = 0; x < side; x++)
                    for (int y = 0; y < side; y++)
                        if (random.NextDouble() < 0.4) cells[x * MapSide + y] = 0;
                var (start, goal) = LargestRegionEnds(cells, side, allowDiagonal);
                return new Grid(cells, start / MapSide, start % MapSide, goal / MapSide, goal % MapSide);
            }
            default:
            {
                int middle = side / 2;
                for (int x = middle - 1; x <= middle + 1; x++)
                    for (int y = middle - 1; y <= middle + 1; y++)
                        if (x != middle || y != middle) cells[x * MapSide + y] = 0;
                return new Grid(cells, 0, 0, middle, middle);
            }
        }
    }

    /// <summary>The cells nearest the origin and nearest the far corner of the largest connected walkable region.</summary>
    private static (int Start, int Goal) LargestRegionEnds(int[] cells, int side, bool allowDiagonal)
    {
        var region = new int[cells.Length];
        var queue = new Queue<int>();
        int regions = 0, largestSize = 0, start = 0, goal = 0;
        for (int first = 0; first < cells.Length; first++)
        {
            if (cells[first] <= 0 || region[first] != 0) continue;
            region[first] = ++regions;
            queue.Enqueue(first);
            int size = 0, nearest = first, farthest = first;
            while (queue.TryDequeue(out int cell))
            {
                size++;
                int x = cell / MapSide, y = cell % MapSide;
                if (x + y < nearest / MapSide + nearest % MapSide) nearest = cell;
                if (x + y > farthest / MapSide + farthest % MapSide) farthest = cell;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        if ((dx == 0 && dy == 0) || (!allowDiagonal && dx != 0 && dy != 0)) continue;
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= side || (uint)ny >= side) continue;
                        int next = nx * MapSide + ny;
                        if (cells[next] > 0 && region[next] == 0)
                        {
                            region[next] = regions;
                            queue.Enqueue(next);
                        }
                    }
            }
            if (size > largestSize) (largestSize, start, goal) = (size, nearest, farthest);
        }
        return (start, goal);
    }
}
