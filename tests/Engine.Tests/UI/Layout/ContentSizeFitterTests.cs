/*
 * Checks how a fitter sizes a rectangle from the minimum or preferred size of its content, whether
 * that comes from a layout element or from a layout group. Tests build a small hierarchy, run one
 * frame with Host.Step so that layout happens, and compare sizes and placements. Where content is
 * added later, one more frame must be enough for the fitted rectangle to follow.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Fitting a rectangle to its content: alone, around a group, and under a group.</summary>
public class ContentSizeFitterTests : LayoutTest
{
    /// <summary>
    /// The starting size of 77 matches no minimum or preferred value, so an axis that keeps it was
    /// plainly left alone.
    /// </summary>
    [Theory]
    [InlineData(FitMode.PreferredSize, FitMode.PreferredSize, 120, 40)]
    [InlineData(FitMode.MinSize, FitMode.Unconstrained, 30, 77)]
    [InlineData(FitMode.Unconstrained, FitMode.MinSize, 77, 10)]
    [InlineData(FitMode.Unconstrained, FitMode.Unconstrained, 77, 77)]
    public void Fits_each_axis_as_asked(FitMode horizontal, FitMode vertical, float width, float height)
    {
        var canvas = OverlayCanvas();
        var rect = Rect("Box", canvas.Transform, new Vector2(77, 77));
        var element = rect.Node.AddComponent<LayoutElement>();
        element.MinWidth = 30;
        element.PreferredWidth = 120;
        element.MinHeight = 10;
        element.PreferredHeight = 40;
        var fitter = rect.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;

        Host.Step();

        Near(new Vector2(width, height), rect.Size);
    }

    [Fact]
    public void A_column_with_a_fitter_grows_downwards_as_children_are_added()
    {
        var canvas = OverlayCanvas();
        var list = Rect("List", canvas.Transform, new Vector2(200, 5));
        // With the pivot on the top edge, a change of height moves the bottom edge and leaves the
        // top where it is.
        list.Pivot = new Vector2(0.5f, 1);
        var column = list.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectPadding(10, 10, 10, 10);
        column.Spacing = 5;
        column.ChildForceExpandHeight = false;
        list.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Host.Step();
        float top = WorldCorners(list)[1].Y;
        // With no children, the height is just the padding, 10 above and 10 below.
        Assert.Equal(20, list.Size.Y, Tolerance);

        var rows = new List<Engine.Core.Transform>();
        for (int n = 1; n <= 3; n++)
        {
            rows.Add(Cell(column, $"Row{n}", 50, 20));
            Host.Step();

            // Padding, rows and the gaps between them: three rows give 20 + 60 + 10 = 90.
            Assert.Equal(20 + n * 20 + (n - 1) * 5, list.Size.Y, Tolerance);
            Assert.Equal(top, WorldCorners(list)[1].Y, Tolerance);
            // Each earlier row takes 20 plus a gap of 5, so the third starts at 10 + 2 * 25 = 60.
            // The width is the list's 200 less the padding, not the cell's 50.
            Near(At(10, 10 + (n - 1) * 25, 180, 20), Placement((RectTransform)rows[^1]));
        }
    }

    [Fact]
    public void A_fitted_child_of_a_group_that_only_places_it_pushes_its_later_siblings_in_the_same_frame()
    {
        var column = Group<VerticalLayoutGroup>(new Vector2(200, 300));
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        column.Spacing = 5;
        // The label's own height of 12 must give way to the preferred 30 before the column places
        // what follows, so the next child starts at 30 + 5 = 35 and not at 17.
        var label = Child(column, "Label", new(PreferredHeight: 30, OwnHeight: 12));
        label.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var below = Child(column, "Below", new(OwnHeight: 10));

        Host.Step();

        Near(At(0, 0, 200, 30), Placement(label));
        Near(At(0, 35, 200, 10), Placement(below));
        Assert.Empty(Log.OfType(Engine.Core.LogType.Warning));
    }

    [Fact]
    public void A_fitter_around_nested_groups_follows_a_cell_added_deep_inside()
    {
        var canvas = OverlayCanvas();
        var panel = Rect("Panel", canvas.Transform, new Vector2(5, 5));
        var column = panel.Node.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        var fitter = panel.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var row = Rect("Row", panel, new Vector2(5, 5)).Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        Cell(row, "A", 30, 20);
        Host.Step();
        Near(new Vector2(30, 20), panel.Size);

        Cell(row, "B", 40, 25);
        Host.Step();

        // Widths add up along the row, 30 + 40 = 70, while the height is that of the tallest cell,
        // 25. The change has to pass through the row and the column to reach the panel.
        Near(new Vector2(70, 25), panel.Size);
        Near(new Vector2(70, 25), row.Node.RectTransform!.Size);
    }

    [Fact]
    public void A_bad_fit_mode_is_refused_with_an_error()
    {
        var canvas = OverlayCanvas();
        var fitter = Rect("Box", canvas.Transform, new Vector2(10, 10)).Node.AddComponent<ContentSizeFitter>();

        // No frame is run after this, so the error and the Unconstrained value must both result
        // from the assignment itself.
        fitter.VerticalFit = (FitMode)7;

        Assert.Single(Log.OfType(Engine.Core.LogType.Error));
        Assert.Equal(FitMode.Unconstrained, fitter.VerticalFit);
    }
}
