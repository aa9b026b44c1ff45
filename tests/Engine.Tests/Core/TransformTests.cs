/*
 * Checks the scene graph's transforms through small trees of nodes, by setting local or world
 * poses and comparing the results with hand-worked vectors. Make builds the posed nodes and Near
 * does the vector comparisons, while plain nodes are enough for the tests of parent links and
 * child order. The world values depend on the whole chain of parents, so several tests change a
 * parent or a link first and then read the child.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes only when the distance is strictly below the tolerance. Euler angles are compared as
    /// plain numbers, so 360 would not match 0, and callers widen the tolerance to 1e-2 for
    /// degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static Node Make(string name, Vector3 pos, Vector3 euler, Vector3 scale, Node? parent = null)
    {
        var n = new Node(name);
        // Parenting comes before the pose, so the three values assigned next are local to the
        // parent.
        if (parent is not null) n.Transform.SetParent(parent.Transform, false);
        n.Transform.LocalPosition = pos;
        n.Transform.LocalEulerAngles = euler;
        n.Transform.LocalScale = scale;
        return n;
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_translation()
    {
        var parent = Make("p", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("c", new Vector3(0, 0, 1), Vector3.Zero, Vector3.One, parent);
        // Parent yaws +Z onto +X and doubles it.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles, 1e-2f);
        // Moving the parent moves the child (the cached matrix is refreshed).
        parent.Transform.Position = new Vector3(0, 5, 0);
        // The child's offset is still (0, 0, 1) doubled and yawed to (2, 0, 0), now added to (0,
        // 5, 0).
        Near(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Points_directions_and_vectors_convert_both_ways()
    {
        var n = Make("n", new Vector3(1, 2, 3), new Vector3(30, 45, 10), new Vector3(2, 3, 4));
        var t = n.Transform;
        var p = new Vector3(0.5f, -1, 2);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        Near(p, t.InverseTransformVector(t.TransformVector(p)));
        // A direction is only rotated, so its length survives the uneven scale (2, 3, 4). This and
        // the axis checks below pin down what a round trip alone cannot show.
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 4);
        Near(t.Position, t.TransformPoint(Vector3.Zero));
        Near(t.Forward, t.TransformDirection(Vector3.UnitZ));
        Near(t.Right, t.TransformDirection(Vector3.UnitX));
        Near(t.Up, t.TransformDirection(Vector3.UnitY));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var parent = Make("p", new Vector3(5, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var a = Make("a", new Vector3(1, 1, 1), new Vector3(0, 30, 0), Vector3.One);
        var b = Make("b", new Vector3(1, 1, 1), new Vector3(0, 30, 0), Vector3.One);
        // Keeping the world pose means new local values: the position becomes (-0.5, 0.5, -2) and
        // the scale 0.5 under the doubled, yawed parent.
        a.Transform.SetParent(parent.Transform, keepWorldPose: true);
        b.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(1, 1, 1), a.Transform.Position);
        Near(new Vector3(0, 30, 0), a.Transform.EulerAngles, 1e-2f);
        Near(Vector3.One, a.Transform.LossyScale);
        Near(new Vector3(1, 1, 1), b.Transform.LocalPosition);
        // For b, (1, 1, 1) is doubled, yawed to (2, 2, -2) and moved by 5 to (7, 2, -2).
        Near(parent.Transform.TransformPoint(new Vector3(1, 1, 1)), b.Transform.Position);
        // Back to the root keeping the world pose.
        a.Transform.SetParent(null);
        Near(new Vector3(1, 1, 1), a.Transform.LocalPosition);
        Assert.Contains(a, Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new Node("a");
        var b = new Node("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // A leaf under itself would make a loop that every walk up the parents follows forever.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(b.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = new Node("p");
        // ToArray matters: Select is lazy, and enumerating it again would create and parent new
        // nodes.
        var kids = new[] { "a", "b", "c" }.Select(n =>
        {
            var k = new Node(n);
            k.Transform.SetParent(p.Transform);
            return k;
        }).ToArray();
        Assert.Equal(["a", "b", "c"], p.Transform.Children.Select(c => c.Node.Name));
        // From a, b, c this gives c, a, b; moving a last then gives c, b, a and leaves b at index
        // 1.
        kids[2].Transform.SiblingIndex = 0;
        kids[0].Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], p.Transform.Children.Select(c => c.Node.Name));
        Assert.Equal(1, kids[1].Transform.SiblingIndex);
    }

    [Fact]
    public void Look_at_and_rotate_around_use_world_space()
    {
        var n = Make("n", Vector3.Zero, Vector3.Zero, Vector3.One);
        n.Transform.LookAt(new Vector3(10, 0, 10));
        Near(new Vector3(0, 45, 0), n.Transform.EulerAngles, 1e-2f);
        n.Transform.Position = new Vector3(1, 0, 0);
        // The angle is in degrees: a quarter turn about +Y takes +X to -Z.
        n.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), n.Transform.Position);
    }
}
