/*
 * Loads a scene from JSON text and casts rays at it, checking that collider fields given in the
 * data decide what the casts hit. It then clones a loaded node, moves the clone and casts again,
 * so the clone must carry the settings and be found at its own place.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tests.Serialization;
using static Engine.Tests.Physics.PhysicsFixtures;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class ColliderSceneTests : SceneTest
{
    [Fact]
    public void Colliders_come_from_scene_files_and_clones_keep_their_settings()
    {
        var scene = Load("""
        { "nodes": [
          { "name": "Crate", "layer": "Ground", "position": [0, 0, 10],
            "components": [ { "type": "BoxCollider", "fields": { "Size": [2, 2, 2], "IsTrigger": true } } ] },
          { "name": "Pipe", "position": [5, 0, 10],
            "components": [ { "type": "CapsuleCollider", "fields": { "Axis": "Z", "Radius": 1, "Height": 6 } } ] },
        ] }
        """);
        AssertNoErrors();

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Layers.GetMask("Ground")));
        Assert.Same(At(scene, "Crate"), hit.Node);
        Near(9f, hit.Distance);
        Assert.True(PhysicsQueries.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out hit));
        Assert.Same(At(scene, "Pipe"), hit.Node);
        // Height 6 along z puts the near end at 10 - 3 = 7; with the axis left upright, Radius 1
        // would give 9.
        Near(7f, hit.Distance);

        var clone = Node.Instantiate(At(scene, "Crate"));
        // Moved off the loaded crate's line, so the next hit can come from the clone alone.
        clone.Transform.Position = new Vector3(-20, 0, 10);
        var copy = clone.GetComponent<BoxCollider>()!;
        Assert.True(copy.IsTrigger);
        Assert.True(PhysicsQueries.Raycast(new Vector3(-20, 0, 0), Vector3.UnitZ, out hit, 100f, Layers.GetMask("Ground")));
        Assert.Same(copy, hit.Collider);
        Near(9f, hit.Distance);
    }
}
