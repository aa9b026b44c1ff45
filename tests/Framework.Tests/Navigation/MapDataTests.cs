/*
 * Checks how map data reads, writes and serializes its flat list of cell values on a 600 x 600
 * grid. World positions are turned into cells on writing, while reads take a cell or a list index.
 * Bad access must leave one logged error and unchanged values, so the tests check the log as well
 * as the data.
 */
using Engine.Core;
using Framework.Navigation;
using static Framework.Tests.Navigation.GridSketch;

namespace Framework.Tests.Navigation;

public class MapDataTests : FrameworkTest
{
    private static MapData ZeroGrid()
    {
        var grid = new MapData();
        // A new map holds no values, and SetValue writes only cells already in the list, so all
        // 360,000 are added first.
        grid.values.AddRange(new int[Side * Side]);
        return grid;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_missing_index_reads_minus_one_with_a_logged_error(int index)
    {
        // Three values make 2 the last index, so 3 is the first one missing.
        var grid = new MapData();
        grid.AddValue(5);
        grid.AddValue(6);
        grid.AddValue(7);

        Assert.Equal(-1, grid.GetValue(index));

        var error = Assert.Single(Log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.Equal("MapData GetValue index is not exsist! index->>" + index, error.Condition);
    }

    [Theory]
    // A cell is half a world unit: world (x, y) lies in cell (trunc 2x, trunc 2y).
    [InlineData(0.75f, 0.25f, 1, 0)]
    [InlineData(0.4f, 0.4f, 0, 0)]
    [InlineData(12.5f, 3.99f, 25, 7)]
    [InlineData(299.9f, 299.9f, 599, 599)]
    [InlineData(0.1f, 299.6f, 0, 599)]
    [InlineData(-0.2f, 1f, 0, 2)]
    public void SetValue_writes_the_cell_that_GetValue_reads(float worldX, float worldY, int cellX, int cellY)
    {
        var grid = ZeroGrid();

        grid.SetValue(worldX, worldY, 3);

        Assert.Equal(3, grid.GetValue(cellX, cellY));
        // Exactly one cell may change. Truncation is toward zero: x = -0.2 doubles to -0.4 and
        // still lands in cell 0.
        Assert.Equal(1, grid.values.Count(v => v != 0));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// 300 doubles to 600, one past the last cell, and -0.5 to -1, the first cell below the grid.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f)]
    [InlineData(0f, 300f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, -3f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void SetValue_off_the_grid_is_a_logged_error_that_changes_nothing(float worldX, float worldY)
    {
        var grid = ZeroGrid();

        grid.SetValue(worldX, worldY, 3);

        Assert.All(grid.values, v => Assert.Equal(0, v));
        Assert.Equal(LogType.Error, Assert.Single(Log.Entries).Type);
    }

    [Fact]
    public void SetValue_on_a_cell_not_yet_added_is_a_logged_error()
    {
        var grid = new MapData();
        grid.AddValue(1);

        // World y = 1 is cell (0, 2), which is on the grid but beyond the single value in the
        // list.
        grid.SetValue(0f, 1f, 3);

        Assert.Equal([1], grid.values);
        Assert.Equal(LogType.Error, Assert.Single(Log.Entries).Type);
    }

    [Fact]
    public void A_short_grid_is_written_whole_with_the_missing_cells_blocked()
    {
        var grid = new MapData();
        grid.AddValue(4);
        grid.AddValue(-2);

        var text = grid.Serialized("1");

        // Asserted before reading back, so the one error comes from writing the short grid.
        Assert.Equal(LogType.Error, Assert.Single(Log.Entries).Type);
        var copy = new MapData().DeSerialized(text);
        Assert.Equal(Side * Side, copy.GetValuesCount());
        Assert.Equal([4, -2], copy.values.Take(2));
        Assert.All(copy.values.Skip(2), v => Assert.Equal(0, v));
    }
}
