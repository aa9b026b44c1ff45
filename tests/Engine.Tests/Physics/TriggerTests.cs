/*
 * Checks trigger contacts end to end: a test builds colliders, adds ContactLog handlers through
 * Listen, runs frames on the host and compares the journal with the exact lines it expects. All
 * handlers of a test write to one list, so the order of the lines is the order in which they were
 * told. FixedStep empties that list before and after its step, which is why each expected list
 * holds the events of one step only. Contacts that persist produce no lines, so a test sees only
 * changes between one fixed step and the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsFixtures;

namespace Engine.Tests.Physics;

/// <summary>Writes the trigger contacts its node hears to a journal shared by the test.</summary>
public sealed class ContactLog : Behaviour, ITriggerHandler
{
    /// <summary>
    /// Starts as a private list, so a handler added without Listen still works; Listen swaps in the
    /// test's list, which lets lines from several nodes interleave in delivery order.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// When set, enter notifications fail after they are journaled; exit notifications are
    /// unaffected.
    /// </summary>
    public bool Throws;

    public void OnTriggerEnter(Collider other)
    {
        // The suffix records whether the other collider was still alive at delivery, which is how
        // the tests tell a destroyed partner from one that was merely disabled or moved away.
        Journal.Add($"{Node.Name} enter {other.Name}{(other.IsAlive ? "" : " (destroyed)")}");
        // Thrown after the journal entry, so a failing handler still shows that it was called.
        if (Throws) throw new InvalidOperationException("handler failed");
    }

    public void OnTriggerExit(Collider other) =>
        Journal.Add($"{Node.Name} exit {other.Name}{(other.IsAlive ? "" : " (destroyed)")}");
}

public class TriggerTests : EngineTest
{
    /// <summary>One fixed step per frame.</summary>
    private const double FixedFrame = 0.02;

    /// <summary>
    /// Shared by every handler that Listen creates in this test.
    /// </summary>
    private readonly List<string> _journal = new();

    private ContactLog Listen(Component c) => Listen(c.Node);

    /// <summary>
    /// Each call adds another ContactLog, even on a node that has one, so a node listened to twice
    /// journals each of its events twice.
    /// </summary>
    private ContactLog Listen(Node node)
    {
        var log = node.AddComponent<ContactLog>();
        log.Journal = _journal;
        return log;
    }

    /// <summary>
    /// Gives the collider's own node a body and hands the collider back with its static type, so
    /// the call can wrap a Box or Sphere expression.
    /// </summary>
    private static T WithBody<T>(T collider) where T : Collider
    {
        collider.Node.AddComponent<KinematicBody>();
        return collider;
    }

    /// <summary>Runs one fixed step and returns what the handlers heard in it.</summary>
    private List<string> FixedStep()
    {
        _journal.Clear();
        Host.Step(FixedFrame);
        // Copied before the clear below, because the returned list would otherwise be emptied with
        // the journal.
        var heard = _journal.ToList();
        _journal.Clear();
        return heard;
    }

    /// <summary>
    /// Moves a sphere of radius 0.5 through a box reaching from x = -1 to 1, one fixed step per
    /// position. At x = -1.8 the sphere ends at -1.3 and misses; the next position, -1.4, is the
    /// first contact. At 1.4 its near side is at 0.9 and still inside, so the exit comes at 1.8.
    /// </summary>
    [Fact]
    public void A_body_entering_and_leaving_a_trigger_is_reported_once_each_way_to_both_sides()
    {
        var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
        trigger.IsTrigger = true;
        Listen(trigger);
        var body = WithBody(Sphere(new Vector3(-3, 0, 0), 0.5f, "body"));
        Listen(body);

        var heard = new List<(float X, List<string> Events)>();
        // The bound lies slightly above 3 because repeated adding of 0.4f accumulates rounding
        // error, and the last position could otherwise be dropped.
        for (float x = -3f; x <= 3.01f; x += 0.4f)
        {
            body.Transform.Position = new Vector3(x, 0, 0);
            heard.Add((x, FixedStep()));
        }

        var reported = heard.Where(h => h.Events.Count > 0).ToList();
        // Two steps with events out of sixteen: the steps spent inside the box must stay silent.
        Assert.Equal(2, reported.Count);
        Near(-1.4f, reported[0].X); // the sphere reaches -0.9, inside the box's face at -1
        Assert.Equal(["trigger enter body", "body enter trigger"], reported[0].Events);
        Near(1.8f, reported[1].X); // the sphere's near side at 1.3 has left the box
        Assert.Equal(["trigger exit body", "body exit trigger"], reported[1].Events);
    }

    /// <summary>
    /// Splits one fixed step over two frames. The journal is read directly here, since FixedStep
    /// would always run a whole step and clear the list.
    /// </summary>
    [Fact]
    public void Contacts_are_found_on_fixed_steps_only()
    {
        var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
        trigger.IsTrigger = true;
        Listen(trigger);
        var body = WithBody(Sphere(new Vector3(0, 5, 0), 0.5f, "body"));
        // Uses up a full fixed step while the body is still 5 units above the trigger, so the time
        // added below starts from an even step.
        Host.Step(FixedFrame);

        body.Transform.Position = Vector3.Zero;
        Host.Step(0.005); // too short for a fixed step
        Assert.Empty(_journal);
        // 0.005 and 0.015 together make the 0.02 of one fixed step, so the contact is found in
        // this frame.
        Host.Step(0.015);
        Assert.Equal(["trigger enter body"], _journal);
    }

    public static TheoryData<bool, bool, bool, bool, bool, bool> Pairs => new()
    {
        // trigger A, body A, trigger B, body B, B shares A's body, reported
        { true, false, false, true, false, true }, // a trigger volume senses a body
        { true, true, false, false, false, true }, // a trigger with a body senses static colliders
        { true, false, true, true, false, true }, // a trigger senses a trigger with a body
        { true, false, false, false, false, false }, // nothing moves: nobody looks
        { false, true, false, true, false, false }, // two solids: no trigger, no report
        { true, true, false, false, true, false }, // parts of one body do not sense each other
    };

    /// <summary>
    /// The box and the sphere overlap in every row, so only the trigger flags and bodies decide the
    /// result. Only a listens, which leaves at most one line to expect.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void Contacts_need_a_trigger_and_a_body_on_one_side_and_two_different_bodies(
        bool triggerA, bool bodyA, bool triggerB, bool bodyB, bool sameBody, bool reported)
    {
        var a = Box(Vector3.Zero, new Vector3(2, 2, 2), "a");
        a.IsTrigger = triggerA;
        if (bodyA) a.Node.AddComponent<KinematicBody>();
        var b = Sphere(new Vector3(0.5f, 0, 0), 0.5f, "b");
        b.IsTrigger = triggerB;
        if (bodyB) b.Node.AddComponent<KinematicBody>();
        // With no body of its own in that row, b gets its body from its new parent a, so both
        // colliders belong to the same one.
        if (sameBody) b.Transform.SetParent(a.Transform);
        Listen(a);

        Assert.Equal(reported ? ["a enter b"] : [], FixedStep());
    }

    /// <summary>
    /// Still shape, moving shape, position and euler angles of the moving one, and whether they
    /// touch. Distances sit just either side of contact. The sphere at (1.4, 1.4) is 0.57 from the
    /// box's edge, more than its radius of 0.5. The cube turned by 45 degrees reaches 0.71 along x,
    /// so from 1.6 it gets to 0.89, inside the face at 1; unturned it would stop at 1.1. The
    /// diamond's face is 1 from the centre along the diagonal: a cube at (1.3, 1.3) is 1.84 away,
    /// and its corner stops at 1.13.
    /// </summary>
    public static TheoryData<string, string, Vector3, Vector3, bool> Shapes => new()
    {
        { "box", "sphere", new Vector3(1.4f, 0, 0), default, true },
        { "box", "sphere", new Vector3(1.6f, 0, 0), default, false },
        { "box", "sphere", new Vector3(1.3f, 1.3f, 0), default, true }, // 0.42 from the box's edge
        { "box", "sphere", new Vector3(1.4f, 1.4f, 0), default, false }, // boxes overlap, shapes do not
        { "box", "cube", new Vector3(1.6f, 0, 0), new Vector3(0, 45, 0), true },
        { "diamond", "cube", new Vector3(1.0f, 0, 1.0f), default, true },
        { "diamond", "cube", new Vector3(1.3f, 0, 1.3f), default, false }, // boxes overlap, shapes do not
        { "capsule x", "capsule z", new Vector3(0, 0.9f, 0), default, true },
        { "capsule x", "capsule z", new Vector3(0, 1.1f, 0), default, false },
        { "capsule y", "sphere", new Vector3(0, 1.9f, 0), default, true },
        { "capsule y", "sphere", new Vector3(0.5f, 1.9f, 0.5f), default, false },
        { "capsule y", "cube", new Vector3(0.95f, 0, 0), default, true },
        { "quad", "sphere", new Vector3(0, 0, 0.4f), default, true },
        { "quad", "sphere", new Vector3(0.5f, 0.5f, -0.3f), default, true }, // either side touches
        { "quad", "sphere", new Vector3(0, 0, 0.6f), default, false },
        { "quad", "cube", new Vector3(1.6f, 0, 0), default, false },
        { "terrain", "sphere", new Vector3(0, 1.4f, 0), default, true },
        { "terrain", "sphere", new Vector3(0, 1.6f, 0), default, false },
        // Under the slope from x = 1 to x = 2, inside the field's box but wholly below its surface.
        { "terrain", "sphere", new Vector3(1.5f, 0.8f, 0), default, false },
        { "terrain", "capsule z", new Vector3(1.5f, 1.3f, 0), new Vector3(30, 0, 0), true },
    };

    /// <summary>
    /// Builds the pair by name, gives only the moving shape a body and runs a single fixed step.
    /// The shapes are placed where they stay, so one enter line or silence is the whole result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_touch_when_they_share_a_point_not_when_only_their_boxes_overlap(
        string still, string moving, Vector3 position, Vector3 euler, bool touch)
    {
        // A name not listed falls through to the terrain. Its 5 by 5 samples span 4 by 4 units
        // from x = -2, so sample 4 lies at x = 2 and the surface is at height 2 for x = 1.5. The
        // sphere at 0.8 there is 0.54 from the slope and misses; the capsule at 1.3 is 0.31 from
        // it and touches.
        Collider target = still switch
        {
            "box" => Box(Vector3.Zero, new Vector3(2, 2, 2), "target"),
            "diamond" => Box(Vector3.Zero, new Vector3(2, 2, 2), "target", new Vector3(0, 45, 0)),
            "capsule x" => Capsule(Vector3.Zero, 0.5f, 4f, CapsuleAxis.X, "target"),
            "capsule y" => Capsule(Vector3.Zero, 0.5f, 3f, CapsuleAxis.Y, "target"),
            "quad" => MeshShape(Vector3.Zero, QuadFacingBack(), "target"),
            // Flat at height 1, rising to 3 over its last column of cells (x from 1 to 2).
            _ => Terrain(new Vector3(-2, 0, -2), 5, 5, 4, 4, (x, _) => x == 4 ? 3f : 1f, "target"),
        };
        target.IsTrigger = true;
        Listen(target);
        // Any name other than sphere or cube gives the capsule along z; the sphere row takes no
        // rotation.
        Collider body = moving switch
        {
            "sphere" => Sphere(position, 0.5f, "body"),
            "cube" => Box(position, Vector3.One, "body", euler),
            _ => Capsule(position, 0.5f, 4f, CapsuleAxis.Z, "body", euler),
        };
        WithBody(body);

        Assert.Equal(touch ? ["target enter body"] : [], FixedStep());
    }

    /// <summary>
    /// Walks one overlapping pair through each way a contact can end without movement. After each
    /// reversible change the contact must be entered again, so every exit starts from a known
    /// touching state.
    /// </summary>
    [Fact]
    public void Disabling_deactivating_or_destroying_a_collider_ends_its_contacts_at_the_next_fixed_step()
    {
        var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
        trigger.IsTrigger = true;
        Listen(trigger);
        var body = WithBody(Sphere(Vector3.Zero, 0.5f, "body"));
        Listen(body);
        Assert.Equal(["trigger enter body", "body enter trigger"], FixedStep());

        body.Enabled = false; // the node stays active, so its own handler hears the exit too
        Assert.Equal(["trigger exit body", "body exit trigger"], FixedStep());
        body.Enabled = true;
        Assert.Equal(["trigger enter body", "body enter trigger"], FixedStep());

        // Unlike Enabled = false on the collider, this silences the ContactLog on the same node,
        // so only the trigger hears the exit.
        body.Node.SetActive(false); // its handler went inactive with it
        Assert.Equal(["trigger exit body"], FixedStep());
        body.Node.SetActive(true);
        Assert.Equal(["trigger enter body", "body enter trigger"], FixedStep());

        // Neither collider moves or goes inactive; the contact ends because two solids do not
        // report.
        trigger.IsTrigger = false;
        Assert.Equal(["trigger exit body", "body exit trigger"], FixedStep());
        trigger.IsTrigger = true;
        Assert.Equal(["trigger enter body", "body enter trigger"], FixedStep());

        EngineObject.Destroy(body.Node); // at the end of this frame, after its fixed step
        // The body is still alive while this fixed step runs, so nothing changes yet.
        Assert.Empty(FixedStep());
        // The exit is still delivered, with the destroyed collider as argument; its Name must
        // remain readable.
        Assert.Equal(["trigger exit body (destroyed)"], FixedStep());
        // The destroyed collider's contact was dropped with its exit and is not reported a second
        // time.
        Assert.Empty(FixedStep());
    }

    /// <summary>
    /// Covers the opposite direction of the destroy case, where the listening side survives, and
    /// then the loss of the body while both colliders stay in place.
    /// </summary>
    [Fact]
    public void Destroying_the_trigger_tells_the_body_and_removing_the_body_component_makes_the_collider_static()
    {
        var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
        trigger.IsTrigger = true;
        var body = WithBody(Sphere(Vector3.Zero, 0.5f, "body"));
        Listen(body);
        Assert.Equal(["body enter trigger"], FixedStep());

        // Takes effect at once, so the very next fixed step reports the exit, without the extra
        // silent step of a deferred Destroy.
        EngineObject.DestroyImmediate(trigger.Node);
        Assert.Equal(["body exit trigger (destroyed)"], FixedStep());

        var second = Box(Vector3.Zero, new Vector3(2, 2, 2), "second");
        second.IsTrigger = true;
        Assert.Equal(["body enter second"], FixedStep());
        // Disabling the component is enough: with no enabled body on either side, the pair stops
        // counting as a contact although the shapes still overlap.
        body.GetComponent<KinematicBody>()!.Enabled = false;
        Assert.Equal(["body exit second"], FixedStep());
    }

    /// <summary>
    /// The part has no body of its own and finds the one on its parent. Its own node is told first
    /// and the body's node second, and both hear the trigger as the other collider.
    /// </summary>
    [Fact]
    public void A_collider_below_a_body_reports_to_its_own_node_and_to_the_body_node()
    {
        var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
        trigger.IsTrigger = true;
        var unit = Place("unit", new Vector3(0, 0, 0), default);
        unit.AddComponent<KinematicBody>();
        Listen(unit);
        var part = Sphere(Vector3.Zero, 0.5f, "part");
        part.Transform.SetParent(unit.Transform, false);
        Listen(part);

        Assert.Same(unit.GetComponent<KinematicBody>(), part.Body);
        Assert.Equal(["part enter trigger", "unit enter trigger"], FixedStep());
    }

    /// <summary>
    /// The trigger node carries two handlers, the first of which throws. Both lines still appear,
    /// the body side is told as well, and the exception ends up in the log exactly once. The
    /// disabled handler on the body node adds no line.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_contact()
    {
        var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
        trigger.IsTrigger = true;
        Listen(trigger).Throws = true;
        Listen(trigger);
        var body = WithBody(Sphere(Vector3.Zero, 0.5f, "body"));
        Listen(body);
        var disabled = Listen(body);
        disabled.Enabled = false;

        Assert.Equal(["trigger enter body", "trigger enter body", "body enter trigger"], FixedStep());
        Assert.Single(Log.OfType(LogType.Exception));
    }

    /// <summary>
    /// Guards against hooking into the fixed step only once per process: after a reset the hook is
    /// gone, and a pair built later must install it again.
    /// </summary>
    [Fact]
    public void Triggers_work_again_after_the_engine_was_reset()
    {
        void BuildPair()
        {
            var trigger = Box(Vector3.Zero, new Vector3(2, 2, 2), "trigger");
            trigger.IsTrigger = true;
            Listen(trigger);
            WithBody(Sphere(Vector3.Zero, 0.5f, "body"));
        }

        BuildPair();
        Assert.Equal(["trigger enter body"], FixedStep());

        var host = new HeadlessHost(); // resets the engine, which clears the fixed-step hooks
        BuildPair();
        _journal.Clear();
        // Steps the new host directly, because FixedStep drives the fixture's Host.
        host.Step(FixedFrame);
        Assert.Equal(["trigger enter body"], _journal);
    }
}
