/*
 * Records the layout callbacks of small stub components in a shared list and checks their order
 * and number. Inputs are gathered from the children up, controllers run from the parents down, and
 * the horizontal axis is finished before the vertical one starts. Other tests mark a rectangle and
 * step the host, to show that marks wait for the canvas update, collapse into one rebuild from the
 * outermost group, and are cut off when a layout keeps marking itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The order of the layout passes and how a marked rectangle finds its layout root.</summary>
public class LayoutRebuildTests : UITest
{
    /// <summary>
    /// Static because the stubs are created by their nodes and have no reference to the test. The
    /// constructor clears it, and xUnit builds a new instance for each test, so no entries carry
    /// over.
    /// </summary>
    private static readonly List<string> s_calls = new();

    /// <summary>
    /// The sizes are constants, since only the moment of the two calculation calls matters.
    /// </summary>
    private class Element : Behaviour, ILayoutElement
    {
        public void CalculateLayoutInputHorizontal() => s_calls.Add($"{Name} inputs x");
        public void CalculateLayoutInputVertical() => s_calls.Add($"{Name} inputs y");
        public float MinWidth => 0;
        public float PreferredWidth => 0;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => 0;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    /// <summary>
    /// Being both an element and a controller, it logs in the input phase and again in the group
    /// phase of each axis.
    /// </summary>
    private sealed class Group : Element, ILayoutGroup
    {
        public void SetLayoutHorizontal() => s_calls.Add($"{Name} group x");
        public void SetLayoutVertical() => s_calls.Add($"{Name} group y");
    }

    /// <summary>
    /// It is no layout element, so it never adds an "inputs" entry.
    /// </summary>
    private sealed class Fitter : Behaviour, ILayoutSelfController
    {
        public void SetLayoutHorizontal() => s_calls.Add($"{Name} fitter x");
        public void SetLayoutVertical() => s_calls.Add($"{Name} fitter y");
    }

    public LayoutRebuildTests() => s_calls.Clear();

    [Fact]
    public void Inputs_run_children_first_and_controllers_parents_first_widths_before_heights()
    {
        var canvas = OverlayCanvas();
        var list = Rect("List", canvas.Transform, new Vector2(100, 100));
        list.Node.AddComponent<Group>();
        // Added after the group, yet expected to run before it: a node's own size has to be
        // settled before its group divides that size among the children.
        list.Node.AddComponent<Fitter>();
        var row = Rect("Row", list, new Vector2(10, 10));
        row.Node.AddComponent<Group>();
        Rect("Cell", row, new Vector2(10, 10)).Node.AddComponent<Element>();

        LayoutRebuild.ForceRebuild(list);

        Assert.Equal(new[]
        {
            "Cell inputs x", "Row inputs x", "List inputs x",
            "List fitter x", "List group x", "Row group x",
            "Cell inputs y", "Row inputs y", "List inputs y",
            "List fitter y", "List group y", "Row group y",
        }, s_calls);
    }

    [Fact]
    public void A_marked_rectangle_rebuilds_from_the_top_of_its_nest_of_groups_at_the_next_canvas_update()
    {
        var canvas = OverlayCanvas();
        var outer = Rect("Outer", canvas.Transform, new Vector2(100, 100));
        outer.Node.AddComponent<Group>();
        var inner = Rect("Inner", outer, new Vector2(10, 10));
        inner.Node.AddComponent<Group>();
        var cell = Rect("Cell", inner, new Vector2(10, 10));
        var disabled = Rect("Elsewhere", canvas.Transform, new Vector2(10, 10));
        disabled.Node.AddComponent<Group>().Enabled = false;
        // Uses up the rebuilds caused by creating the groups, so that the list afterwards shows
        // only what the explicit marks bring.
        Host.Step();
        s_calls.Clear();

        // Marks the innermost cell, twice. Marking only queues, so the list stays empty until the
        // step; then the outer group runs once, and the frame after that adds nothing.
        LayoutRebuild.MarkForRebuild(cell);
        LayoutRebuild.MarkForRebuild(cell);
        Assert.Empty(s_calls);
        Host.Step();

        Assert.Equal(1, s_calls.Count(c => c == "Outer group x"));
        Assert.Contains("Inner group y", s_calls);
        Assert.DoesNotContain(s_calls, c => c.StartsWith("Elsewhere"));
        Host.Step();
        Assert.Equal(1, s_calls.Count(c => c == "Outer group x"));
    }

    /// <summary>
    /// Marks itself from inside its own layout pass, so each round queues the next one and the
    /// queue never runs dry.
    /// </summary>
    private sealed class Restless : Behaviour, ILayoutGroup
    {
        public void SetLayoutHorizontal() => LayoutRebuild.MarkForRebuild(Node.RectTransform);
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void A_layout_that_keeps_marking_itself_stops_after_a_few_rounds_a_frame()
    {
        var canvas = OverlayCanvas();
        var rect = Rect("Restless", canvas.Transform, new Vector2(10, 10));
        rect.Node.AddComponent<Restless>();
        LayoutRebuild.MarkForRebuild(rect);

        Host.Step();

        // The frame ends despite the endless marking, with a single warning, and the last mark
        // stays queued.
        Assert.Single(Log.OfType(LogType.Warning));
        Assert.Equal(1, LayoutRebuild.QueuedCount);
    }
}
