/*
 * Checks the text format of a map grid from both ends: a grid is serialized, or a file is written
 * by hand under the data path, and then read back through AStar.InitMap or MapData.DeSerialized.
 * Both readers split the text at commas, keep the pieces that parse as integers and log the rest,
 * each with its own wording, so the tests compare the kept values and the log together. The later
 * tests go on to Execute, to show how a missing or short grid limits the search. Log is shared
 * within a test, so it is cleared wherever setup has already logged something.
 */
using System.Text;
using Engine.Core;
using Framework.Navigation;
using static Framework.Tests.Navigation.GridSketch;

namespace Framework.Tests.Navigation;

/// <summary>The map grid file: the editor grid's writer, and the search's and the editor grid's readers.</summary>
public class MapFileTests : FrameworkTest
{
    private static string MapPath(int mapId) => Path.Combine(Application.DataPath, "LuaScripts", "Config", "Map", $"Map_{mapId}.lua");

    private static void WriteMap(int mapId, string text, Encoding? encoding = null)
    {
        // The folder has to exist before WriteAllText, which creates a file but not its
        // directories. Without an encoding the file is written with no byte-order mark.
        Directory.CreateDirectory(Path.GetDirectoryName(MapPath(mapId))!);
        File.WriteAllText(MapPath(mapId), text, encoding ?? new UTF8Encoding(false));
    }

    private static MapData RandomFullGrid(int seed)
    {
        var random = new Random(seed);
        var grid = new MapData();
        // Next excludes its upper bound, so the cells run from -3 to 5 and cover negative, zero
        // and positive values. The fixed seed makes each run use the same grid.
        for (int i = 0; i < Side * Side; i++) grid.AddValue(random.Next(-3, 6));
        return grid;
    }

    [Fact]
    public void Written_file_is_a_lua_table_of_600_lines_of_600_values()
    {
        var grid = RandomFullGrid(1);

        var text = grid.Serialized("1");

        Assert.StartsWith("return {" + Environment.NewLine, text);
        Assert.EndsWith("\n}" + Environment.NewLine, text);
        // Cuts off the opening "return {" and the closing brace with its line end, then the first
        // line break. Each of the 600 rows ends in a newline, so the split gives 601 pieces, the
        // last one empty.
        var lines = text["return {".Length..^("}".Length + Environment.NewLine.Length)].TrimStart('\r', '\n').Split('\n');
        Assert.Equal(601, lines.Length);
        Assert.Equal("", lines[600]);
        for (int x = 0; x < Side; x++)
        {
            // Row x holds cells x * Side up to x * Side + Side - 1, each followed by a comma, the
            // last one included. That final comma is why the readers meet one empty piece after
            // the 360000 values.
            var expected = string.Concat(grid.values.Skip(x * Side).Take(Side).Select(v => v + ","));
            Assert.Equal(expected, lines[x]);
        }
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_written_600_by_600_map_is_read_back_by_the_search_logging_only_the_empty_last_piece()
    {
        var grid = RandomFullGrid(2);
        WriteMap(12, grid.Serialized("12"));
        var search = new AStar();

        search.InitMap(12);

        Assert.Equal(grid.values, search.maze);
        Assert.Equal(["index = 360000, value = "], Log.Messages);
    }

    [Fact]
    public void A_written_map_is_read_back_by_the_editor_grid_logging_only_the_empty_last_piece()
    {
        var grid = RandomFullGrid(3);
        var copy = new MapData();
        // A leftover value: the copy could not equal the written grid if reading appended to it
        // instead of replacing it.
        copy.AddValue(42);

        var result = copy.DeSerialized(grid.Serialized("3"));

        Assert.Same(copy, result);
        Assert.Equal(grid.values, copy.values);
        Assert.Equal(["i = 360000, valu = "], Log.Messages);
    }

    [Fact]
    public void A_grid_of_many_bad_cells_lists_the_first_few_and_then_gives_their_count()
    {
        // Even pieces are "1" and odd ones "x", so 25,000 parse, 25,000 do not, and the first bad
        // piece has index 1. There is no trailing comma, so no empty piece adds to the count.
        var text = "return {" + string.Join(",", Enumerable.Range(0, 50_000).Select(i => i % 2 == 0 ? "1" : "x")) + "}";

        var result = new MapData().DeSerialized(text);

        Assert.Equal(25_000, result.values.Count);
        Assert.Equal(MapGridFile.ListedBadPieces, Log.Messages.Count(m => m.StartsWith("i = ")));
        Assert.Equal("i = 1, valu = x", Log.Messages.First());
        var count = Assert.Single(Log.OfType(Engine.Core.LogType.Error)).Condition;
        Assert.Contains("25000 cells that are not integers", count);
    }

    [Fact]
    public void Reading_again_replaces_the_grid_and_a_missing_file_leaves_it_empty()
    {
        WriteMap(5, "return {\n1,1,\n}\n");
        var search = new AStar();
        search.InitMap(5);
        // If the second read appended to the first, the maze would hold four cells instead of two.
        search.InitMap(5);
        Assert.Equal([1, 1], search.maze);
        Log.Clear();

        search.InitMap(6);

        Assert.Empty(search.maze);
        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Contains("Map_6.lua", error.Condition);
    }

    [Fact]
    public void Without_a_map_file_every_cell_is_blocked_and_the_search_still_answers()
    {
        var search = new AStar();
        search.InitMap(404);
        Log.Clear();

        // With no cells loaded the search returns null and logs one line. A search whose start is
        // its goal still returns that single cell, although the cell itself counts as blocked.
        Assert.Null(search.Execute(0, 0, 5, 5, 1, allowDiagonal: true));
        Assert.Equal(["没找到路径"], Log.Messages);
        Assert.Equal([(3, 3)], Cells(search.Execute(3, 3, 3, 3, 1, allowDiagonal: true)));
    }

    /// <summary>
    /// Logged indexes count pieces between commas, not kept values. In the first case 1, -3 and 4
    /// come from pieces 0, 2 and 3, surrounding spaces and a plus sign are accepted, 99999999999 is
    /// too large for an int, and the line break after the last comma is piece 7, logged as empty.
    /// An empty file still yields one empty piece, at index 0.
    /// </summary>
    public static TheoryData<string, bool, int[], string[]> DamagedFiles() => new()
    {
        {
            "return {\n1,x,  -3 ,+4,,5.5,99999999999,\n}\n", false, [1, -3, 4],
            ["index = 1, value = x", "index = 4, value = ", "index = 5, value = 5.5", "index = 6, value = 99999999999", "index = 7, value = "]
        },
        // A byte-order mark and carriage-return line ends are read like the plain file.
        { "return {\r\n1,2,\r\n3,\r\n}\r\n", true, [1, 2, 3], ["index = 3, value = "] },
        { "", false, [], ["index = 0, value = "] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_the_values_that_parse_and_logs_the_rest(string text, bool byteOrderMark, int[] values, string[] skipped)
    {
        WriteMap(8, text, new UTF8Encoding(byteOrderMark));
        var search = new AStar();

        search.InitMap(8);

        Assert.Equal(values, search.maze);
        Assert.Equal(skipped, Log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Condition));
        // Besides one line per skipped piece, a grid that is too short gives a single error with
        // the number of cells kept, such as 3 of 360000.
        var error = Assert.Single(Log.OfType(LogType.Error));
        Assert.Contains($"holds {values.Length} of 360000 cells", error.Condition);
    }

    [Fact]
    public void The_editor_reader_logs_its_own_line_for_a_damaged_piece()
    {
        var grid = new MapData().DeSerialized("return {\n7,seven,\n}");

        Assert.Equal([7], grid.values);
        Assert.Equal(["i = 1, valu = seven", "i = 2, valu = "], Log.Messages);
    }

    [Fact]
    public void A_short_grid_keeps_the_missing_cells_blocked()
    {
        // The first 300 of 600 lines, all walkable: cells with x >= 300 are missing.
        var half = new StringBuilder("return {\n");
        for (int x = 0; x < 300; x++) half.Append(string.Concat(Enumerable.Repeat("1,", Side))).Append('\n');
        WriteMap(9, half.Append("}\n").ToString());
        var search = new AStar();
        search.InitMap(9);
        // Loading a short grid logs an error of its own, which would spoil the check at the end.
        Log.Clear();

        // 300 rows of 600 are 180000 values, so cell (299, 599), at index 179999, is the last one
        // present. Cell (400, 10) would be index 240010, past the end: it must count as blocked
        // rather than raise an error.
        var inside = search.Execute(10, 10, 299, 599, 1, allowDiagonal: true);
        var across = search.Execute(10, 10, 400, 10, 1, allowDiagonal: true);

        Assert.Equal((299, 599), Cells(inside)[^1]);
        Assert.Null(across);
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
