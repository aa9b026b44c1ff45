/*
 * Checks what Node.Instantiate copies, what it shares with the original, and when the clone's
 * components wake. BuildOriginal makes the tree that the wake and reference tests clone; the other
 * tests build small nodes of their own. AwakeProbe.Woken is a static list of "node.value" entries
 * in wake order, so a test clears it after building the original and before cloning. References
 * into the cloned tree must lead to the clone's own objects, while references out of it stay as
 * they are.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Tests.Serialization;

public class CloneTests : SceneTest
{
    /// <summary>Root (AwakeProbe 1, Links) with children A (probe 2, probe 3) and B (probe 4), A inactive when asked.</summary>
    private static Node BuildOriginal(bool childActive = true)
    {
        var root = new Node("Root");
        var a = new Node("A");
        a.Transform.SetParent(root.Transform);
        var b = new Node("B");
        b.Transform.SetParent(root.Transform);
        root.AddComponent<AwakeProbe>().Value = 1;
        var links = root.AddComponent<Links>();
        var pa = a.AddComponent<AwakeProbe>();
        pa.Value = 2;
        // Points at a sibling that comes later in the tree, so a clone can fill this in correctly
        // only once B has its counterpart.
        pa.Target = b;
        a.AddComponent<AwakeProbe>().Value = 3;
        b.AddComponent<AwakeProbe>().Value = 4;
        links.Target = a;
        // A component that refers to itself. The copy has to refer to the copy, not back to this
        // one.
        links.Peer = links;
        links.Kinds = null;
        links.Group = [root, a, b];
        // Puts references inside a nested object and a list, so remapping must go deeper than the
        // component's direct fields.
        links.Box = new LinkBox { Inner = b, Others = [links] };
        a.SetActive(childActive);
        return root;
    }

    [Fact]
    public void Cloning_a_live_node_wakes_the_clone_after_its_fields_are_set_parents_first_components_in_order()
    {
        var original = BuildOriginal();
        var outside = new Node("Outside");
        // Outside is not under Root and so has no counterpart in the clone. The field must keep
        // pointing at this same node.
        original.GetComponent<Links>()!.Outside = outside;
        // Drops entries recorded while the original was built, so the list below holds only the
        // clone's.
        AwakeProbe.Woken.Clear();

        var clone = Node.Instantiate(original);

        Assert.Equal(["Root.1", "A.2", "A.3", "B.4"], AwakeProbe.Woken);
        var a = clone.Transform.Find("A")!.Node;
        var b = clone.Transform.Find("B")!.Node;
        // The text was captured during Awake, so "2:B" proves that both Value and Target were set
        // by then.
        Assert.Equal("2:B", a.GetComponent<AwakeProbe>()!.SeenInAwake);
        // Compared by identity, because the original's B has the same name and a check by name
        // would accept it.
        Assert.Same(b, a.GetComponent<AwakeProbe>()!.Target);
        var links = clone.GetComponent<Links>()!;
        Assert.Same(a, links.Target);
        Assert.Same(links, links.Peer);
        Assert.Equal([clone, a, b], links.Group);
        Assert.Same(b, links.Box.Inner);
        Assert.Same(links, Assert.Single(links.Box.Others));
        Assert.Same(outside, links.Outside);
        Assert.Equal("Root", clone.Name);
        Assert.Equal(original.Components.Select(c => c.GetType()), clone.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void A_clone_keeps_active_and_enabled_flags_and_an_inactive_part_does_not_wake()
    {
        var original = BuildOriginal(childActive: false);
        // Disabling the component does not hold back Awake: Root.1 is still in the list below.
        // Only the inactive node A delays its probes.
        original.GetComponent<AwakeProbe>()!.Enabled = false;
        AwakeProbe.Woken.Clear();

        var clone = Node.Instantiate(original);

        var a = clone.Transform.Find("A")!.Node;
        Assert.False(a.ActiveSelf);
        Assert.False(clone.GetComponent<AwakeProbe>()!.Enabled);
        Assert.Equal(["Root.1", "B.4"], AwakeProbe.Woken);
        // Activating A wakes its two probes now, in component order and after those that woke
        // during cloning.
        a.SetActive(true);
        Assert.Equal(["Root.1", "B.4", "A.2", "A.3"], AwakeProbe.Woken);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_clone()
    {
        var original = BuildOriginal();
        var links = original.GetComponent<Links>()!;

        // The whole node is cloned, even though a component is passed and a component is returned.
        // Peer, which pointed at links itself, must now point at the copy.
        var copy = Node.Instantiate(links);

        Assert.NotSame(links, copy);
        Assert.NotSame(original, copy.Node);
        Assert.Same(copy, copy.Peer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cloning_under_a_rotated_scaled_parent_keeps_the_world_or_the_local_pose(bool keepWorldPose)
    {
        var holder = new Node("Holder");
        holder.Transform.LocalPosition = new Vector3(1, 2, 3);
        holder.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var original = new Node("Original");
        original.Transform.SetParent(holder.Transform);
        original.Transform.LocalPosition = new Vector3(0, 1, 2);
        original.Transform.LocalEulerAngles = new Vector3(10, 20, 0);
        original.Transform.LocalScale = new Vector3(1, 2, 1);
        var parent = new Node("Parent");
        parent.Transform.LocalPosition = new Vector3(-4, 0, 5);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The scale is uniform, so the clone can match the original's world scale exactly: (1, 2,
        // 1) under a parent of 2 needs a local scale of (0.5, 1, 0.5).
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var clone = Node.Instantiate(original, parent.Transform, keepWorldPose);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        var o = original.Transform;
        var c = clone.Transform;
        if (keepWorldPose)
        {
            AssertClose(o.Position, c.Position);
            // Measures the angle between the rotations, since a quaternion and its negative stand
            // for the same rotation but have different components.
            Assert.True(Rotations.Angle(o.Rotation, c.Rotation) < 0.01f);
            AssertClose(o.LossyScale, c.LossyScale);
        }
        else
        {
            AssertClose(o.LocalPosition, c.LocalPosition);
            Assert.True(Rotations.Angle(o.LocalRotation, c.LocalRotation) < 0.01f);
            AssertClose(o.LocalScale, c.LocalScale);
            // The local position (0, 1, 2) is scaled to (0, 2, 4), turned 90 degrees about Y to
            // (4, 2, 0) and moved by (-4, 0, 5), which gives (0, 2, 5).
            AssertClose(parent.Transform.TransformPoint(o.LocalPosition), c.Position);
        }
    }

    [Fact]
    public void A_root_clone_with_keep_world_pose_takes_the_original_world_pose_as_its_own()
    {
        var holder = new Node("Holder");
        holder.Transform.LocalPosition = new Vector3(0, 10, 0);
        holder.Transform.LocalScale = new Vector3(3, 3, 3);
        var original = new Node("Original");
        // Keeping the world pose here would shrink the local scale to a third to cancel the
        // holder's 3, and the scale expected below would no longer be 3.
        original.Transform.SetParent(holder.Transform, keepWorldPose: false);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);

        var kept = Node.Instantiate(original, null, keepWorldPose: true);
        var local = Node.Instantiate(original, null, keepWorldPose: false);

        Assert.Null(kept.Transform.Parent);
        // The holder's scale and offset turn (1, 0, 0) into (3, 10, 0). Without keepWorldPose the
        // clone takes the plain local (1, 0, 0) as its world position.
        AssertClose(new Vector3(3, 10, 0), kept.Transform.Position);
        AssertClose(new Vector3(3, 3, 3), kept.Transform.LocalScale);
        AssertClose(new Vector3(1, 0, 0), local.Transform.Position);
    }

    [Fact]
    public void Cloning_a_destroyed_node_throws()
    {
        var node = new Node("Gone");
        EngineObject.DestroyImmediate(node);

        Assert.Throws<ArgumentException>(() => Node.Instantiate(node));
    }

    [Fact]
    public void Arrays_lists_and_nested_objects_are_copied_while_the_original_keeps_its_own()
    {
        var node = new Node("Data");
        var kinds = node.AddComponent<AllKinds>();
        kinds.Numbers = [1, 2, 3];
        kinds.Path = [Vector3.One];
        kinds.Stats = new Stats { Level = 5, Titles = ["Sir"] };
        kinds.Range = new Span { Min = 1, Max = 2 };

        var copy = Node.Instantiate(node).GetComponent<AllKinds>()!;
        // The edits happen after cloning, so an array, list or nested object shared by both
        // components would show them in the original too.
        copy.Numbers[0] = 99;
        copy.Path.Add(Vector3.Zero);
        copy.Stats.Titles.Add("Lord");
        copy.Stats.Level = 6;

        Assert.Equal([1, 2, 3], kinds.Numbers);
        Assert.Equal([Vector3.One], kinds.Path);
        Assert.Equal(["Sir"], kinds.Stats.Titles);
        Assert.Equal(5, kinds.Stats.Level);
        // Reads the copy, to show that the values were carried over and not merely kept apart.
        Assert.Equal((1f, 2f), (copy.Range.Min, copy.Range.Max));
    }

    [Fact]
    public void A_curve_read_from_a_template_reaches_every_instance_with_its_keys_as_a_copy_of_its_own()
    {
        var template = NodeTemplate.Parse("""
            { "name": "Mover", "components": [ { "type": "AllKinds", "fields": { "Shape": [[0, 0], [0.5, 2], [1, 1]] } } ] }
            """, "Mover");

        // Two generations: first is cloned from the template and second from first. The key added
        // to first afterwards must reach neither the template nor second.
        var first = Node.Instantiate(template).GetComponent<AllKinds>()!;
        var second = Node.Instantiate(first.Node).GetComponent<AllKinds>()!;
        first.Shape.AddKey(0.25f, 9f);

        Assert.Equal(2f, second.Shape.Evaluate(0.5f));
        Assert.Equal([0f, 0.5f, 1f], second.Shape.Keys.Select(k => k.Time));
        Assert.Equal(3, template.Root.GetComponent<AllKinds>()!.Shape.Count);
        Assert.NotSame(first.Shape, second.Shape);
    }

    /// <summary>
    /// Allows a distance of a thousandth, because poses computed through parents pick up float
    /// rounding.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
