using Framework.Navigation;
using static Framework.Navigation.AStar;

namespace Framework.Tests.Navigation;

/// <summary>
/// 600 x 600 cell grids for the search tests, drawn as small sketches: a character in row r and
/// column c of a sketch placed at (x0, y0) is cell (x0 + c, y0 + r). '#' is blocked (0), '-' is
/// blocked by a negative value (-1), '.' is walkable (1), and a letter is a walkable cell whose
/// position <see cref="Draw"/> returns.
/// </summary>
internal static class GridSketch
{
    public const int Side = 600;

    public static int[] Blocked() => new int[Side * Side];

    public static int[] Open()
    {
        var cells = new int[Side * Side];
        Array.Fill(cells, 1);
        return cells;
    }

    public static int Index(int x, int y) => x * Side + y;

    public static Dictionary<char, Point> Draw(int[] cells, int x0, int y0, params string[] rows)
    {
        var marks = new Dictionary<char, Point>();
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++)
            {
                char ch = rows[r][c];
                cells[Index(x0 + c, y0 + r)] = ch switch
                {
                    '#' => 0,
                    '-' => -1,
                    '.' => 1,
                    _ when char.IsLetter(ch) => 1,
                    _ => throw new ArgumentException($"unknown sketch character '{ch}'"),
                };
                if (char.IsLetter(ch)) marks[ch] = new Point(x0 + c, y0 + r);
            }
        }
        return marks;
    }

    /// <summary>A search of its own (not the shared instance) over <paramref name="cells"/>.</summary>
    public static AStar SearchOver(IEnumerable<int> cells)
    {
        var search = new AStar();
        search.maze.AddRange(cells);
        return search;
    }

    /// <summary>The points as cell pairs; fails the test when there is no path.</summary>
    public static (int X, int Y)[] Cells(IEnumerable<System.Numerics.Vector2>? points)
    {
        Assert.NotNull(points);
        return points.Select(p => ((int)p.X, (int)p.Y)).ToArray();
    }

    public static (int X, int Y)[] Cells(IEnumerable<Point>? points)
    {
        Assert.NotNull(points);
        return points.Select(p => (p.X, p.Y)).ToArray();
    }
}
