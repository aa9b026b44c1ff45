namespace Engine.Bench;

/// <summary>
/// The peer of the grid search benchmarks: a plain textbook A* on the same grid (a cell value above 0
/// is walkable; steps cost 10 straight and 14 diagonal) with the Manhattan distance times 10 as its
/// estimate, flat arrays for costs and parents, and a binary heap with lazy deletion. With diagonal
/// steps the Manhattan estimate overshoots, so it then trades the shortest path for speed, as the
/// textbook version does.
/// </summary>
public sealed class ManhattanAStar
{
    private readonly int _side;
    private readonly int[] _cells;
    private readonly int[] _cost;
    private readonly int[] _parent;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, int> _open = new();

    public ManhattanAStar(int[] cells, int side)
    {
        _cells = cells;
        _side = side;
        _cost = new int[cells.Length];
        _parent = new int[cells.Length];
        _closed = new bool[cells.Length];
    }

    /// <summary>The cells from start to goal, or null when the goal cannot be reached.</summary>
    public List<(int X, int Y)>? FindPath(int startX, int startY, int goalX, int goalY, bool allowDiagonal)
    {
        Array.Fill(_cost, int.MaxValue);
        Array.Clear(_closed);
        _open.Clear();
        int start = startX * _side + startY, goal = goalX * _side + goalY;
        _cost[start] = 0;
        _parent[start] = -1;
        _open.Enqueue(start, Estimate(startX, startY, goalX, goalY));
        int directions = allowDiagonal ? 8 : 4;
        while (_open.TryDequeue(out int cell, out _))
        {
            if (_closed[cell]) continue;
            if (cell == goal) return Path(goal);
            _closed[cell] = true;
            int x = cell / _side, y = cell % _side;
            for (int d = 0; d < directions; d++)
            {
                int nx = x + s_dx[d], ny = y + s_dy[d];
                if ((uint)nx >= (uint)_side || (uint)ny >= (uint)_side) continue;
                int next = nx * _side + ny;
                if (_cells[next] <= 0 || _closed[next]) continue;
                int cost = _cost[cell] + (d < 4 ? 10 : 14);
                if (cost >= _cost[next]) continue;
                _cost[next] = cost;
                _parent[next] = cell;
                _open.Enqueue(next, cost + Estimate(nx, ny, goalX, goalY));
            }
        }
        return null;
    }

    private static readonly int[] s_dx = [-1, 1, 0, 0, -1, 1, -1, 1];
    private static readonly int[] s_dy = [0, 0, -1, 1, -1, -1, 1, 1];

    private static int Estimate(int x, int y, int goalX, int goalY) => 10 * (Math.Abs(goalX - x) + Math.Abs(goalY - y));

    private List<(int X, int Y)> Path(int goal)
    {
        var path = new List<(int X, int Y)>();
        for (int cell = goal; cell >= 0; cell = _parent[cell]) path.Add((cell / _side, cell % _side));
        path.Reverse();
        return path;
    }
}
