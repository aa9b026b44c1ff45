/*
 * Covers looking up nodes by path, name and tag, layer names and masks, component queries up and
 * down the hierarchy, and what removal and destruction leave behind. Several tests share the small
 * hierarchy built by Tree, whose inactive branch separates queries that skip inactive nodes from
 * those that reach them. Results depend on where a search starts, so searches from the roots, from
 * a node and upwards through parents are checked separately.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class NodeTests : EngineTest
{
    private sealed class Probe : Behaviour { }
    /// <summary>
    /// The base and derived pair serves to show that a query for a base type also finds a subclass.
    /// </summary>
    private class BaseThing : Behaviour { }
    private sealed class DerivedThing : BaseThing { }

    private static Node Tree()
    {
        // root/a/b, root/c (c inactive)
        var root = new Node("root");
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(root.Transform);
        c.SetActive(false);
        return root;
    }

    [Fact]
    public void Find_by_path_from_roots_and_from_a_node()
    {
        var root = Tree();
        Assert.Equal("b", Node.Find("root/a/b")?.Name);
        Assert.Equal("b", Node.Find("/root/a/b")?.Name);
        Assert.Null(Node.Find("root/c"));              // inactive nodes are not found from the roots
        Assert.Equal("c", root.Transform.Find("c")?.Node.Name); // but are from a node
        Assert.Equal("b", root.Transform.Find("a/b")?.Node.Name);
        Assert.Null(root.Transform.Find("a/x"));
        Assert.Equal("b", Node.Find("b")?.Name);        // a single name finds any active node
        Assert.Null(Node.Find("/a"));                   // "/a" asks for a root
        Assert.Equal("root/a/b", Node.Find("b")!.Transform.Path);
    }

    [Fact]
    public void Find_by_tag_and_layers_by_name()
    {
        var root = Tree();
        root.Transform.Find("a/b")!.Node.Tag = "MainCamera";
        root.Transform.Find("c")!.Node.Tag = "MainCamera";
        Assert.Equal("b", Node.FindWithTag("MainCamera")?.Name);
        // Two nodes carry the tag, but c is inactive, so b is the only match.
        Assert.Single(Node.FindAllWithTag("MainCamera"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("UI", Layers.LayerToName(5));
        // Failed lookups answer with -1 or an empty name instead of throwing; 40 lies outside the
        // 32 layers an int mask can hold.
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal("", Layers.LayerToName(40));
        // The unknown name "Nope" adds no bit to the mask.
        Assert.Equal((1 << 5) | (1 << Layers.NameToLayer("Terrain")), Layers.GetMask("UI", "Terrain", "Nope"));
        // Layers run from 0 to 31, one per bit of the mask, so 32 is the first number too high.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
    }

    [Fact]
    public void Finding_below_a_node_skips_empty_path_segments_and_allocates_nothing()
    {
        var root = Tree();
        // Leading, doubled and trailing slashes give empty segments, so this resolves as a/b.
        Assert.Equal("b", root.Transform.Find("/a//b/")?.Node.Name);
        Assert.Null(root.Transform.Find("a/b/x"));

        // Find has run twice by now, so one-time costs of a first call fall outside the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var found = root.Transform.Find("a/b");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("b", found?.Node.Name);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Default_cast_mask_leaves_out_only_the_ignore_raycast_layer()
    {
        int ignored = Layers.NameToLayer("Ignore Raycast");
        // All bits are set but one: an ignored layer 3, for example, would give ~(1 << 3), which
        // is -9.
        Assert.Equal(~(1 << ignored), Layers.DefaultCastMask);

        // Content renamed the layer away: no layer is left out, least of all layer 31.
        Layers.SetName(ignored, "Decals");
        // The old name now looks up as -1, and in C# 1 << -1 sets bit 31, so the missing layer has
        // to be handled before shifting.
        Assert.Equal(Layers.Everything, Layers.DefaultCastMask);
    }

    [Fact]
    public void An_engine_reset_restores_the_built_in_layer_names()
    {
        Layers.SetName(5, "Overlay");
        Runtime.Reset();
        Assert.Equal("UI", Layers.LayerToName(5));
    }

    [Fact]
    public void Components_by_generic_runtime_and_name_in_children_and_parents()
    {
        var root = Tree();
        var b = root.Transform.Find("a/b")!.Node;
        var c = root.Transform.Find("c")!.Node;
        var derived = b.AddComponent<DerivedThing>();
        var hidden = c.AddComponent<Probe>();
        Assert.Same(derived, b.GetComponent<BaseThing>());
        Assert.Same(derived, b.GetComponent(typeof(BaseThing)));
        // A name matches as a type does: the base class name finds the derived component too.
        Assert.Same(derived, b.GetComponent("BaseThing"));
        Assert.Same(derived, b.GetComponent("DerivedThing"));
        Assert.Null(b.GetComponent("Probe"));
        Assert.Same(derived, root.GetComponentInChildren<BaseThing>());
        // The only Probe so far sits on the inactive c, so finding it takes includeInactive.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(hidden, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(derived, b.GetComponentInParent<DerivedThing>());
        Assert.Same(root.Transform, b.GetComponentInParent<Transform>()?.Root);
        // The upward search starts at the node itself, so c's own inactive state hides its Probe
        // unless the flag is given.
        Assert.Null(c.GetComponentInParent<Probe>());
        Assert.Same(hidden, c.GetComponentInParent<Probe>(includeInactive: true));
        // Returns the component already there. The next call finds no Probe on b and adds one,
        // which the counts below include.
        Assert.Same(b.GetOrAddComponent<DerivedThing>(), derived);
        Assert.NotNull(b.GetOrAddComponent<Probe>());
        // b holds DerivedThing and the added Probe, and the inactive c holds the third. Transforms
        // do not count as behaviours.
        Assert.Equal(2, root.GetComponentsInChildren<Behaviour>().Count);
        Assert.Equal(3, root.GetComponentsInChildren<Behaviour>(true).Count);
    }

    [Fact]
    public void Removed_and_destroyed_components_are_gone_and_report_it()
    {
        var n = new Node("n");
        var p = n.AddComponent<Probe>();
        var id = p.InstanceId;
        n.RemoveComponent(p);
        Assert.True(p.IsDestroyed);
        Assert.False(EngineObject.Alive(p));
        Assert.Null(n.GetComponent<Probe>());
        // A replacement gets a new id, so an id kept from the removed component does not match it.
        Assert.NotEqual(id, n.AddComponent<Probe>().InstanceId);
        EngineObject.DestroyImmediate(n.Transform); // a transform cannot go on its own
        Assert.True(n.Transform.IsAlive);
        Assert.True(Log.Contains("cannot be destroyed on its own", LogType.Error));
        Assert.Throws<ArgumentException>(() => n.AddComponent(typeof(Transform)));
    }

    [Fact]
    public void Destroyed_nodes_refuse_new_components_and_are_not_found()
    {
        var n = new Node("gone");
        EngineObject.DestroyImmediate(n);
        Assert.True(n.IsDestroyed);
        Assert.Null(Node.Find("gone"));
        Assert.Throws<InvalidOperationException>(() => n.AddComponent<Probe>());
        EngineObject.Destroy(n); // destroying twice is harmless
        // Runs the end-of-frame work, where a queued destroy of a node already gone would show its
        // effect.
        Host.Step();
    }

    [Fact]
    public void Find_active_component_skips_disabled_inactive_and_destroyed()
    {
        var a = new Node("a").AddComponent<Probe>();
        var b = new Node("b").AddComponent<Probe>();
        var kept = new Node("kept");
        // Puts one candidate among the nodes kept across scene loads, so the search is checked
        // there too.
        Scenes.KeepAcrossLoads(kept);
        var c = kept.AddComponent<Probe>();
        // The current answer is ruled out by a different route each time (disabled component,
        // inactive node, destroyed component), and the next candidate must come up.
        a.Enabled = false;
        Assert.Same(b, Node.FindActiveComponent<Probe>());
        b.Node.SetActive(false);
        Assert.Same(c, Node.FindActiveComponent<Probe>());
        EngineObject.DestroyImmediate(c);
        Assert.Null(Node.FindActiveComponent(typeof(Probe)));
    }

    [Fact]
    public void Instance_ids_are_unique_across_kinds()
    {
        var nodes = Enumerable.Range(0, 50).Select(i => new Node($"n{i}")).ToList();
        // Puts 50 node ids and 50 transform ids in one list, so an id shared between the two kinds
        // would show as a duplicate.
        var ids = nodes.Select(n => n.InstanceId).Concat(nodes.Select(n => n.Transform.InstanceId)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
