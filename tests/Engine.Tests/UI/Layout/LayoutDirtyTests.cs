/*
 * Changes one thing at a time in a laid-out group, steps the host and checks that the children
 * moved, or that nothing ran when nothing changed. Most tests start from a row of three cells, 30
 * wide, and read left edges relative to the row. A counting controller placed beside a group shows
 * how often that group's layout ran, and the thread's allocation counter shows whether steady or
 * repeated layout creates garbage. Changes take effect at a host step, so each assertion on a
 * position follows one.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Which children take part, when a layout rebuilds, and that steady frames cost nothing.</summary>
public class LayoutDirtyTests : LayoutTest
{
    /// <summary>
    /// Counts in the horizontal pass only, so that one rebuild, which runs both passes, adds one
    /// rather than two.
    /// </summary>
    private sealed class RebuildCounter : Behaviour, ILayoutController
    {
        public int Count;
        public void SetLayoutHorizontal() => Count++;
        public void SetLayoutVertical() { }
    }

    /// <summary>
    /// Leaves A, B and C settled at 0, 30 and 60 in a row 300 wide. Forced expansion is off, as it
    /// would spread the cells over the spare 210. The step at the end means callers start with the
    /// first layout already done.
    /// </summary>
    private HorizontalLayoutGroup Row(out RectTransform a, out RectTransform b, out RectTransform c)
    {
        var row = Group<HorizontalLayoutGroup>(new Vector2(300, 50));
        row.ChildForceExpandWidth = false;
        a = Cell(row, "A");
        b = Cell(row, "B");
        c = Cell(row, "C");
        Host.Step();
        return row;
    }

    private static float Left(RectTransform child) => Placement(child).X;

    [Fact]
    public void A_child_that_ignores_layout_keeps_its_place_and_leaves_no_gap()
    {
        var row = Row(out var a, out var b, out var c);
        var ignorer = b.Node.GetComponent<LayoutElement>()!;
        ignorer.IgnoreLayout = true;
        // Set before the step, so the coming layout gets its chance to overwrite the position; it
        // must survive while C closes up from 60 to 30. The preferred width then counts A and C
        // only, 2 * 30.
        b.AnchoredPosition = new Vector2(7, 9);
        Host.Step();

        Assert.Equal(30, Left(c), Tolerance);
        Near(new Vector2(7, 9), b.AnchoredPosition);
        Assert.Equal(60, row.PreferredWidth, Tolerance);

        ignorer.IgnoreLayout = false;
        Host.Step();
        Assert.Equal(30, Left(b), Tolerance);
        Assert.Equal(60, Left(c), Tolerance);
    }

    [Fact]
    public void Deactivating_and_activating_a_child_closes_and_reopens_its_place()
    {
        // Plain nodes: nothing on the child hears its own activation, so the group has to notice.
        var row = Group<HorizontalLayoutGroup>(new Vector2(300, 50));
        // These children carry no layout element, so the group must use their own width of 30
        // instead of controlling it.
        row.ChildControlWidth = row.ChildForceExpandWidth = false;
        Rect("A", row.Node.Transform, new Vector2(30, 20));
        var b = Rect("B", row.Node.Transform, new Vector2(30, 20));
        var c = Rect("C", row.Node.Transform, new Vector2(30, 20));
        Host.Step();
        Assert.Equal(60, Left(c), Tolerance);

        b.Node.SetActive(false);
        Host.Step();
        Assert.Equal(30, Left(c), Tolerance);

        b.Node.SetActive(true);
        Host.Step();
        Assert.Equal(60, Left(c), Tolerance);
    }

    [Fact]
    public void Adding_removing_reordering_and_destroying_children_relays_the_row()
    {
        var row = Row(out var a, out var b, out var c);

        // D comes last, so only its left edge matters here: three cells of 30 put it at 90.
        var d = Rect("D", row.Node.Transform, new Vector2(40, 20));
        Host.Step();
        Assert.Equal(90, Left(d), Tolerance);

        // B moves out to the row's parent, which leaves A, C, D at 0, 30, 60.
        b.SetParent(row.Node.Transform.Parent, keepWorldPose: false);
        Host.Step();
        Assert.Equal(30, Left(c), Tolerance);

        c.SiblingIndex = 0;
        Host.Step();
        Assert.Equal(0, Left(c), Tolerance);
        Assert.Equal(30, Left(a), Tolerance);

        // After C was moved to the front the order is C, A, D; without A, D follows C at 30.
        // Destruction happens at the end of a frame, so the first step still lays out A and only
        // the second one sees it gone.
        EngineObject.Destroy(a.Node);
        Host.Step(); // destroyed at the end of this frame
        Host.Step();
        Assert.Equal(30, Left(d), Tolerance);
    }

    [Fact]
    public void A_child_resized_from_outside_is_relaid_when_the_group_does_not_control_its_size()
    {
        var row = Row(out var a, out var b, out var c);
        row.ChildControlWidth = false;
        // Gives A a known width and settles it, so that the later change to 45 is the only cause
        // of B's move.
        a.SizeDelta = new Vector2(30, 20);
        Host.Step();

        a.SizeDelta = new Vector2(45, 20);
        Host.Step();

        Assert.Equal(45, Left(b), Tolerance);
    }

    [Fact]
    public void Only_what_changed_rebuilds()
    {
        var row = Row(out var a, out _, out var c);
        var counter = row.Node.AddComponent<RebuildCounter>();
        var other = Group<VerticalLayoutGroup>(new Vector2(100, 100), "Other");
        var otherCounter = other.Node.AddComponent<RebuildCounter>();
        Host.Step();
        // Baselines are taken after a step, because adding components and groups can itself cause
        // builds that should not count.
        int rowBuilds = counter.Count, otherBuilds = otherCounter.Count;

        Host.Run(3);
        Assert.Equal(rowBuilds, counter.Count);
        Assert.Equal(otherBuilds, otherCounter.Count);

        // A grows from 30 to 50, so C moves to 50 + 30 = 80. Exactly one more build is allowed for
        // this row, and none for the unrelated group.
        a.Node.GetComponent<LayoutElement>()!.PreferredWidth = 50;
        Host.Step();
        Assert.Equal(rowBuilds + 1, counter.Count);
        Assert.Equal(otherBuilds, otherCounter.Count);
        Assert.Equal(80, Left(c), Tolerance);
    }

    [Fact]
    public void Resizing_the_group_from_outside_relays_its_children()
    {
        var row = Row(out var a, out var b, out var c);
        // Right alignment makes the group's width visible in the children's positions: 300 - 90 =
        // 210 before the resize and 200 - 90 = 110 after it.
        row.ChildAlignment = ChildAlignment.TopRight;
        Host.Step();
        Assert.Equal(210, Left(a), Tolerance);

        row.Node.RectTransform!.SizeDelta = new Vector2(200, 50);
        Host.Step();

        Assert.Equal(110, Left(a), Tolerance);
    }

    [Fact]
    public void Steady_frames_and_repeated_rebuilds_allocate_nothing()
    {
        var canvas = OverlayCanvas();
        var panel = Rect("Panel", canvas.Transform, new Vector2(5, 5));
        panel.Node.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        var fitter = panel.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var grid = Rect("Grid", panel, new Vector2(5, 5)).Node.AddComponent<GridLayoutGroup>();
        grid.ConstraintCount = 4;
        grid.Constraint = GridConstraint.FixedColumnCount;
        for (int i = 0; i < 10; i++) Cell(grid, $"Cell{i}");
        var row = Rect("Row", panel, new Vector2(5, 5)).Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = false;
        var changing = Cell(row, "Changing").Node.GetComponent<LayoutElement>()!;
        var last = Cell(row, "Last");
        // Warm-up frames let first-time work, such as growing buffers, happen before the
        // allocation count starts.
        Host.Run(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Alternates between 30 and 31 so that every frame brings a real change. The last pass
            // has i = 49, which leaves 31, and the final check on the neighbour's left edge proves
            // that these frames did lay out.
            changing.PreferredWidth = 30 + i % 2;
            Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(31, Left(last), Tolerance);
    }

    [Fact]
    public void A_group_on_a_node_that_is_not_a_UI_node_reports_one_error()
    {
        var node = new Node("Plain");
        node.AddComponent<VerticalLayoutGroup>();
        new Node("Child").Transform.SetParent(node.Transform, keepWorldPose: false);

        // Several frames are run to show that the error is reported once and not again each frame.
        Host.Run(3);

        Assert.Single(Log.OfType(LogType.Error));
    }
}
