/*
 * Checks rows and columns against rectangles worked out by hand. A table of named cases feeds one
 * theory, which builds a row or a column, applies the settings, adds the children, runs a frame
 * and compares placements measured from the group's top left corner. Further tests cover the sizes
 * a row reports after a forced rebuild, a row nested in a column, and invalid settings that must
 * be refused.
 */
using System.Numerics;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Rows and columns: padding, spacing, alignment, size control and expansion, and how the room is shared.</summary>
public class LinearLayoutGroupTests : LayoutTest
{
    /// <summary>
    /// Control of both sizes is on and expansion is off unless a case says otherwise, so each table
    /// entry names only what it is about. Every setting is assigned in the theory, so these
    /// defaults apply and not those of the group.
    /// </summary>
    public sealed record Case(bool Vertical, Vector2 GroupSize, ChildSpec[] Children, Rect[] Expected,
        RectPadding Padding = default, float Spacing = 0, ChildAlignment Alignment = ChildAlignment.TopLeft,
        bool ControlWidth = true, bool ControlHeight = true, bool ExpandWidth = false, bool ExpandHeight = false,
        bool Reverse = false, bool ScaleWidth = false);

    /// <summary>
    /// Own and preferred sizes are equal on purpose: the expected widths and heights stay the same
    /// whether or not the group controls them, and only the positions differ.
    /// </summary>
    private static readonly ChildSpec Small = new(PreferredWidth: 30, PreferredHeight: 20, OwnWidth: 30, OwnHeight: 20);
    private static readonly ChildSpec Large = new(PreferredWidth: 50, PreferredHeight: 40, OwnWidth: 50, OwnHeight: 40);
    private static readonly Vector2 Wide = new(200, 100);
    private static readonly Vector2 Tall = new(100, 200);

    /// <summary>
    /// Spare room beyond the preferred sum is split by flexible weight: 200 - 40 = 160 shared 1 to
    /// 3 gives 20 + 40 = 60 and 20 + 120 = 140. Forced expansion shares equally: 200 - 10 - 80 =
    /// 110, so 30 + 55 = 85 and 50 + 55 = 105. Between the minimum sum of 100 and the preferred sum
    /// of 300, a width of 200 lies halfway, so each child gets 50 + 0.5 * 100 = 100. Below the
    /// minimum sum nothing shrinks and the second child runs past the edge.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["row at preferred sizes, top left"] = new(false, Wide, [Small, Large], [At(0, 0, 30, 20), At(30, 0, 50, 40)]),
        ["row with padding and spacing, centred"] = new(false, Wide, [Small, Large], [At(53, 35, 30, 20), At(87, 25, 50, 40)],
            Padding: new RectPadding(10, 20, 5, 15), Spacing: 4, Alignment: ChildAlignment.MiddleCenter),
        ["row forced to expand both ways"] = new(false, Wide, [Small, Large], [At(0, 0, 85, 100), At(95, 0, 105, 100)],
            Spacing: 10, ExpandWidth: true, ExpandHeight: true),
        ["expansion stays inside the padding"] = new(false, Wide, [Small], [At(10, 5, 170, 80)],
            Padding: new RectPadding(10, 20, 5, 15), ExpandWidth: true, ExpandHeight: true),
        ["surplus shared by flexible sizes"] = new(false, Wide,
            [new(PreferredWidth: 20, FlexibleWidth: 1), new(PreferredWidth: 20, FlexibleWidth: 3)],
            [At(0, 0, 60, 0), At(60, 0, 140, 0)]),
        ["between minimum and preferred sums"] = new(false, Wide,
            [new(MinWidth: 50, PreferredWidth: 150), new(MinWidth: 50, PreferredWidth: 150)],
            [At(0, 0, 100, 0), At(100, 0, 100, 0)]),
        ["below the minimum sum children overflow"] = new(false, Wide,
            [new(MinWidth: 120), new(MinWidth: 120)],
            [At(0, 0, 120, 0), At(120, 0, 120, 0)]),
        ["a minimum above the preferred size wins"] = new(false, Wide,
            [new(MinWidth: 40, PreferredWidth: 10, MinHeight: 30, PreferredHeight: 5)],
            [At(0, 0, 40, 30)]),
        ["sizes not controlled, bottom right"] = new(false, Wide, [Small, Large], [At(120, 80, 30, 20), At(150, 60, 50, 40)],
            Alignment: ChildAlignment.BottomRight, ControlWidth: false, ControlHeight: false),
        ["sizes not controlled but expanded, aligned in their room"] = new(false, Wide, [Small, Large], [At(30, 40, 30, 20), At(120, 30, 50, 40)],
            Alignment: ChildAlignment.MiddleCenter, ControlWidth: false, ControlHeight: false, ExpandWidth: true, ExpandHeight: true),
        ["column with spacing"] = new(true, Tall, [Small, Large], [At(0, 0, 30, 20), At(0, 25, 50, 40)], Spacing: 5),
        ["column reversed"] = new(true, Tall, [Small, Large], [At(0, 45, 30, 20), At(0, 0, 50, 40)], Spacing: 5, Reverse: true),
        ["column centred at the bottom, expanded across"] = new(true, Tall, [Small, Large], [At(0, 140, 100, 20), At(0, 160, 100, 40)],
            Alignment: ChildAlignment.BottomCenter, ExpandWidth: true),
        ["column shares its height by flexible sizes"] = new(true, Tall,
            [new(PreferredHeight: 10, FlexibleHeight: 1), new(PreferredHeight: 30, FlexibleHeight: 1)],
            [At(0, 0, 0, 90), At(0, 90, 0, 110)]),
        ["child scale takes scaled room"] = new(false, Wide,
            [Small with { ScaleX = 2 }, Large], [At(0, 0, 30, 20), At(60, 0, 50, 40)], ScaleWidth: true),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// For the centred row, padding leaves 170 by 80 and the content is 84 wide, so it starts at 10
    /// + (170 - 84) / 2 = 53, with the small child at 5 + (80 - 20) / 2 = 35 down. When expansion
    /// is on but control is off, the rooms are 90 and 110 wide, and each child keeps its size in
    /// the middle of its room: (90 - 30) / 2 = 30 and 90 + (110 - 50) / 2 = 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Children_are_placed_and_sized(string name)
    {
        var c = Cases[name];
        LinearLayoutGroup group = c.Vertical ? Group<VerticalLayoutGroup>(c.GroupSize) : Group<HorizontalLayoutGroup>(c.GroupSize);
        group.Padding = c.Padding;
        group.Spacing = c.Spacing;
        group.ChildAlignment = c.Alignment;
        group.ChildControlWidth = c.ControlWidth;
        group.ChildControlHeight = c.ControlHeight;
        group.ChildForceExpandWidth = c.ExpandWidth;
        group.ChildForceExpandHeight = c.ExpandHeight;
        group.ReverseArrangement = c.Reverse;
        // A child scaled by 2 takes 60 of the row, so its neighbour starts at 60, while its
        // expected width stays 30 because the placement helper reports the unscaled size.
        group.ChildScaleWidth = c.ScaleWidth;
        var children = c.Children.Select((spec, i) => Child(group, $"Child{i}", spec)).ToList();

        Host.Step();

        // Expected follows creation order even when the arrangement is reversed, which is why the
        // first child of that case is expected at 45.
        for (int i = 0; i < children.Count; i++) Near(c.Expected[i], Placement(children[i]));
    }

    [Fact]
    public void A_row_reports_the_sums_along_it_and_the_largest_across_it()
    {
        var row = Group<HorizontalLayoutGroup>(Wide);
        // Padding is given as left, right, top, bottom, so it adds 3 to widths and 7 to heights.
        row.Padding = new RectPadding(1, 2, 3, 4);
        row.Spacing = 5;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        Child(row, "A", new(MinWidth: 10, PreferredWidth: 30, FlexibleWidth: 2, MinHeight: 8, PreferredHeight: 20));
        Child(row, "B", new(MinWidth: 15, PreferredWidth: 40, FlexibleWidth: 1, MinHeight: 4, PreferredHeight: 50, FlexibleHeight: 0.5f));

        // Computes the sizes at once, so the reported values can be read without running a frame.
        LayoutRebuild.ForceRebuild(row.Node.RectTransform!);

        // Along the row the sizes are summed, with spacing counted once between two children.
        // Across it the largest child counts, and A's unset flexible height does not disturb B's
        // 0.5.
        Assert.Equal(3 + 10 + 5 + 15, row.MinWidth);
        Assert.Equal(3 + 30 + 5 + 40, row.PreferredWidth);
        Assert.Equal(3, row.FlexibleWidth);
        Assert.Equal(7 + 8, row.MinHeight);
        Assert.Equal(7 + 50, row.PreferredHeight);
        Assert.Equal(0.5f, row.FlexibleHeight);
    }

    [Fact]
    public void Nested_groups_size_the_inner_group_from_its_own_children()
    {
        var column = Group<VerticalLayoutGroup>(new Vector2(300, 300));
        column.Spacing = 10;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        // The 5 by 5 start size must not survive: the column gives the row the size its own cells
        // need, 30 + 2 + 40 = 72 wide and 25 high. The cell below then starts at 25 + 10 = 35.
        var row = Rect("Row", column.Node.Transform, new Vector2(5, 5)).Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 2;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var a = Cell(row, "A", 30, 20);
        var b = Cell(row, "B", 40, 25);
        var below = Cell(column, "Below", 50, 10);

        Host.Step();

        Near(At(0, 0, 72, 25), Placement(row.Node.RectTransform!));
        Near(At(0, 0, 30, 20), Placement(a));
        Near(At(32, 0, 40, 25), Placement(b));
        Near(At(0, 35, 50, 10), Placement(below));
    }

    [Fact]
    public void Bad_settings_are_refused_with_an_error()
    {
        var row = Group<HorizontalLayoutGroup>(Wide);

        // Three kinds of bad input: not a number, an undefined enum value and an infinite padding.
        // Each logs one error and leaves the untouched default in place.
        row.Spacing = float.NaN;
        row.ChildAlignment = (ChildAlignment)42;
        row.Padding = new RectPadding(float.PositiveInfinity, 0, 0, 0);

        Assert.Equal(3, Log.OfType(Engine.Core.LogType.Error).Count());
        Assert.Equal(0, row.Spacing);
        Assert.Equal(ChildAlignment.TopLeft, row.ChildAlignment);
        Assert.Equal(default, row.Padding);
    }
}
