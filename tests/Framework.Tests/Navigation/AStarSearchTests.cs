using Engine.Core;
using Framework.Navigation;
using static Framework.Navigation.AStar;
using static Framework.Tests.Navigation.GridSketch;

namespace Framework.Tests.Navigation;

public class AStarSearchTests : FrameworkTest
{
    private const string NoPathLine = "没找到路径";

    private static List<Point>? CellPath(AStar search, Point start, Point goal, bool allowDiagonal) =>
        search.FindCellPath(start.X, start.Y, goal.X, goal.Y, 0, allowDiagonal, OpenListOrder.Heap);

    [Fact]
    public void Instance_is_one_shared_search()
    {
        Assert.Same(AStar.Instance, AStar.Instance);
    }

    [Theory]
    [InlineData(3, 7, 3007)]
    [InlineData(0, 0, 0)]
    [InlineData(599, 599, 599599)]
    public void GetKey_is_x_thousands_plus_y(int x, int y, int key)
    {
        Assert.Equal(key, AStar.Instance.GetKey(x, y));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_equal_to_goal_is_a_one_point_path(bool allowDiagonal)
    {
        var search = SearchOver(Open());

        var path = search.Execute(42, 17, 42, 17, 1, allowDiagonal);

        Assert.Equal([(42, 17)], Cells(path));
        Assert.Equal(1, search.ReachableVal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Open_field_path_is_a_staircase_of_straight_steps_thinned_to_the_goal(bool allowDiagonal)
    {
        var search = SearchOver(Open());

        var cells = Cells(search.FindCellPath(100, 100, 112, 105, 0, allowDiagonal, OpenListOrder.Heap));
        var thinned = search.Execute(100, 100, 112, 105, 0, allowDiagonal);

        Assert.Equal((100, 100), cells[0]);
        Assert.Equal((112, 105), cells[^1]);
        // A straight step always costs less than a diagonal one, so in the open even a search with
        // diagonals walks straight: 12 + 5 unit steps.
        Assert.Equal(17, cells.Length - 1);
        Assert.All(cells.Zip(cells.Skip(1)), s => Assert.Equal(1, Math.Abs(s.Second.X - s.First.X) + Math.Abs(s.Second.Y - s.First.Y)));
        // Every cell of an open field is in sight of the start.
        Assert.Equal([(112, 105)], Cells(thinned));
    }

    [Fact]
    public void Maze_path_keeps_the_corners_where_the_sight_line_breaks()
    {
        var cells = Blocked();
        var m = Draw(cells, 50, 50,
            "S.......",
            "#######.",
            "........",
            ".#######",
            ".......G",
            "########");
        var search = SearchOver(cells);

        var path = search.Execute(m['S'].X, m['S'].Y, m['G'].X, m['G'].Y, 0, allowDiagonal: false);

        // Each break logs the anchor and the last cell seen from it; the anchor after the last break
        // (51, 54) is not listed, the goal is.
        Assert.Equal([(50, 50), (57, 50), (57, 51), (57, 52), (56, 52), (50, 52), (50, 53), (50, 54), (57, 54)], Cells(path));
        Assert.Contains(Log.Messages, line => line.StartsWith("Check line, x =  ", StringComparison.Ordinal) && line.EndsWith("cannot walk", StringComparison.Ordinal));
    }

    [Fact]
    public void Ties_go_to_the_node_opened_first_and_an_equal_offer_is_dropped()
    {
        // Two routes of equal cost meet at C. The left one is opened first (x - 1 is offered first), so
        // it reaches C first; the right one's equal offer must not take C over.
        var cells = Blocked();
        var m = Draw(cells, 9, 9,
            "###",
            "LSR",
            "l#r",
            "lCr",
            "###");
        var search = SearchOver(cells);

        var path = CellPath(search, m['S'], m['C'], allowDiagonal: false);

        Assert.Equal([(10, 10), (9, 10), (9, 11), (9, 12), (10, 12)], Cells(path));
    }

    [Fact]
    public void A_diagonal_offer_is_replaced_parent_and_all_by_a_cheaper_straight_one()
    {
        // A (2 steps) opens C diagonally with fn 17, then B (2 steps) offers C straight with fn 13.
        // A and B both have fn 16; A was opened first, so it is expanded first.
        var cells = Blocked();
        var m = Draw(cells, 9, 10,
            "#A##",
            ".#C#",
            "S#B#",
            "#.##");
        var search = SearchOver(cells);

        var path = CellPath(search, m['S'], m['C'], allowDiagonal: true);

        Assert.Equal([(9, 12), (10, 13), (11, 12), (11, 11)], Cells(path));
    }

    [Theory]
    // x is the outer loop: (9, 14) comes before (10, 9).
    [InlineData(10, 10, "9,14 10,9", 9, 14)]
    // A walkable cell on x = 0 or y = 0 is never chosen, a cell on 599 is.
    [InlineData(0, 5, "0,6 4,9", 4, 9)]
    [InlineData(5, 0, "4,0 9,4", 9, 4)]
    [InlineData(598, 598, "599,597", 599, 597)]
    public void A_blocked_goal_moves_to_the_first_walkable_cell_of_its_window(int goalX, int goalY, string walkable, int movedX, int movedY)
    {
        var (search, startX, startY) = FieldWithBlockedWindow(goalX, goalY, walkable);

        var path = search.Execute(startX, startY, goalX, goalY, 0, allowDiagonal: true);

        Assert.Equal((movedX, movedY), Cells(path)[^1]);
    }

    [Fact]
    public void A_blocked_goal_without_a_walkable_window_cell_ends_without_a_path()
    {
        var (search, startX, startY) = FieldWithBlockedWindow(100, 100, "");

        var path = search.Execute(startX, startY, 100, 100, 0, allowDiagonal: true);

        Assert.Null(path);
        Assert.Equal([NoPathLine], Log.Messages);
    }

    /// <summary>
    /// A walkable 41 x 41 field around the goal with the goal's window (one cell back, four forward)
    /// blocked except the listed "x,y" cells, and a start in the field's lower corner.
    /// </summary>
    private static (AStar Search, int StartX, int StartY) FieldWithBlockedWindow(int goalX, int goalY, string walkable)
    {
        var cells = Blocked();
        static int Clamp(int v) => Math.Clamp(v, 0, Side - 1);
        for (int x = Clamp(goalX - 20); x <= Clamp(goalX + 20); x++)
            for (int y = Clamp(goalY - 20); y <= Clamp(goalY + 20); y++)
                cells[Index(x, y)] = 1;
        for (int x = Clamp(goalX - 1); x <= Clamp(goalX + 4); x++)
            for (int y = Clamp(goalY - 1); y <= Clamp(goalY + 4); y++)
                cells[Index(x, y)] = 0;
        foreach (var pair in walkable.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = pair.Split(',').Select(int.Parse).ToArray();
            cells[Index(xy[0], xy[1])] = 1;
        }
        return (SearchOver(cells), Clamp(goalX - 15), Clamp(goalY - 15));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unreachable_goal_on_a_full_open_map_ends_with_the_no_path_line(bool allowDiagonal)
    {
        var cells = Open();
        // A walkable goal in a closed ring: the search floods the rest of the map first.
        Draw(cells, 299, 299,
            "###",
            "#G#",
            "###");
        var search = SearchOver(cells);

        var path = search.Execute(0, 0, 300, 300, 0, allowDiagonal);

        Assert.Null(path);
        Assert.Equal([NoPathLine], Log.Messages);
    }

    [Fact]
    public void Negative_cells_block_the_search()
    {
        var cells = Blocked();
        var m = Draw(cells, 20, 20,
            "S-G",
            "...");
        var search = SearchOver(cells);

        var path = search.FindCellPath(m['S'].X, m['S'].Y, m['G'].X, m['G'].Y, 0, allowDiagonal: false, OpenListOrder.Heap);

        Assert.Equal([(20, 20), (20, 21), (21, 21), (22, 21), (22, 20)], Cells(path));
    }

    [Theory]
    [InlineData(-1, 0, 5, 5)]
    [InlineData(600, 0, 5, 5)]
    [InlineData(0, -1, 5, 5)]
    [InlineData(0, 600, 5, 5)]
    [InlineData(5, 5, 600, 5)]
    [InlineData(5, 5, 5, -1)]
    public void A_start_or_goal_outside_the_grid_is_a_logged_error_and_no_path(int startX, int startY, int endX, int endY)
    {
        var search = SearchOver(Open());

        var path = search.Execute(startX, startY, endX, endY, 0, allowDiagonal: true);

        Assert.Null(path);
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("outside the 600 x 600 grid", error.Condition);
    }
}
