/*
 * Drives frames by hand through Host.Step and checks which lifecycle callbacks run, in what order
 * and how often. Most tests attach Recorder behaviours, which append to a shared journal, then
 * read and empty it with Take, so an assertion sees only what happened since the previous Take.
 * Setup callbacks are therefore often drained before the step under test. DeltaProbe and Thrower
 * cover what a Recorder does not show by itself: the delta time inside a callback, and a callback
 * that throws.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests : JournalTest
{
    [Fact]
    public void Awake_and_enable_run_inside_the_add_and_start_before_the_first_update()
    {
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        // Id is assigned after the add returns, so the callbacks inside the add carry the default id.
        Assert.Equal(["r.Awake", "r.OnEnable"], Take());
        r.Id = "a";
        Host.Step();
        // FixedUpdate entries are filtered out because their number depends on the frame time,
        // which is not set here.
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Take().Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Adding_to_an_inactive_node_defers_awake_until_it_becomes_active()
    {
        var node = new Node("n");
        node.SetActive(false);
        AddRecorder(node, "a");
        Host.Step();
        Assert.Empty(Take());
        node.SetActive(true);
        // Awake was deferred past the point where AddRecorder sets the id, so the entries carry
        // "a" and not the default "r".
        Assert.Equal(["a.Awake", "a.OnEnable"], Take());
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame_before_its_first_update()
    {
        var node = new Node("n");
        var a = AddRecorder(node, "a");
        Recorder? b = null;
        a.OnUpdate = self =>
        {
            // The null check makes the add happen once, although this delegate runs on each Update
            // of a.
            if (b is null) b = AddRecorder(new Node("m"), "b");
        };
        Host.Step(0.01);
        var first = Take();
        Assert.DoesNotContain("b.Update", first);
        Assert.DoesNotContain("b.Start", first);
        Assert.DoesNotContain("b.LateUpdate", first);
        Host.Step(0.01);
        var second = Take().ToList();
        Assert.True(second.IndexOf("b.Start") < second.IndexOf("b.Update"));
        // Also proves that Start ran at all: a missing entry has index -1, which would satisfy the
        // comparison above.
        Assert.Equal(1, second.Count(e => e == "b.Start"));
    }

    /// <summary>
    /// The fixed step is 0.02 s and unused time carries over. At 0.05 s per frame, the first frame
    /// runs 2 steps and leaves 0.01; the second has 0.06 to spend and runs 3, hence 2, 3, 2, 3.
    /// </summary>
    [Theory]
    [InlineData(0.01, new[] { 0, 1, 0, 1 })]   // half a step per frame
    [InlineData(0.02, new[] { 1, 1, 1, 1 })]   // one step per frame
    [InlineData(0.05, new[] { 2, 3, 2, 3 })]   // 2.5 steps per frame
    [InlineData(1.0, new[] { 8, 8, 8, 8 })]    // capped: the frame time is cut at a third of a second and steps are bounded
    public void Fixed_steps_per_frame_follow_accumulated_time(double frame, int[] expected)
    {
        var r = AddRecorder(new Node("n"), "a");
        var counts = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            Take();
            Host.Step(frame);
            counts.Add(Take().Count(e => e == "a.FixedUpdate"));
        }
        // With the default cap of a third of a second, a 1 s frame runs 16 steps' worth, bounded to 8.
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Fixed_updates_run_before_update_and_delta_time_is_the_step_inside_them()
    {
        var node = new Node("n");
        // -1 is no possible delta time here, so a callback that did not run fails the assertions.
        float seenInFixed = -1, seenInUpdate = -1;
        var probe = node.AddComponent<DeltaProbe>();
        probe.Fixed = () => seenInFixed = Time.DeltaTime;
        probe.Frame = () => seenInUpdate = Time.DeltaTime;
        Host.Step(0.05);
        Assert.Equal(0.02f, seenInFixed, 5);
        Assert.Equal(0.05f, seenInUpdate, 5);
        // 0.05 s holds two whole steps of 0.02 s, so "fixed" appears twice ahead of the single
        // update.
        Assert.Equal(["fixed", "fixed", "update"], probe.Order);
    }

    [Fact]
    public void Disable_then_destroy_order_for_a_node_tree_destroyed_at_end_of_frame()
    {
        var parent = new Node("p");
        var child = new Node("c");
        child.Transform.SetParent(parent.Transform);
        AddRecorder(parent, "p");
        AddRecorder(child, "c");
        Host.Step();
        Take();
        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive); // still alive until the end of the frame
        Host.Step();
        var entries = Take().Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")).ToArray();
        // The tree is walked once per kind of callback: both OnDisable calls come before the first
        // OnDestroy, with the parent ahead of the child each time.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], entries);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.All(child.Components, c => Assert.True(c.IsDestroyed));
        Assert.DoesNotContain(parent, Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Destroy_during_update_keeps_the_rest_of_the_pass_intact()
    {
        var nodes = Enumerable.Range(0, 5).Select(i => new Node($"n{i}")).ToArray();
        var recs = nodes.Select((n, i) => AddRecorder(n, $"r{i}")).ToArray();
        // Changes the list in three ways while it is being walked: r2 is removed ahead of the
        // current position, r1 at the current position, and a new behaviour is added.
        recs[1].OnUpdate = _ =>
        {
            EngineObject.DestroyImmediate(nodes[2]);
            EngineObject.DestroyImmediate(recs[1]);
            AddRecorder(new Node("late"), "late");
        };
        Host.Step();
        var updates = Take().Where(e => e.EndsWith(".Update")).ToArray();
        // r1 is listed because its entry is written before its delegate runs. r2 was gone before
        // its turn, and "late" has to wait for the next frame.
        Assert.Equal(["r0.Update", "r1.Update", "r3.Update", "r4.Update"], updates);
        Host.Step();
        updates = Take().Where(e => e.EndsWith(".Update")).ToArray();
        Assert.Equal(["r0.Update", "r3.Update", "r4.Update", "late.Update"], updates);
    }

    [Fact]
    public void Toggling_enabled_and_active_runs_enable_and_disable_without_a_second_awake()
    {
        var node = new Node("n");
        var r = AddRecorder(node, "a");
        Take();
        r.Enabled = false;
        // Assigning the value it already has must not add a second OnDisable.
        r.Enabled = false;
        r.Enabled = true;
        // The behaviour is enabled again by now, so switching the node off and on yields one more
        // disable and enable pair.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnEnable"], Take());
        // Lets the behaviour start, so the missing Update below comes from the disabled flag and
        // not from a Start still pending.
        Host.Step();
        r.Enabled = false;
        Take();
        Host.Step();
        Assert.DoesNotContain("a.Update", Take());
    }

    [Fact]
    public void Child_of_an_inactive_parent_is_inactive_in_hierarchy_until_the_parent_activates()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c");
        AddRecorder(child, "c");
        Take();
        // Moving under an inactive node is enough to disable the child's behaviours, while the
        // child's own active flag stays true.
        child.Transform.SetParent(parent.Transform);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c.OnDisable"], Take());
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["c.OnEnable"], Take());
    }

    [Fact]
    public void Destroying_a_never_awoken_behaviour_calls_no_destroy_callback()
    {
        var node = new Node("n");
        // Keeps Awake from running, so there is nothing for OnDisable or OnDestroy to undo.
        node.SetActive(false);
        AddRecorder(node, "a");
        EngineObject.DestroyImmediate(node);
        Assert.Empty(Take());
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        // Awake throws inside this call, and the add still has to return normally for the test to
        // go on.
        var bad = new Node("bad").AddComponent<Thrower>();
        var good = AddRecorder(new Node("good"), "g");
        Host.Step();
        Assert.Contains("g.Update", Journal);
        Assert.Contains("g.LateUpdate", Journal);
        var ex = Log.OfType(LogType.Exception).ToList();
        Assert.Contains(ex, e => e.Condition.Contains("update failed"));
        Assert.Contains(ex, e => e.Condition.Contains("start failed"));
        Assert.Contains(ex, e => e.Condition.Contains("awake failed"));
    }

    [Fact]
    public void A_pass_broken_by_an_exception_goes_on_in_order_and_calls_the_thrower_again_next_frame()
    {
        var before = AddRecorder(new Node("before"), "b");
        // Sits between recorders, so the pass has to carry on past the failure with those added
        // after it.
        new Node("bad").AddComponent<Thrower>();
        var after = AddRecorder(new Node("after"), "a");
        var last = AddRecorder(new Node("last"), "l");
        Host.Step();
        Take();
        Host.Step();
        Host.Step();
        var updates = Take().Where(e => e.EndsWith(".Update")).ToList();
        Assert.Equal(["b.Update", "a.Update", "l.Update", "b.Update", "a.Update", "l.Update"], updates);
        // Three steps with one failed Update in each. Take empties the journal but not the log, so
        // the first step counts too.
        Assert.Equal(3, Log.OfType(LogType.Exception).Count(e => e.Condition.Contains("update failed")));
    }

    [Fact]
    public void Behaviours_disabled_in_an_update_pass_that_grew_the_list_are_not_called_by_it()
    {
        var first = AddRecorder(new Node("first"), "first");
        var others = Enumerable.Range(0, 100).Select(i => AddRecorder(new Node($"o{i}"), $"o{i}")).ToList();
        var victim = AddRecorder(new Node("victim"), "victim");
        Host.Step();
        bool cycled = false;
        // This behaviour was added before the others, so its Update runs while the rest of the
        // pass is still ahead.
        first.OnUpdate = _ =>
        {
            // Limits the cycling to one frame, so the step after it shows the settled list.
            if (cycled) return;
            cycled = true;
            // Started behaviours enabled again join the end of the list at once, so this grows it past its capacity.
            for (int round = 0; round < 3; round++)
            {
                foreach (var o in others) o.Enabled = false;
                foreach (var o in others) o.Enabled = true;
            }
            victim.Enabled = false;
        };
        Take();
        Host.Step();
        // The others are enabled again, but their new places lie beyond the part of the list this
        // pass covers, so they wait for the next frame.
        Assert.Equal(["first.Update"], Take().Where(e => e.EndsWith(".Update")));
        Assert.Empty(Log.OfType(LogType.Exception));
        Host.Step();
        var next = Take().Where(e => e.EndsWith(".Update")).ToList();
        // One call for the first behaviour and one for each of the 100 others: three rounds of
        // leaving and joining must leave no duplicates.
        Assert.Equal(101, next.Count);
        Assert.DoesNotContain("victim.Update", next);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_awake_behaviour()
    {
        AddRecorder(new Node("a"), "a");
        var inactive = new Node("i");
        inactive.SetActive(false);
        // Has not been awake on its inactive node, so none of the broadcasts may reach it.
        AddRecorder(inactive, "i");
        Take();
        Runtime.BroadcastFocus(false);
        Runtime.BroadcastPause(true);
        Runtime.BroadcastQuit();
        // The repeated quit must add nothing: a single a.Quit is expected.
        Runtime.BroadcastQuit();
        Assert.Equal(["a.Focus(False)", "a.Pause(True)", "a.Quit"], Take());
    }

    /// <summary>
    /// Notes the phase, then hands control to an optional delegate, so a test can read
    /// Time.DeltaTime while the callback is running.
    /// </summary>
    private sealed class DeltaProbe : Behaviour
    {
        public Action? Fixed, Frame;
        public readonly List<string> Order = new();
        protected internal override void FixedUpdate() { Order.Add("fixed"); Fixed?.Invoke(); }
        protected internal override void Update() { Order.Add("update"); Frame?.Invoke(); }
    }

    /// <summary>
    /// Each callback throws its own message, so a test can tell from the log which of them failed.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake failed");
        protected internal override void Start() => throw new InvalidOperationException("start failed");
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}
