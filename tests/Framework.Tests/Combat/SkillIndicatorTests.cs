/*
 * Checks the boss skill indicators: pairs of decals where the outer one shows the full area and
 * the inner one grows to fill it. Make builds the node, its two named children and the component;
 * a test then sets the fields and calls Reset, which places the shape and restarts the fill, and
 * Steps advances the host. With a fill time of 1 and frames of 0.25 each step adds a quarter, so
 * expected sizes can be read off the step count. Scales hold width, length and depth, and depth is
 * 5 unless decalHeight is set.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Tests.Combat;

public sealed class SkillIndicatorTests : FrameworkTest
{
    /// <summary>
    /// A quarter of the fill time set in Make, and exact in binary, so the elapsed time adds up
    /// without rounding.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>An indicator node with its two child decals (each with a renderer, for the ring shader's values).</summary>
    private static T Make<T>(string outer, string inner, bool active = true) where T : SkillIndicator, new()
    {
        var node = new Node(typeof(T).Name);
        // The active state is set before the component is added, so an indicator made inactive has
        // not been activated when the test first calls Reset.
        node.SetActive(active);
        // The children come before the indicator because it finds them by name; passing a wrong
        // name is how a test makes one missing.
        foreach (var name in new[] { outer, inner })
        {
            var child = new Node(name);
            child.Transform.SetParent(node.Transform, keepWorldPose: false);
            child.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Quad);
            child.AddComponent<MeshRenderer>().Material = new Material(Shaders.Unlit, name);
        }
        var indicator = node.AddComponent<T>();
        indicator.fillTime = 1f;
        return indicator;
    }

    private static Transform Entity(string name, Vector3 position, float yaw = 0f)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        node.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        return node.Transform;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        // Positions and scales pass through rotations and parent transforms, so they are compared
        // by distance and not for equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    private void Steps(int frames) => Host.Run(frames, Frame);

    [Fact]
    public void Discs_and_sectors_grow_their_inner_decal_from_the_centre_and_stay_full()
    {
        var ring = Make<BossRing>("RingOuter", "RingInter");
        ring.ringRadius = 2;
        ring.decalHeight = 4;
        ring.Reset();
        var entity = Entity("Boss", new Vector3(3, 0, 1), yaw: 90);
        var ahead = Make<BossRing2>("RingOuter", "RingInter");
        ahead.ringRadius = 1;
        ahead.bindEntity = entity;
        ahead.offsetPos = 2;
        // The entity faces yaw 90 and -90 turns the indicator back to 0, so the offset of 2 runs
        // along +Z: (3, 0, 1) becomes (3, 0, 3).
        ahead.deltaAngle = -90;
        ahead.Reset();

        Steps(2); // half full
        // The scale is the diameter: radius 2 gives 4. At half time the inner decal is 2 wide, and
        // its depth does not grow.
        AssertNear(new Vector3(4, 4, 4), ring.m_transOuter!.LocalScale, "outer");
        AssertNear(new Vector3(2, 2, 4), ring.m_transInter!.LocalScale, "inner at half");
        AssertNear(new Vector3(3, 0, 3), ahead.Transform.Position, "in front of the entity turned back to +z");
        AssertNear(new Vector3(1, 1, 5), ahead.m_transInter!.LocalScale, "inner at half, depth stays");

        Steps(4);
        AssertNear(new Vector3(4, 4, 4), ring.m_transInter.LocalScale, "inner full");
        // Six frames make 1.5 seconds, but the elapsed time stops at the fill time.
        Assert.Equal(1f, ring.m_elapsedTime);

        // Reset halfway restarts from empty; a static ring is full from the first frame.
        ring.Reset();
        Steps(1);
        // One frame after the restart the inner decal is a quarter of 4.
        AssertNear(new Vector3(1, 1, 4), ring.m_transInter.LocalScale, "restarted");
        ring.isStatic = true;
        ring.Reset();
        Steps(1);
        AssertNear(new Vector3(4, 4, 4), ring.m_transInter.LocalScale, "static");
    }

    [Fact]
    public void A_sector_turns_every_frame_toward_its_moving_target()
    {
        var boss = Entity("Boss", new Vector3(0, 0, 0), yaw: 0);
        var target = Entity("Target", new Vector3(5, 0, 0));
        var sector = Make<BossSector>("SectorOuter", "SectorInter");
        sector.ringRadius = 3;
        sector.bindEntity = boss;
        sector.target = target;
        sector.deltaAngle = 30;
        sector.Reset(isLookatTarget: true);
        // Reset itself takes the entity's yaw plus deltaAngle, 0 + 30; the turn toward the target
        // begins with the first frame.
        Assert.Equal(30f, sector.Transform.LocalEulerAngles.Y, 3);

        Steps(1);
        AssertNear(Vector3.UnitX, sector.Transform.Forward, "toward the target");
        target.Position = new Vector3(0, 0, -5);
        Steps(1);
        AssertNear(-Vector3.UnitZ, sector.Transform.Forward, "following it");
        // The fill goes on while the sector turns: two frames give half of the diameter 6.
        AssertNear(new Vector3(3, 3, 5), sector.m_transInter!.LocalScale, "half full");

        // A diagonal target, with the sector under a parent node.
        var parent = new Node("Parent");
        sector.Transform.SetParent(parent.Transform);
        target.Position = new Vector3(-2.9f, 0f, 2.8f);
        Steps(1);
        AssertNear(Vector3.Normalize(new Vector3(-2.9f, 0, 2.8f)), sector.Transform.Forward, "diagonal");

        // The target on the sector itself: no direction, the facing stays.
        target.Position = sector.Transform.Position;
        Steps(1);
        AssertNear(Vector3.Normalize(new Vector3(-2.9f, 0, 2.8f)), sector.Transform.Forward, "kept");
    }

    /// <summary>
    /// The current length is the target's distance, capped at length and held at 0.1 or more, so
    /// neither a very near target nor a tiny length collapses the decal.
    /// </summary>
    public static TheoryData<float, float, float> FollowLengths => new()
    {
        // length, target distance, expected current length
        { 12, 20, 12 },
        { 12, 0.05f, 0.1f },
        { 0.05f, 20, 0.1f },
        { 12, 6, 6 },
    };

    [Theory]
    [MemberData(nameof(FollowLengths))]
    public void A_following_rectangle_stretches_to_its_target_within_its_length(float length, float distance, float expected)
    {
        var boss = Entity("Boss", Vector3.Zero);
        var target = Entity("Target", new Vector3(0, 0, distance));
        var rect = Make<BossRect>("RectOuter", "RectInter");
        rect.length = length;
        rect.width = 2;
        rect.bindEntity = boss;
        rect.target = target;
        rect.Reset(isLookatTarget: true, isFollowTarget: true);

        Steps(1);

        // fixeLength holds the length in use this frame, while length stays the upper limit.
        Assert.Equal(expected, rect.fixeLength, 4);
        AssertNear(new Vector3(2, expected, 5), rect.m_transOuter!.LocalScale, "outer");
    }

    [Fact]
    public void A_rectangle_aimed_at_a_moving_target_keeps_its_inner_near_end_on_the_entity()
    {
        var boss = Entity("Boss", new Vector3(1, 0, 1));
        var target = Entity("Target", new Vector3(1, 0, 11));
        var rect = Make<BossRect>("RectOuter", "RectInter");
        rect.length = 8;
        rect.width = 2;
        rect.decalHeight = 3;
        rect.bindEntity = boss;
        rect.target = target;
        rect.Reset(isLookatTarget: true, isFollowTarget: true);

        // The target is 10 away and the cap is 8, so the centre lies 4 ahead, at z 5. The inner
        // decal is 4 long and centred 2 ahead, at z 3, which leaves its near end on the entity.
        Steps(2); // half full, 8 long (capped)
        AssertNear(new Vector3(1, 0, 5), rect.Transform.Position, "centre halfway along");
        AssertNear(new Vector3(2, 4, 3), rect.m_transInter!.LocalScale, "inner half length");
        AssertNear(new Vector3(1, 0, 3), rect.m_transInter.Position, "inner from the near end");

        target.Position = new Vector3(5, 0, 1); // now 4 away along +x
        // Three more frames pass the fill time, so the inner decal is full.
        Steps(3);
        AssertNear(Vector3.UnitX, rect.Transform.Forward, "turned");
        AssertNear(new Vector3(3, 0, 1), rect.Transform.Position, "centre of the shorter rectangle");
        // The scale equals the earlier one by arithmetic alone: half of 8 then, all of 4 now. The
        // centre tells them apart, as it now coincides with the outer decal's.
        AssertNear(new Vector3(2, 4, 3), rect.m_transInter.LocalScale, "inner full");
        AssertNear(new Vector3(3, 0, 1), rect.m_transInter.Position, "inner on the outer");
    }

    [Fact]
    public void Rectangles_from_a_facing_centred_on_an_entity_and_at_a_point_are_placed_and_filled()
    {
        var boss = Entity("Boss", new Vector3(0, 0, 0), yaw: 90); // facing +x
        var ahead = Make<BossRect>("RectOuter", "RectInter");
        (ahead.length, ahead.width, ahead.bindEntity) = (4, 1, boss);
        (ahead.offsetForward, ahead.offsetRight) = (1, 2);
        ahead.Reset();
        // Facing +X, half the length gives 2 and offsetForward 1 more, so x is 3. Right is -Z
        // under this yaw, so offsetRight 2 gives z -2.
        AssertNear(new Vector3(3, 0, -2), ahead.Transform.Position, "half the length, then the offsets");

        var centred = Make<BossRect2>("RectOuter", "RectInter");
        (centred.length, centred.width, centred.bindEntity, centred.deltaAngle) = (4, 2, boss, 90);
        centred.Reset();
        // The entity's yaw of 90 and deltaAngle 90 add up.
        Assert.Equal(180f, centred.Transform.LocalEulerAngles.Y, 3);

        var fixedRect = Make<BossRect3>("RectOuter", "RectInter");
        (fixedRect.length, fixedRect.width, fixedRect.deltaAngle, fixedRect.position) = (6, 2, 90, new Vector3(0, 0, 5));
        fixedRect.Reset();
        // Without an entity, the yaw comes from deltaAngle alone and position marks the near end;
        // the centre is half of 6 further along +X.
        AssertNear(new Vector3(3, 0, 5), fixedRect.Transform.Position, "near end at the point");

        Steps(2);
        // This kind scales its depth as well, 5 to 2.5, and stays centred, unlike the other two
        // rectangles, which grow in length only.
        AssertNear(new Vector3(1, 2, 2.5f), centred.m_transInter!.LocalScale, "grown from the centre in all three");
        AssertNear(new Vector3(2, 3, 5), fixedRect.m_transInter!.LocalScale, "half length");
        // At half time the inner decal is 3 long, so its centre is 1.5 from the near end.
        AssertNear(new Vector3(1.5f, 0, 5), fixedRect.m_transInter.Position, "from the near end");
        AssertNear(new Vector3(1, 2, 5), ahead.m_transInter!.LocalScale, "half length");
    }

    [Fact]
    public void The_ring_fills_its_inner_decal_through_the_shader_radii()
    {
        var ring = Make<BossCircular>("RingOuter", "RingInter");
        (ring.ringInterRadius, ring.ringOutRadius) = (2, 4);
        // The radii reach the materials in Reset itself, so the values below are read before any
        // frame has run.
        ring.Reset();
        var outer = ring.m_meshRendererOuter!.OwnMaterial!;
        var inner = ring.m_meshRendererInter!.OwnMaterial!;
        // Radii are given to the shader as fractions of the decal's size, twice the outer radius:
        // 2 / 8 and 4 / 8.
        Assert.Equal((0.25f, 0.5f), (outer.GetFloat("_HollowInRadius"), outer.GetFloat("_HollowOutRadius")));
        // The inner decal starts with both radii equal, an empty ring, and fills by moving its
        // outer radius from 0.25 to 0.5.
        Assert.Equal((0.25f, 0.25f), (inner.GetFloat("_HollowInRadius"), inner.GetFloat("_HollowOutRadius")));
        AssertNear(new Vector3(8, 8, 5), ring.m_transInter!.LocalScale, "both decals full size");
        // The shared material is untouched: other rings keep their own values.
        Assert.False(ring.m_meshRendererOuter.Material!.HasProperty("_HollowInRadius"));

        Steps(2);
        // Half of the way from 0.25 to 0.5.
        Assert.Equal(0.375f, inner.GetFloat("_HollowOutRadius"), 4);
        Steps(3);
        Assert.Equal(0.5f, inner.GetFloat("_HollowOutRadius"), 4);

        ring.isStatic = true;
        ring.Reset();
        // An ordinary Reset would have put this back to 0.25; a static ring is full without
        // waiting for a frame.
        Assert.Equal(0.5f, inner.GetFloat("_HollowOutRadius"));

        // A zero outer radius: an inner radius of 0, not infinity.
        ring.ringOutRadius = 0;
        ring.Reset();
        Assert.Equal(0f, outer.GetFloat("_HollowInRadius"));
    }

    [Fact]
    public void Hiding_zeroes_the_decals_and_showing_again_continues_the_fill()
    {
        var ring = Make<BossRing>("RingOuter", "RingInter");
        ring.ringRadius = 1;
        ring.Reset();
        Steps(1);
        // Disabling clears the scales at once, without a frame in between.
        ring.Enabled = false;
        AssertNear(Vector3.Zero, ring.m_transOuter!.LocalScale, "hidden outer");
        AssertNear(Vector3.Zero, ring.m_transInter!.LocalScale, "hidden inner");
        // Frames while disabled must not count. One frame ran before and one runs after, so the
        // fill is at half of the diameter 2; had these two counted, it would be full.
        Steps(2);
        ring.Enabled = true;
        Steps(1);
        AssertNear(new Vector3(1, 1, 5), ring.m_transInter.LocalScale, "continued at half");
    }

    /// <summary>
    /// Dividing the elapsed time by 0 or NaN could put NaN into the scales, and a negative time
    /// would never be reached by counting up.
    /// </summary>
    public static TheoryData<float> InstantFillTimes => new() { 0f, float.NaN, -1f };

    [Theory]
    [MemberData(nameof(InstantFillTimes))]
    public void A_fill_time_of_zero_or_not_a_number_is_full_at_once(float fillTime)
    {
        var ring = Make<BossRing>("RingOuter", "RingInter");
        ring.fillTime = fillTime;
        ring.Reset();
        Steps(1);
        AssertNear(new Vector3(2, 2, 5), ring.m_transInter!.LocalScale, "full");
        // A NaN left in the elapsed time would survive each later addition, so a correct scale
        // alone is not enough.
        Assert.False(float.IsNaN(ring.m_elapsedTime));
    }

    [Fact]
    public void Reset_before_the_first_activation_works_and_a_missing_child_is_logged_once()
    {
        var ring = Make<BossRing>("RingOuter", "RingInter", active: false);
        ring.ringRadius = 3;
        // The node is still inactive, so Reset has to work without any activation before it, and
        // activating the node afterwards must not lose the settings.
        ring.Reset();
        ring.Node.SetActive(true);
        Steps(4);
        AssertNear(new Vector3(6, 6, 5), ring.m_transInter!.LocalScale, "filled");

        // The second child exists under another name, so only the lookup of RectInter fails.
        var broken = Make<BossRect3>("RectOuter", "Wrong");
        broken.Reset();
        Steps(3);
        // Reset and three frames all meet the missing child, but the error may appear once only.
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("\"RectInter\""));
        // Width and length were left at their default of 0, so only the depth of 5 shows that the
        // outer decal was still updated.
        AssertNear(new Vector3(0, 0, 5), broken.m_transOuter!.LocalScale, "the outer part still drawn");
    }
}
