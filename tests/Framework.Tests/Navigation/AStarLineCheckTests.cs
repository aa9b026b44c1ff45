using static Framework.Navigation.AStar;
using static Framework.Tests.Navigation.GridSketch;

namespace Framework.Tests.Navigation;

/// <summary>The straight-line checks that thin a found path, at the grid's edges and over blocked cells.</summary>
public class AStarLineCheckTests : FrameworkTest
{
    [Theory]
    // Along the last row and the last column every sample is a cell of the grid: all in sight.
    [InlineData(10, 599, 20, 599)]
    [InlineData(599, 10, 599, 20)]
    [InlineData(580, 599, 599, 599)]
    public void Lines_along_the_last_row_or_column_are_clear(int startX, int startY, int goalX, int goalY)
    {
        var search = SearchOver(Open());

        var path = search.Execute(startX, startY, goalX, goalY, 0, allowDiagonal: false);

        Assert.Equal([(goalX, goalY)], Cells(path));
        Assert.Empty(Log.Messages);
    }

    [Theory]
    // The last sample of a line lies up to one cell beyond its end; near the last row or column it
    // rounds up to 600. Off the grid, that sample blocks the line, where the cell index alone would
    // wrap into the first cell of the next column (y) or run past the end of the grid (x).
    [InlineData(20, 597, 21, 599)]
    [InlineData(597, 20, 599, 21)]
    [InlineData(597, 597, 599, 599)]
    public void A_sample_rounding_up_to_600_blocks_the_line_instead_of_wrapping(int startX, int startY, int goalX, int goalY)
    {
        var search = SearchOver(Open());

        var path = search.Execute(startX, startY, goalX, goalY, 0, allowDiagonal: true);

        Assert.Equal((startX, startY), Cells(path)[0]);
        Assert.Equal((goalX, goalY), Cells(path)[^1]);
        var blockedSamples = Log.Messages.Select(SampleCell).ToList();
        Assert.NotEmpty(blockedSamples);
        // Every cell of the map is walkable: only samples off the grid can block.
        Assert.All(blockedSamples, cell => Assert.True(cell.X == 600 || cell.Y == 600, $"sample {cell} is on the grid"));
    }

    /// <summary>The cell of the sample a "Check line" line reports: its coordinates rounded up.</summary>
    private static (int X, int Y) SampleCell(string line)
    {
        var match = System.Text.RegularExpressions.Regex.Match(line, @"^Check line, x =  (?<x>[-\d.E]+), y = (?<y>[-\d.E]+)cannot walk$");
        Assert.True(match.Success, $"unexpected log line: {line}");
        static int Up(string v) => (int)MathF.Ceiling(float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
        return (Up(match.Groups["x"].Value), Up(match.Groups["y"].Value));
    }

    [Fact]
    public void A_negative_cell_blocks_the_line_as_it_blocks_the_search()
    {
        var cells = Blocked();
        var m = Draw(cells, 50, 50,
            ".....",
            "S---G");
        var search = SearchOver(cells);

        var path = search.Execute(m['S'].X, m['S'].Y, m['G'].X, m['G'].Y, 0, allowDiagonal: false);

        // The search walks over the top row; the lines that cut across the negative cells are blocked.
        Assert.Equal([(50, 51), (50, 50), (51, 50), (54, 50), (54, 51)], Cells(path));
        Assert.Equal(2, Log.Messages.Count(line => line.StartsWith("Check line, x =  ", StringComparison.Ordinal)));
    }
}
