/*
 * Checks ray and line casts through the world, and a collider's own Raycast, against distances,
 * points and normals worked out by hand. Tests build colliders with PhysicsFixtures, often around
 * (0, 0, 10), cast at them and compare the result with Near. Data tables drive the shape,
 * transform and bad-argument tests, their strings choosing the collider to build or the word
 * expected in the log. The alias PhysicsQueries is needed because the bare name Physics would mean
 * the enclosing namespace here. Changes to a collider are cast against at once, without a step in
 * between; the delayed Destroy is the exception.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using static Engine.Tests.Physics.PhysicsFixtures;
using PhysicsQueries = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>One collider of each kind around (0, 0, 10).</summary>
    private static Collider Build(string kind) => kind switch
    {
        "box" => Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2)),
        "sphere" => Sphere(new Vector3(0, 0, 10), 1f),
        "capsule" => Capsule(new Vector3(0, 0, 10), 0.5f, 3f),
        "mesh" => MeshShape(new Vector3(0, 0, 10), QuadFacingBack()),
        // 4 × 4 units at height 1, over x in [-2, 2] and z in [8, 12].
        _ => Terrain(new Vector3(-2, 0, 8), 3, 3, 4, 4, (_, _) => 1f),
    };

    /// <summary>
    /// Rows that miss carry 0 and a default normal as fillers. The off-centre hits follow from
    /// Pythagoras: the unit sphere at x = 0.6 is 0.8 deep, so 10 - 0.8 = 9.2. The capsule ray at y
    /// = 1.3 passes 0.3 above the cap centre at y = 1, where radius 0.5 leaves a depth of 0.4, so
    /// 9.6 with normal (0, 0.3, -0.4) / 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, Vector3> Casts => new()
    {
        { "box", Vector3.Zero, Vector3.UnitZ, true, 9f, -Vector3.UnitZ },
        { "box", new Vector3(0, 5, 10), -Vector3.UnitY, true, 4f, Vector3.UnitY },
        { "box", new Vector3(1.5f, 0, 0), Vector3.UnitZ, false, 0f, default },
        { "box", Vector3.Zero, -Vector3.UnitZ, false, 0f, default },
        { "sphere", Vector3.Zero, Vector3.UnitZ, true, 9f, -Vector3.UnitZ },
        { "sphere", new Vector3(0.6f, 0, 0), Vector3.UnitZ, true, 9.2f, new Vector3(0.6f, 0, -0.8f) },
        { "sphere", new Vector3(1.1f, 0, 0), Vector3.UnitZ, false, 0f, default },
        { "capsule", Vector3.Zero, Vector3.UnitZ, true, 9.5f, -Vector3.UnitZ },
        { "capsule", new Vector3(0, 1.3f, 0), Vector3.UnitZ, true, 9.6f, new Vector3(0, 0.6f, -0.8f) },
        { "capsule", new Vector3(0, 5, 10), -Vector3.UnitY, true, 3.5f, Vector3.UnitY },
        { "capsule", new Vector3(0, 1.6f, 0), Vector3.UnitZ, false, 0f, default },
        { "mesh", Vector3.Zero, Vector3.UnitZ, true, 10f, -Vector3.UnitZ },
        { "mesh", new Vector3(0.5f, -0.5f, 3), new Vector3(0, 0, 2), true, 7f, -Vector3.UnitZ },
        { "mesh", new Vector3(0, 0, 20), -Vector3.UnitZ, false, 0f, default }, // its back side
        { "mesh", new Vector3(1.5f, 0, 0), Vector3.UnitZ, false, 0f, default },
        { "terrain", new Vector3(0, 10, 10), -Vector3.UnitY, true, 9f, Vector3.UnitY },
        { "terrain", new Vector3(-2, 3, 10), new Vector3(1, -1, 0), true, 2f * MathF.Sqrt(2f), Vector3.UnitY },
        { "terrain", new Vector3(0, -5, 10), Vector3.UnitY, false, 0f, default }, // from below
        { "terrain", new Vector3(5, 10, 10), -Vector3.UnitY, false, 0f, default }, // off the field
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Each_collider_kind_is_hit_where_the_ray_enters_it_and_missed_otherwise(
        string kind, Vector3 origin, Vector3 direction, bool hits, float distance, Vector3 normal)
    {
        var collider = Build(kind);

        bool hit = PhysicsQueries.Raycast(origin, direction, out var info);

        Assert.Equal(hits, hit);
        // The collider's own cast must agree with the world's, so a fault in finding candidates
        // shows apart from one in the shape's arithmetic.
        Assert.Equal(hits, collider.Raycast(new Ray(origin, direction), out var own));
        // Stops before the fillers of a missing row are used; normalizing a zero normal would give
        // NaN and fail.
        if (!hits) return;
        Assert.Same(collider, info.Collider);
        Assert.Same(collider.Node, info.Node);
        Assert.Same(collider.Transform, info.Transform);
        Near(distance, info.Distance);
        Near(Vector3.Normalize(normal), info.Normal);
        // Distance is in world units, not multiples of the direction: the mesh row with direction
        // (0, 0, 2) starts at z = 3 and must report 7, not 3.5.
        Near(origin + Vector3.Normalize(direction) * distance, info.Point);
        Near(info.Distance, own.Distance);
    }

    /// <summary>
    /// Distances are measured to the surface after the transform: the yawed box reaches 4 / 2 = 2
    /// towards the ray, giving 8. For the rhombus, the face starts at z = -√2 on the centre line
    /// and recedes by 1 for each 2 units of x, so at x = 1 the ray travels 10 - √2 + 0.5, about
    /// 9.09. The rolled capsule is 3 × 2 = 6 long, so from x = -10 its end at -3 is 7 away.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Transformed => new()
    {
        // Yaw 90 turns local +X to world -Z: the long side of the 4 × 2 × 2 box now lies along z.
        { "box turned by yaw 90", Vector3.Zero, Vector3.UnitZ, 8f, -Vector3.UnitZ },
        // The parent stretches z by 3: the 2-unit box reaches 3 units towards the ray.
        { "box under a stretched parent", Vector3.Zero, Vector3.UnitZ, 7f, -Vector3.UnitZ },
        // A box turned 45° under a parent that stretches x by 2 is a rhombus prism; its lower right face
        // runs from (0, -√2) to (2√2, 0) around the centre, with outward normal (1, -2)/√5.
        { "turned box under a stretched parent", new Vector3(1, 0, 0), Vector3.UnitZ, 10f - MathF.Sqrt(2f) + 0.5f,
            new Vector3(1, 0, -2) },
        // A sphere stays round: radius 0.5 times the largest scale, 3.
        { "sphere under a stretched parent", Vector3.Zero, Vector3.UnitZ, 8.5f, -Vector3.UnitZ },
        { "capsule along z, end on", Vector3.Zero, Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { "capsule along z, side on", new Vector3(5, 0, 10.5f), -Vector3.UnitX, 4.5f, Vector3.UnitX },
        // Roll 90 lays a y capsule along x; uniform scale 2 doubles radius and length.
        { "capsule rolled and scaled", new Vector3(-10, 0, 10), Vector3.UnitX, 7f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Transformed))]
    public void Rotated_and_scaled_colliders_are_hit_on_their_world_shape(
        string setup, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        var centre = new Vector3(0, 0, 10);
        // The labels must match the table's strings exactly. A row without a case builds nothing,
        // so its cast misses and the assertion prints the setup's name.
        switch (setup)
        {
            case "box turned by yaw 90":
                Box(centre, new Vector3(4, 2, 2), euler: new Vector3(0, 90, 0));
                break;
            case "box under a stretched parent":
                // Passing false keeps the local pose, so the box at local zero lands on the
                // parent's centre and takes on its stretch; keeping the world pose would leave it
                // at the origin.
                Box(Vector3.Zero, new Vector3(2, 2, 2)).Transform.SetParent(Stretched(centre, new Vector3(1, 1, 3)), false);
                break;
            case "turned box under a stretched parent":
                // The turn sits on the child and the stretch on the parent. In this order the
                // stretch acts across the turned axes and skews the box, which a scale on the box
                // itself could not do.
                Box(Vector3.Zero, new Vector3(2, 2, 2), euler: new Vector3(0, 45, 0)).Transform
                    .SetParent(Stretched(centre, new Vector3(2, 1, 1)), false);
                break;
            case "sphere under a stretched parent":
                Sphere(Vector3.Zero, 0.5f).Transform.SetParent(Stretched(centre, new Vector3(1, 1, 3)), false);
                break;
            case "capsule along z, end on":
            case "capsule along z, side on":
                Capsule(centre, 0.5f, 4f, CapsuleAxis.Z);
                break;
            case "capsule rolled and scaled":
                Capsule(centre, 0.5f, 3f, euler: new Vector3(0, 0, 90)).Transform.LocalScale = new Vector3(2);
                break;
        }

        Assert.True(PhysicsQueries.Raycast(origin, direction, out var hit), setup);
        Near(distance, hit.Distance);
        // Table normals need not have unit length, such as (1, 0, -2), so they are normalized
        // before the comparison.
        Near(Vector3.Normalize(normal), hit.Normal);
    }

    /// <summary>
    /// Returns the transform of a new parent whose scale stretches whatever is placed under it.
    /// </summary>
    private static Transform Stretched(Vector3 position, Vector3 scale)
    {
        var parent = Place("parent", position, default);
        parent.Transform.LocalScale = scale;
        return parent.Transform;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_starting_inside_a_solid_passes_out_of_it_and_hits_what_lies_beyond(string kind)
    {
        var inner = Build(kind);
        // Spans z from 19 to 21, in line with the start point, so the world cast has something to
        // find once the enclosing solid is ignored.
        var beyond = Box(new Vector3(0, 0, 20), new Vector3(2, 2, 2), "beyond");

        Assert.True(PhysicsQueries.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit));

        Assert.Same(beyond, hit.Collider);
        // Asked directly, the solid reports no hit either, so its far wall does not count as a
        // surface from inside.
        Assert.False(inner.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Layer_masks_pick_the_layers_a_cast_sees()
    {
        var near = Box(new Vector3(0, 0, 5), Vector3.One, "near");
        var far = Box(new Vector3(0, 0, 10), Vector3.One, "far");
        near.Node.Layer = Layers.NameToLayer("Terrain");
        far.Node.Layer = Layers.NameToLayer("Ground");

        // The nearer box is on an unselected layer, so it must not block the farther one either.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Layers.GetMask("Ground")));
        Assert.Same(far, hit.Collider);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Layers.GetMask("Ground", "Terrain")));
        Assert.Same(near, hit.Collider);
        // A mask of 0 selects no layer; it does not stand for the default mask.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 0));
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.GetMask("Skill", "UI")));
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_raycast_layer_and_everything_does_not()
    {
        var ignored = Box(new Vector3(0, 0, 5), Vector3.One, "ignored");
        ignored.Node.Layer = Layers.NameToLayer("Ignore Raycast");
        var seen = Box(new Vector3(0, 0, 10), Vector3.One, "seen");

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(seen, hit.Collider);
        // The mask comes after the distance in the parameter list, so an unlimited distance is
        // spelled out to reach it.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, float.PositiveInfinity, Layers.Everything));
        Assert.Same(ignored, hit.Collider);
    }

    /// <summary>
    /// The near face is at 10 - 1 = 9, and the limit is inclusive: 9 hits while 8.9 misses. A limit
    /// of 0 is accepted and finds nothing here.
    /// </summary>
    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9f, true)]
    [InlineData(9.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    public void The_maximum_distance_limits_the_cast(float maxDistance, bool hits)
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));

        Assert.Equal(hits, PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance));
        // With one collider in the scene, a length of 1 means a hit, so the same limit is checked
        // on the collecting cast.
        Assert.Equal(hits, PhysicsQueries.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance).Length == 1);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit()
    {
        var box = Box(new Vector3(0, 0, 10), Vector3.One);
        // A local function, so that each call casts afresh against the current state.
        bool Hit() => PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _);
        Assert.True(Hit());

        box.Enabled = false;
        Assert.False(Hit());
        box.Enabled = true;
        Assert.True(Hit());

        var parent = new Node("parent");
        box.Transform.SetParent(parent.Transform);
        // Switches off the parent rather than the box's own node, so the box must drop out through
        // its ancestor.
        parent.SetActive(false);
        Assert.False(Hit());
        Assert.False(box.IsInWorld);
        parent.SetActive(true);
        Assert.True(Hit());

        EngineObject.Destroy(box);
        Assert.True(Hit()); // destruction waits for the end of the frame
        // The step ends the frame and carries out the pending destruction.
        Host.Step();
        Assert.False(Hit());

        var other = Box(new Vector3(0, 0, 10), Vector3.One, "other");
        // Destroys the node rather than the collider, and takes effect without a step.
        EngineObject.DestroyImmediate(other.Node);
        Assert.False(Hit());
    }

    [Fact]
    public void Triggers_are_hit_unless_casts_are_told_to_pass_through_them()
    {
        var trigger = Box(new Vector3(0, 0, 5), Vector3.One, "trigger");
        trigger.IsTrigger = true;
        var solid = Box(new Vector3(0, 0, 10), Vector3.One, "solid");

        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);
        try
        {
            // The flag is static and outlives this test, so the finally block restores it even
            // when an assertion throws; otherwise later casts would pass through triggers.
            PhysicsQueries.CastsHitTriggers = false;
            Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
            Assert.Same(solid, hit.Collider);
            Assert.Single(PhysicsQueries.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
        }
        finally
        {
            PhysicsQueries.CastsHitTriggers = true;
        }
    }

    [Fact]
    public void All_hits_returns_one_hit_per_collider_on_the_ray_within_reach()
    {
        var a = Box(new Vector3(0, 0, 5), Vector3.One, "a");
        var b = Sphere(new Vector3(0, 0, 10), 0.5f, "b");
        var c = MeshShape(new Vector3(0, 0, 15), QuadFacingBack(), "c");
        // Two decoys: this one stands off the ray, and the next has its near face at 39.5, beyond
        // the limit of 30.
        Box(new Vector3(5, 0, 10), Vector3.One, "beside");
        Box(new Vector3(0, 0, 40), Vector3.One, "too far");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        var hits = PhysicsQueries.RaycastAll(ray, 30f);

        // Names are sorted before comparing, because the test does not rely on the order in which
        // hits are returned.
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.Collider.Name).Order());
        Near(4.5f, hits.Single(h => h.Collider == a).Distance);
        Near(9.5f, hits.Single(h => h.Collider == b).Distance);
        Near(15f, hits.Single(h => h.Collider == c).Distance);

        var buffer = new RaycastHit[8];
        Assert.Equal(3, PhysicsQueries.RaycastAll(ray, buffer, 30f));
        // The returned count tells how much of the buffer is valid; the remaining five of the
        // eight slots hold no collider whose name could be read.
        Assert.Equal(["a", "b", "c"], buffer.Take(3).Select(h => h.Collider.Name).Order());

        var small = new RaycastHit[2];
        // Three colliders qualify but two fit: the count stops at the buffer's length, and the
        // test leaves open which two are kept.
        Assert.Equal(2, PhysicsQueries.RaycastAll(ray, small, 30f));
        Assert.Equal(2, small.Select(h => h.Collider).Distinct().Count());

        Assert.Empty(PhysicsQueries.RaycastAll(new Ray(Vector3.Zero, -Vector3.UnitZ)));
        // The buffer still served the earlier cast, so the count of 0, not the contents, says that
        // nothing was hit.
        Assert.Equal(0, PhysicsQueries.RaycastAll(new Ray(Vector3.Zero, -Vector3.UnitZ), buffer));
    }

    [Fact]
    public void A_line_cast_finds_the_nearest_hit_between_its_two_points_only()
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2), "near");
        Box(new Vector3(0, 0, 14), new Vector3(2, 2, 2), "far");

        // Ends at z = 8.5, half a unit short of the near box's face at 9.
        Assert.False(PhysicsQueries.Linecast(Vector3.Zero, new Vector3(0, 0, 8.5f), out _));
        Assert.True(PhysicsQueries.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Near(9f, hit.Distance);
        // Reversing the ends makes the far box the nearest one, entered through its face at 14 + 1
        // = 15.
        Assert.True(PhysicsQueries.Linecast(new Vector3(0, 0, 20), Vector3.Zero, out hit));
        Assert.Equal("far", hit.Collider.Name);
        Near(new Vector3(0, 0, 15), hit.Point);
        // Two equal points are a valid line that hits nothing. The empty error log checked below
        // sets this apart from a ray with zero direction, which is logged.
        Assert.False(PhysicsQueries.Linecast(new Vector3(0, 0, 5), new Vector3(0, 0, 5), out _));
        Assert.False(PhysicsQueries.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out _, Layers.GetMask("Terrain")));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_cast_sees_a_collider_where_it_stands_now_after_moves_scaling_reparenting_and_relayering()
    {
        var box = Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        var ahead = new Ray(Vector3.Zero, Vector3.UnitZ);
        var aside = new Ray(new Vector3(50, 0, 0), Vector3.UnitZ);
        // Casting before the first change lets the world take in the old pose, so stale data would
        // show in the casts that follow.
        Assert.True(PhysicsQueries.Raycast(ahead, out _));

        box.Transform.Position = new Vector3(50, 0, 10);
        Assert.False(PhysicsQueries.Raycast(ahead, out _));
        Assert.True(PhysicsQueries.Raycast(aside, out var hit));
        Near(9f, hit.Distance);

        // The depth becomes 2 × 4 = 8, so the near face moves to 10 - 4 = 6.
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        Assert.True(PhysicsQueries.Raycast(aside, out hit));
        Near(6f, hit.Distance);

        var parent = new Node("parent");
        // The box keeps its place at x = 50 here; the parent's shift by -50 afterwards then
        // carries it back onto the first ray.
        box.Transform.SetParent(parent.Transform, keepWorldPose: true);
        parent.Transform.Position = new Vector3(-50, 0, 0);
        Assert.False(PhysicsQueries.Raycast(aside, out _));
        Assert.True(PhysicsQueries.Raycast(ahead, out hit));
        Near(6f, hit.Distance);

        // The scale of 4 still applies: depth 1 × 4 = 4, near face at 10 - 2 = 8.
        box.Size = new Vector3(2, 2, 1);
        Assert.True(PhysicsQueries.Raycast(ahead, out hit));
        Near(8f, hit.Distance);

        box.Node.Layer = Layers.NameToLayer("Ignore Raycast");
        Assert.False(PhysicsQueries.Raycast(ahead, out _));
    }

    [Fact]
    public void A_ray_from_the_camera_through_the_screen_centre_hits_what_the_camera_looks_at()
    {
        var cameraNode = Place("camera", new Vector3(0, 5, 0), new Vector3(30, 0, 0));
        var camera = cameraNode.AddComponent<Camera>();
        var forward = cameraNode.Transform.Forward;
        // Placed 20 units along the camera's own forward, so the test does not depend on how a
        // pitch of 30 turns the view.
        var target = Sphere(new Vector3(0, 5, 0) + forward * 20f, 1f);

        var ray = camera.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));

        Assert.True(PhysicsQueries.Raycast(ray, out var hit));
        Assert.Same(target, hit.Collider);
        // The ray starts on the near plane, not at the camera, so that stretch is taken off along
        // with the sphere's radius.
        Near(20f - 1f - camera.NearPlane, hit.Distance);
    }

    /// <summary>
    /// The first column is the text the logged error must contain, naming the argument at fault.
    /// Infinity is rejected for an origin, though it is a valid maximum distance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> BadCasts => new()
    {
        { "direction", Vector3.Zero, Vector3.Zero, 10f },
        { "direction", Vector3.Zero, new Vector3(float.NaN, 0, 1), 10f },
        { "origin", new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitZ, 10f },
        { "maximum distance", Vector3.Zero, Vector3.UnitZ, -1f },
        { "maximum distance", Vector3.Zero, Vector3.UnitZ, float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadCasts))]
    public void Bad_cast_arguments_are_logged_and_cast_nothing(string what, Vector3 origin, Vector3 direction, float maxDistance)
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));

        Assert.False(PhysicsQueries.Raycast(origin, direction, out var hit, maxDistance));
        // A refused cast leaves no collider in the out value.
        Assert.Null(hit.Collider);
        Assert.Empty(PhysicsQueries.RaycastAll(origin, direction, maxDistance, Layers.Everything));

        // One error from each of the two casts above, so both entry points must check their
        // arguments.
        Assert.Equal(2, Log.OfType(LogType.Error).Count(e => e.Condition.Contains(what)));
    }

    [Fact]
    public void Negative_and_non_numeric_sizes_are_logged_and_refused()
    {
        var sphere = Sphere(new Vector3(0, 0, 10), 1f);
        var box = Box(new Vector3(0, 0, 20), new Vector3(2, 2, 2));

        // The two setters react differently: a NaN radius is dropped and the old 1 stays, while a
        // negative size component becomes 0 and the others are still stored. Each logs one error.
        sphere.Radius = float.NaN;
        box.Size = new Vector3(-1, 2, 2);

        Assert.Equal(1f, sphere.Radius);
        Assert.Equal(new Vector3(0, 2, 2), box.Size);
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
    }
}
