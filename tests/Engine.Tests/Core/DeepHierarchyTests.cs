using System.Numerics;
using Engine.Core;
using Engine.Tests.Serialization;

namespace Engine.Tests.Core;

/// <summary>Hierarchies far deeper than a thread's stack would allow a recursive walk.</summary>
public class DeepHierarchyTests : SceneTest
{
    private const int Depth = 100_000;

    /// <summary>A chain of <see cref="Depth"/> nodes, each the only child of the one before; returns the top and the bottom.</summary>
    private static (Node Top, Node Bottom) Chain()
    {
        var top = new Node("N0");
        var bottom = top;
        for (int i = 1; i < Depth; i++)
        {
            var next = new Node("N" + i);
            next.Transform.SetParent(bottom.Transform, keepWorldPose: false);
            next.Transform.LocalPosition = new Vector3(0, 1, 0);
            bottom = next;
        }
        bottom.AddComponent<AwakeProbe>().Value = 7;
        return (top, bottom);
    }

    [Fact]
    public void A_hundred_thousand_deep_hierarchy_is_instantiated_searched_moved_and_destroyed()
    {
        var (top, bottom) = Chain();
        Assert.Equal(Depth - 1, bottom.Transform.Position.Y, 1f);

        var clone = Node.Instantiate(top);
        var cloneBottom = clone.Transform.FindDeep("N" + (Depth - 1))!;
        Assert.NotNull(cloneBottom);
        Assert.NotSame(bottom, cloneBottom.Node);
        Assert.Equal(7, clone.GetComponentInChildren<AwakeProbe>()!.Value);
        Assert.Single(clone.GetComponentsInChildren<AwakeProbe>());
        Assert.Same(bottom, Node.FindByName("N" + (Depth - 1)));
        Assert.EndsWith("/N" + (Depth - 1), cloneBottom.Path);

        clone.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, Depth - 1, 0), cloneBottom.Position);
        // The world rotation is worked out down the chain without recursion too.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        clone.Transform.Rotation = yaw;
        Assert.True(MathF.Abs(Quaternion.Dot(yaw, cloneBottom.Rotation)) > 1 - 1e-4f);
        Assert.Equal(new Vector3(5, Depth - 1, 0), cloneBottom.Position);
        // Reparenting under the bottom keeping the world pose reads the whole chain's pose and scale.
        var rider = new Node("Rider");
        rider.Transform.Position = new Vector3(5, Depth + 1, 0);
        rider.Transform.SetParent(cloneBottom, keepWorldPose: true);
        Assert.Equal(Vector3.One, rider.Transform.LossyScale);
        Assert.True(Vector3.Distance(new Vector3(5, Depth + 1, 0), rider.Transform.Position) < 0.05f);
        clone.SetActive(false);
        Assert.False(cloneBottom.Node.ActiveInHierarchy);
        clone.SetActive(true);
        Assert.True(cloneBottom.Node.ActiveInHierarchy);

        EngineObject.DestroyImmediate(clone);
        EngineObject.DestroyImmediate(top);
        Assert.True(cloneBottom.Node.IsDestroyed);
        Assert.True(bottom.IsDestroyed);
        Assert.Null(Node.FindByName("N1"));
    }
}
