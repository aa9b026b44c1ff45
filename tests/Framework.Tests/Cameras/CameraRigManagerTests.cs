/*
 * Checks the rig manager's registry and switching, the timed impulse sequence and the camera shake
 * by running host frames and reading state afterwards. Nodes whose fields a creation step reads
 * are built inactive, filled in and then activated; the first frame runs the start steps.
 * Recording rigs write their switches to their own call list and to one static order log, which
 * must be cleared between the cases being compared. The waiting loops have a frame limit, so a
 * sequence that does not end fails an assertion instead of hanging.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.VirtualCameras;

namespace Framework.Tests.Cameras;

public class CameraRigManagerTests : CameraRigTest
{
    private RecordingRig Rig(string name, Transform? parent = null)
    {
        var node = new Node(name);
        if (parent is not null) node.Transform.SetParent(parent, false);
        return node.AddComponent<RecordingRig>();
    }

    /// <summary>A shake on a virtual camera's lens, made so that its creation step reads the rest field of view.</summary>
    private static (CameraShake Shake, VirtualCamera Camera) NewShake(float fieldOfView)
    {
        var vc = new Node("vc").AddComponent<VirtualCamera>();
        vc.Lens.FieldOfView = fieldOfView;
        var node = new Node("shake");
        // While the node is inactive the creation step is held back; on an active node it would
        // run inside AddComponent, before the virtual camera is assigned.
        node.SetActive(false);
        var shake = node.AddComponent<CameraShake>();
        shake.virtualCamera = vc;
        node.SetActive(true);
        return (shake, vc);
    }

    /// <summary>
    /// Registers four rigs by three routes: fashion and close-up are children the manager finds by
    /// their names, the bag rig goes in through its field, and the free one is put into the
    /// dictionary after activation. The caller must run a frame to get the start step.
    /// </summary>
    private (RecordingRig Free, RecordingBagRig Bag, RecordingRig Fashion, RecordingRig Closeup) FourRigs()
    {
        ManagerNode = new Node("CameraRigManager");
        ManagerNode.SetActive(false);
        Manager = ManagerNode.AddComponent<CameraRigManager>();
        var fashion = Rig(CameraRigManager.FashionViewCameraName, ManagerNode.Transform);
        var closeup = Rig(CameraRigManager.CloseupCameraName, ManagerNode.Transform);
        var bagNode = new Node("Bag");
        bagNode.Transform.SetParent(ManagerNode.Transform, false);
        var bag = bagNode.AddComponent<RecordingBagRig>();
        Manager.bagViewCamera = bag;
        ManagerNode.SetActive(true);
        // The free-look slot holds the real camera; a recording stand-in sits beside it in the registry.
        var free = Rig("Free");
        Manager.cameraRigDic[CameraType.Free] = free;
        return (free, bag, fashion, closeup);
    }

    [Fact]
    public void The_start_step_leaves_only_the_free_rig_on_and_switching_turns_exactly_one_on()
    {
        var (free, bag, fashion, closeup) = FourRigs();
        Frames(1);
        Assert.Equal(["Free on", "Bag off", FashionViewCameraOff, CloseupCameraOff], RecordingRig.Order);
        Assert.Equal(CameraType.Free, Manager.GetCameraType());

        (CameraType Type, bool[] OnFreeBagFashionCloseup)[] cases =
        [
            (CameraType.Bag, [false, true, false, false]),
            (CameraType.Fashion, [false, false, true, false]),
            (CameraType.Closeup, [false, false, false, true]),
            (CameraType.None, [false, false, false, false]),
        ];
        foreach (var (type, on) in cases)
        {
            RecordingRig.Order.Clear();
            Manager.SwitchSceneCamera(type);
            Assert.Equal(type, Manager.GetCameraType());
            Assert.Equal(on, new[] { free.Calls[^1], bag.Calls[^1], fashion.Calls[^1], closeup.Calls[^1] });
            // Cuts the on or off suffix at the last space, so "Bag off" becomes "Bag" and just the
            // order of visits is compared. Here the close-up comes before the fashion rig, unlike
            // in the start step.
            Assert.Equal(["Free", "Bag", CameraRigManager.CloseupCameraName, CameraRigManager.FashionViewCameraName],
                RecordingRig.Order.Select(o => o[..o.LastIndexOf(' ')]));
        }

        // Enabling a rig directly switches it without touching the current type, which is still
        // None from the last case.
        Manager.EnableCamera(CameraType.Bag, true);
        Assert.True(bag.Calls[^1]);
        Assert.Equal(CameraType.None, Manager.GetCameraType());
        Assert.Same(bag, Manager.GetCameraRig(CameraType.Bag));
    }

    private const string FashionViewCameraOff = CameraRigManager.FashionViewCameraName + " off";
    private const string CloseupCameraOff = CameraRigManager.CloseupCameraName + " off";

    [Fact]
    public void A_bare_manager_registers_no_rigs_and_the_player_set_up_reports_what_is_missing()
    {
        var manager = CameraRigManager.Instance;
        Assert.Equal("CameraRigManager", manager.Name);
        Assert.Null(manager.freeLookCamera);
        Assert.Empty(manager.cameraRigDic);
        Frames(1); // its start step switches nothing
        // The type is recorded even when no rig is registered for it, while looking up a missing
        // rig throws.
        manager.SwitchSceneCamera(CameraType.Bag);
        Assert.Equal(CameraType.Bag, manager.GetCameraType());
        Assert.Throws<KeyNotFoundException>(() => manager.GetCameraRig(CameraType.Free));
        Assert.Throws<KeyNotFoundException>(() => manager.GetCameraRig(CameraType.None));

        MakePlayer(withMount: false);
        manager.InitMainPlayer(Player, null);
        Assert.Same(Player, manager.mainPlayer);
        Assert.Null(manager.followTarget_3rd);
        Assert.Contains("模型没有相机挂点，请配置", Errors);

        // Emptied so that the checks below see messages from the later calls alone; the final null
        // player then accounts for the single error.
        Log.Clear();
        var boss = new Node("Boss").Transform; // no mount: no message
        MakePlayer();
        manager.InitMainPlayer(Player, boss);
        Assert.Null(manager.secondTarget);
        Assert.Same(Mount, manager.followTarget_3rd);
        Assert.Empty(Errors);
        manager.InitMainPlayer(Player, Player);
        Assert.Same(Mount, manager.secondTarget); // a second model with a mount gives its mount

        manager.InitMainPlayer(null, null);
        Assert.Null(manager.mainPlayer);
        Assert.Null(manager.followTarget_3rd);
        Assert.Single(Errors);
    }

    /// <summary>
    /// With 0.2 s between events the second is due at 0.23 s and falls on the 0.24 s frame. A hold
    /// of 0.4 s adds two events to the counted one, as 0.4 / 0.2 = 2. With no duration a hold of
    /// 0.1 s goes 0.07, 0.04, 0.01, -0.02, which adds four to the counted one and makes five.
    /// </summary>
    [Theory]
    // count, hold, time: the event times after the start, in a run of 0.03 s frames
    [InlineData(2, 0f, 0.2f, new[] { 0.03f, 0.24f })]
    [InlineData(1, 0.4f, 0.2f, new[] { 0.03f, 0.24f, 0.45f })]
    [InlineData(1, 0.1f, 0f, new[] { 0.03f, 0.06f, 0.09f, 0.12f, 0.15f })] // no duration: the hold runs down by the frame time
    public void An_impulse_sequence_raises_its_events_a_duration_apart_and_then_goes_inactive(int count, float hold, float time, float[] expected)
    {
        var impulse = new Node("impulse").AddComponent<CameraImpulse>();
        Frames(7, 0.03);
        float start = Time.TimeSinceStart;
        impulse.StartImpulse(new Vector3(0, -1, 0), count, time, hold);
        var times = new List<float>();
        float last = impulse.m_LastEventTime;
        for (int i = 0; i < 40 && impulse.Active; i++)
        {
            Frames(1, 0.03);
            // An event shows as a change of the last event time, so it can be dated no finer than
            // the frame.
            if (impulse.m_LastEventTime == last) continue;
            last = impulse.m_LastEventTime;
            times.Add(last - start);
        }
        Assert.False(impulse.Active);
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], times[i], 3);
        Assert.Equal(0, impulse.count);

        impulse.StartImpulse(Vector3.UnitY, 3, 0.2f, 0f);
        // Eight frames are 0.24 s, too few for three events 0.2 s apart, so the reset hits a
        // running sequence. It drops the live impulses, the count and the last event time but
        // keeps the duration.
        Frames(8, 0.03);
        Assert.True(CameraImpulses.ActiveCount > 0);
        impulse.ResetImpulse();
        Assert.Equal(0, CameraImpulses.ActiveCount);
        Assert.False(impulse.Active);
        Assert.Equal((0.2f, 0, 0f), (impulse.impulseDefinition.Duration, impulse.count, impulse.m_LastEventTime));
    }

    /// <summary>
    /// Frames are the legs run times the steps plus a finishing frame, and reversing doubles the
    /// legs. Three legs of 0.1 s with reverse give 3 x 2 x (5 + 1) = 36; a leg of 0.01 s is over
    /// after one step, so 1 + 1 = 2.
    /// </summary>
    [Theory]
    // leg time, size, legs asked, reverse: frames (at 0.02 s) until it ends, legs run
    [InlineData(0.01f, 0.95f, 1, false, 2)]
    [InlineData(0.1f, 0.9f, 1, true, 12)] // two legs of five steps and a finishing frame each
    [InlineData(0.1f, 1.1f, 3, true, 36)]
    [InlineData(0f, 0.9f, 2, true, 4)] // no leg time: each leg finishes in its first frame
    public void A_shake_runs_its_legs_and_leaves_the_leg_count_as_set(float legTime, float size, int legs, bool reverse, int framesToEnd)
    {
        var (shake, vc) = NewShake(50f);
        Assert.Equal(50f, shake.fov);

        (shake.ShakeTime, shake.ShakeSize, shake.ShakeTimes, shake.NeedReverse, shake.isShake) = (legTime, size, legs, reverse, true);
        float lowest = 50f, highest = 50f;
        int frames = 0;
        while (shake.isShake && frames < 200)
        {
            Frames(1, 0.02);
            frames++;
            lowest = MathF.Min(lowest, vc.Lens.FieldOfView);
            highest = MathF.Max(highest, vc.Lens.FieldOfView);
        }
        Assert.Equal(framesToEnd, frames);
        Assert.Equal(legs, shake.ShakeTimes);
        Assert.Equal(50f, vc.Lens.FieldOfView, 3);
        // Each leg out reaches the pulse (a step may pass it within a frame).
        if (size < 1) Assert.True(lowest <= 50f * size + 1e-3f, $"lowest {lowest}");
        else Assert.True(highest >= 50f * size - 1e-3f, $"highest {highest}");

        // Shaking again runs the same number of legs: the count did not grow.
        shake.isShake = true;
        int again = 0;
        while (shake.isShake && again < 200)
        {
            Frames(1, 0.02);
            again++;
        }
        Assert.Equal(framesToEnd, again);
    }

    [Theory]
    [InlineData(0.9f, 2, 2)]
    [InlineData(1.2f, 1, 1)]
    public void The_smooth_shake_springs_to_the_pulse_and_back_to_rest_for_each_leg(float size, int legs, int expectedLegs)
    {
        var (shake, vc) = NewShake(40f);
        shake.Enabled = false; // scripts call the smooth variant themselves; the linear one stays out
        (shake.ShakeTime, shake.ShakeSize, shake.ShakeTimes) = (0.1f, size, legs);
        shake.isShake = true;
        int rests = 0, frames = 0;
        while (shake.isShake && frames++ < 500)
        {
            Frames(1, 0.02);
            shake.StartShake2();
            // Rest is compared exactly: a leg ends by landing on 40 for one frame, and in between
            // the lens must stay on the pulse's side, below 40 towards 36 for size 0.9 or above it
            // towards 48 for 1.2. Counting the exact hits therefore counts the legs.
            if (vc.Lens.FieldOfView == 40f) rests++;
            else Assert.True(size < 1 ? vc.Lens.FieldOfView < 40f : vc.Lens.FieldOfView > 40f);
        }
        Assert.Equal(expectedLegs, rests);
        Assert.False(shake.isShake);
        Assert.Equal(40f, vc.Lens.FieldOfView);
    }
}
