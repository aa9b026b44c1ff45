/*
 * Builds a grid under a canvas, lets it lay out uniform cells and compares each cell's rectangle
 * with a hand-computed one. The placement theory takes its settings and answers from a table keyed
 * by a readable name, runs one frame and reads positions through the base class's placement
 * helper. A second theory forces a rebuild without a frame and checks the minimum and preferred
 * sizes the grid reports. The last test assigns invalid settings and expects logged errors with
 * the old values kept.
 */
using System.Numerics;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Grids: constraints, start corners and axes, alignment of the block and of a partly filled last line.</summary>
public class GridLayoutGroupTests : LayoutTest
{
    /// <summary>
    /// The default width of 340 leaves 20 spare beside three columns (3 * 100 + 2 * 10 = 320), so
    /// horizontal alignment shows up as a shift of 10 or 20. Expected is in child order, not in
    /// reading order on screen.
    /// </summary>
    public sealed record Case(int Count, Rect[] Expected, GridConstraint Constraint = GridConstraint.FixedColumnCount, int ConstraintCount = 3,
        GridCorner Corner = GridCorner.TopLeft, RectAxis StartAxis = RectAxis.Horizontal, ChildAlignment Alignment = ChildAlignment.TopLeft,
        float Width = 340, float Height = 300);

    // Cells are 100 x 50 with gaps of 10 across and 5 down: columns start every 110, rows every 55.
    private static Rect C(float x, float y) => At(x, y, 100, 50);

    /// <summary>
    /// Centring works line by line: a full row starts at (340 - 320) / 2 = 10, a row of two at (340
    /// - 210) / 2 = 65. The start corner changes only the fill order within the block; the
    /// alignment decides where the block sits. Flexible fits (340 + 10) / 110, rounded down, so 3
    /// columns, and the middle block of two rows starts at (300 - 105) / 2 = 97.5. With height 110,
    /// (110 + 5) / 55 gives 2 rows.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["three columns from the top left"] = new(5, [C(0, 0), C(110, 0), C(220, 0), C(0, 55), C(110, 55)]),
        ["a partly filled last row is centred with the block"] = new(5, [C(10, 0), C(120, 0), C(230, 0), C(65, 55), C(175, 55)],
            Alignment: ChildAlignment.TopCenter),
        ["a partly filled last row goes right with right alignment"] = new(4, [C(20, 0), C(130, 0), C(240, 0), C(240, 55)],
            Alignment: ChildAlignment.TopRight),
        ["from the bottom right, rows fill leftwards and upwards"] = new(5, [C(220, 55), C(110, 55), C(0, 55), C(110, 0), C(0, 0)],
            Corner: GridCorner.BottomRight),
        ["from the bottom left with the block at the bottom"] = new(4, [C(0, 250), C(110, 250), C(220, 250), C(0, 195)],
            Corner: GridCorner.BottomLeft, Alignment: ChildAlignment.BottomLeft),
        ["two fixed rows filled column by column"] = new(5, [C(0, 0), C(0, 55), C(110, 0), C(110, 55), C(220, 0)],
            Constraint: GridConstraint.FixedRowCount, ConstraintCount: 2, StartAxis: RectAxis.Vertical),
        ["two fixed rows filled row by row"] = new(5, [C(0, 0), C(110, 0), C(220, 0), C(0, 55), C(110, 55)],
            Constraint: GridConstraint.FixedRowCount, ConstraintCount: 2),
        ["flexible: as many columns as fit, block in the middle"] = new(4, [C(10, 97.5f), C(120, 97.5f), C(230, 97.5f), C(120, 152.5f)],
            Constraint: GridConstraint.Flexible, Alignment: ChildAlignment.MiddleCenter),
        ["flexible columns filled top to bottom in as many rows as fit"] = new(4, [C(0, 0), C(0, 55), C(110, 0), C(110, 55)],
            Constraint: GridConstraint.Flexible, StartAxis: RectAxis.Vertical, Height: 110),
        ["fewer children than a line keeps them together"] = new(2, [C(65, 0), C(175, 0)], Alignment: ChildAlignment.TopCenter),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Only the name travels through the theory data, so a failing case is reported by its readable
    /// key and the record is looked up here.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Cells_are_placed(string name)
    {
        var c = Cases[name];
        var grid = Group<GridLayoutGroup>(new Vector2(c.Width, c.Height));
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = c.Constraint;
        grid.ConstraintCount = c.ConstraintCount;
        grid.StartCorner = c.Corner;
        grid.StartAxis = c.StartAxis;
        grid.ChildAlignment = c.Alignment;
        var children = Enumerable.Range(0, c.Count).Select(i => Cell(grid, $"Cell{i}")).ToList();

        Host.Step();

        // The loop runs over the children, so a case's Expected must have at least Count entries;
        // surplus entries would go unchecked.
        for (int i = 0; i < children.Count; i++) Near(c.Expected[i], Placement(children[i]));
    }

    /// <summary>
    /// Five cells in three columns need 3 * 100 + 2 * 10 = 320 across and 2 * 50 + 5 = 105 down.
    /// Flexible reports a single column, 100, as its minimum width, yet takes its height from the
    /// columns that fit in 340: nine cells make three rows, 3 * 50 + 2 * 5 = 160.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 5, 320, 320, 105, 105)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 320, 320, 105, 105)]
    [InlineData(GridConstraint.Flexible, 0, 5, 100, 320, 105, 105)] // three columns fit in 340 units: two rows
    [InlineData(GridConstraint.Flexible, 0, 9, 100, 320, 160, 160)]
    public void The_grid_reports_the_size_its_cells_need(GridConstraint constraint, int count, int children,
        float minWidth, float preferredWidth, float minHeight, float preferredHeight)
    {
        var grid = Group<GridLayoutGroup>(new Vector2(340, 300));
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectPadding(0, 0, 0, 0);
        grid.Constraint = constraint;
        // A count of 0 stands for "leave it alone" in the flexible rows, because assigning 0 would
        // log an error.
        if (count > 0) grid.ConstraintCount = count;
        for (int i = 0; i < children; i++) Cell(grid, $"Cell{i}");

        LayoutRebuild.ForceRebuild(grid.Node.RectTransform!);

        Assert.Equal(minWidth, grid.MinWidth, Tolerance);
        Assert.Equal(preferredWidth, grid.PreferredWidth, Tolerance);
        Assert.Equal(minHeight, grid.MinHeight, Tolerance);
        Assert.Equal(preferredHeight, grid.PreferredHeight, Tolerance);
    }

    [Fact]
    public void Bad_settings_are_refused_with_an_error()
    {
        var grid = Group<GridLayoutGroup>(new Vector2(340, 300));

        // None of these three properties was set before, so the values checked below are the
        // grid's defaults surviving a refused assignment. Each bad value must log exactly one
        // error.
        grid.ConstraintCount = 0;
        grid.CellSize = new Vector2(-1, 10);
        grid.StartCorner = (GridCorner)9;

        Assert.Equal(3, Log.OfType(Engine.Core.LogType.Error).Count());
        Assert.Equal(2, grid.ConstraintCount);
        Assert.Equal(new Vector2(100, 100), grid.CellSize);
        Assert.Equal(GridCorner.TopLeft, grid.StartCorner);
    }
}
