/*
 * Checks how MapGizmos prepares its node on the first frame: adding the component changes nothing
 * yet, and Host.Step then sets the layer and finds or creates the box collider.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Framework.Navigation;

namespace Framework.Tests.Navigation;

public class MapGizmosTests : FrameworkTest
{
    [Fact]
    public void Before_its_first_frame_it_moves_to_the_picking_layer_and_adds_a_wide_flat_collider()
    {
        var node = new Node("Map");
        var gizmos = node.AddComponent<MapGizmos>();
        Assert.Equal(Layers.Default, node.Layer);
        Assert.Null(node.GetComponent<BoxCollider>());

        Host.Step();

        Assert.Equal(31, node.Layer);
        var collider = Assert.Single(node.GetComponents<BoxCollider>());
        Assert.Same(collider, gizmos.collider);
        Assert.Equal(new Vector3(1000f, 0.1f, 1000f), collider.Size);
    }

    [Fact]
    public void It_takes_the_box_collider_its_node_already_has()
    {
        var node = new Node("Map");
        var own = node.AddComponent<BoxCollider>();
        // A size unlike the default 1000 by 0.1 by 1000, so that resizing or replacing the node's
        // own collider would show.
        own.Size = new Vector3(2f, 3f, 4f);
        var gizmos = node.AddComponent<MapGizmos>();

        Host.Step();

        Assert.Same(own, gizmos.collider);
        Assert.Single(node.GetComponents<BoxCollider>());
        Assert.Equal(new Vector3(2f, 3f, 4f), own.Size);
    }
}
