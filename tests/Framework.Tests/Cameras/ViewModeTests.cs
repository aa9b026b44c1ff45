/*
 * Checks three camera modes of the rig: the bag view beside the player, the close-up that a
 * timeline drives along a track, and the wardrobe view that frames one part. BagRig, CloseupRig
 * and FashionRig build each mode on a child of the manager node, adding the body and virtual
 * camera before the mode component that works with them. The tests then call the mode's setters,
 * step frames and read the outcome from the follow node, the virtual camera and its body.
 */
using System.Numerics;
using Engine.Animation.Timelines;
using Engine.Core;
using Engine.Packages.VirtualCameras;

namespace Framework.Tests.Cameras;

public class ViewModeTests : CameraRigTest
{
    /// <summary>
    /// The waypoints are in the player's frame: ahead of it, to its right and behind it, 3 units
    /// away and 2 up. Path positions 0, 1 and 2 stand for them in turn.
    /// </summary>
    private const string TrackTemplate = """
        { "name": "CloseUpTrack", "components": [ { "type": "SmoothPath", "fields": { "Waypoints": [ [0, 2, 3], [3, 2, 0], [0, 2, -3] ] } } ] }
        """;

    /// <summary>
    /// Keys are [second, value]. Outside its keyed span a field holds the nearest key: the field of
    /// view stays at 25 after 1 s, and the dutch at 0 before 1 s.
    /// </summary>
    private const string TimelineJson = """
        { "length": 2, "outputs": [ { "name": "Closeup" } ],
          "tracks": [
            { "output": "Closeup", "component": "CloseupCamera", "field": "m_PathPosition", "keys": [ [0, 0], [2, 2] ] },
            { "output": "Closeup", "component": "CloseupCamera", "field": "m_FieldOfView", "keys": [ [0, 40], [1, 25] ] },
            { "output": "Closeup", "component": "CloseupCamera", "field": "m_dutch", "keys": [ [1, 0], [2, 12] ] }
          ] }
        """;

    private Node Child(string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(ManagerNode.Transform, false);
        return node;
    }

    private (BagViewCamera Bag, ThirdPersonFollow Body) BagRig()
    {
        var node = Child("BagViewCamera");
        var body = node.AddComponent<ThirdPersonFollow>();
        node.AddComponent<VirtualCamera>();
        var bag = node.AddComponent<BagViewCamera>();
        bag.bagXOffset = 1f;
        bag.bagYOffset = 0.5f;
        bag.rankXOffset = -2f;
        bag.rankYOffset = 1f;
        bag.rankCameraAnglesYOffset = 30f;
        return (bag, body);
    }

    [Fact]
    public void The_bag_view_faces_the_player_beside_its_mount_and_a_animated_view_change_is_damped_for_three_seconds()
    {
        BuildWorld(playerYaw: 90f); // the player faces +x; its right is -z
        var (bag, body) = BagRig();
        Assert.Equal(new Vector3(1, 1, 0), body.Damping);
        Frames(1);
        var follow = ManagerNode.Transform.Find(BagViewCamera.FollowTargetName)!;
        // The player's right is -z, so bagXOffset 1 becomes z -1, and the yaw is 90 + 180 = 270.
        // For Rank, the offset -2 becomes z +2 and the yaw 270 + 30 = 300.
        Near(Mount.Position + new Vector3(0, 0.5f, -1), follow.Position);
        Assert.Equal(270f, follow.EulerAngles.Y, 2);  // facing the player from the front

        bag.SetViewType(BagViewCamera.ViewType.Rank, false);
        Frames(1);
        Near(Mount.Position + new Vector3(0, 1, 2), follow.Position);
        Assert.Equal(300f, follow.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(1, 1, 0), body.Damping); // no animation: the current damping stays

        bag.SetViewType(BagViewCamera.ViewType.Bag, true);
        // 174 frames of 1/60 s end just inside the three seconds; 7 more make 181, about 3.02 s,
        // and the damping must then have dropped to zero.
        Frames(174); // 2.9 s
        Assert.Equal(new Vector3(1, 1, 0), body.Damping);
        Frames(7);
        Assert.Equal(Vector3.Zero, body.Damping);
    }

    [Fact]
    public void The_bag_view_does_nothing_while_the_player_has_no_mount()
    {
        BuildRig();
        MakePlayer(withMount: false);
        // The player is registered without a mount before the view is added. No follow node may
        // appear, since there is no mount to place it by.
        Manager.InitMainPlayer(Player, null);
        BagRig();
        Frames(3);
        Assert.Null(ManagerNode.Transform.Find(BagViewCamera.FollowTargetName));
    }

    private (CloseupCamera Closeup, VirtualCamera Camera, DollyBody Dolly, LookAtAim Aim, TimelinePlayer Player) CloseupRig()
    {
        var node = Child(CameraRigManager.CloseupCameraName);
        var dolly = node.AddComponent<DollyBody>();
        var aim = node.AddComponent<LookAtAim>();
        var camera = node.AddComponent<VirtualCamera>();
        // Set before CloseupCamera is added, because that component takes its starting
        // m_FieldOfView from the lens; the first close-up test expects 50 there.
        camera.Lens.FieldOfView = 50f;
        var player = node.AddComponent<TimelinePlayer>();
        var closeup = node.AddComponent<CloseupCamera>();
        return (closeup, camera, dolly, aim, player);
    }

    [Fact]
    public void The_close_up_places_its_track_on_the_player_and_its_timeline_drives_path_position_field_of_view_and_dutch()
    {
        BuildWorld(playerYaw: 90f);
        Player.Position = new Vector3(5, 0, 0);
        var (closeup, camera, dolly, _, _) = CloseupRig();
        Assert.Equal(50f, closeup.m_FieldOfView);
        Manager.SwitchSceneCamera(CameraType.Closeup);
        closeup.SetTrackInfo(NodeTemplate.Parse(TrackTemplate, "CloseUpTrack"), TimelineAsset.Parse("CloseUp", TimelineJson));

        var track = closeup.TrackGo!;
        Assert.Same(Player, track.Transform.Parent);
        Assert.Same(Mount, camera.LookAt);
        Assert.Same(track.GetComponent<SmoothPath>(), dolly.Path);

        // At 0, 1 and 2 s the three fields have their keyed values, and the lens and dolly follow them.
        (int Frames, float Position, float FieldOfView, float Dutch)[] keyed = [(0, 0f, 40f, 0f), (50, 1f, 25f, 0f), (50, 2f, 25f, 12f)];
        // 50 frames of 0.02 s make one second. The row with 0 frames is checked straight after
        // SetTrackInfo, so the timeline's first values must reach the fields before a frame runs.
        foreach (var (frames, position, fieldOfView, dutch) in keyed)
        {
            if (frames > 0) Frames(frames, 0.02);
            Assert.Equal(position, closeup.m_PathPosition, 2);
            Assert.Equal(fieldOfView, closeup.m_FieldOfView, 1);
            Assert.Equal(dutch, closeup.m_dutch, 1);
            if (frames == 0) continue; // the lens takes the fields in the rig's frame step
            Assert.Equal(closeup.m_FieldOfView, camera.Lens.FieldOfView);
            Assert.Equal(closeup.m_dutch, camera.Lens.Dutch);
        }
        // Position 2 is the track's last waypoint (0, 2, -3), in the player's frame (at (5, 0, 0), facing +x): (2, 2, 0).
        Frames(1);
        Near(new Vector3(2, 2, 0), camera.Pose.Position, 0.02f);
        Near(new Vector3(2, 2, 0), MainCamera.Transform.Position, 0.02f);
    }

    [Fact]
    public void Switching_the_close_up_off_destroys_its_track_zeroes_the_offsets_and_a_second_track_replaces_the_first()
    {
        BuildWorld();
        var (closeup, camera, dolly, aim, player) = CloseupRig();
        var template = NodeTemplate.Parse(TrackTemplate, "CloseUpTrack");
        var timeline = TimelineAsset.Parse("CloseUp", TimelineJson);
        closeup.SetTrackInfo(template, timeline);
        var first = closeup.TrackGo!;
        // The second call must replace the first track, or tracks would pile up under the player.
        // The old node is checked after a frame, which gives its destruction time to take effect.
        closeup.SetTrackInfo(template, timeline);
        Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, Player.Node.GetComponentsInChildren<SmoothPath>().Count);

        // Non-zero offsets and a partly run timeline let the checks tell zeroed offsets and kept
        // field values from the starting state.
        dolly.PathOffset = aim.TrackedObjectOffset = Vector3.One;
        Frames(10, 0.02);
        var shown = (closeup.m_PathPosition, closeup.m_FieldOfView, closeup.m_dutch);
        var track = closeup.TrackGo!;
        closeup.SetEnable(false);
        Frames(1);
        Assert.True(track.IsDestroyed);
        Assert.Null(closeup.TrackGo);
        Assert.Equal((Vector3.Zero, Vector3.Zero, false, 0.0), (dolly.PathOffset, aim.TrackedObjectOffset, player.IsPlaying, player.Time));
        Assert.False(camera.Enabled);

        // Back on: the last values are shown until a new track is set.
        closeup.SetEnable(true);
        // The timeline was stopped and does not overwrite the fields, while the lens goes on
        // taking its value from them.
        Frames(5);
        Assert.Equal(shown, (closeup.m_PathPosition, closeup.m_FieldOfView, closeup.m_dutch));
        Assert.Equal(shown.m_FieldOfView, camera.Lens.FieldOfView);
    }

    [Fact]
    public void A_track_without_a_main_player_or_a_smooth_path_is_refused_and_the_rig_stays_as_it_was()
    {
        BuildRig();
        var (closeup, _, dolly, _, player) = CloseupRig();
        var timeline = TimelineAsset.Parse("CloseUp", TimelineJson);
        closeup.SetTrackInfo(NodeTemplate.Parse(TrackTemplate, "CloseUpTrack"), timeline);
        Assert.Null(closeup.TrackGo);
        Assert.True(Log.Contains("no main player"));

        MakePlayer();
        Manager.InitMainPlayer(Player, null);
        closeup.SetTrackInfo(NodeTemplate.Parse(TrackTemplate, "CloseUpTrack"), timeline);
        var good = closeup.TrackGo!;
        // A template without a path must not cost the rig its working track: the earlier track,
        // the dolly's path and the running timeline survive, and no "Bare" node is left in the
        // scene.
        closeup.SetTrackInfo(NodeTemplate.Parse("""{ "name": "Bare" }""", "Bare"), timeline);
        Frames(1);
        Assert.True(Log.Contains("\"Bare\" has no smooth path"));
        Assert.Same(good, closeup.TrackGo);
        Assert.True(good.IsAlive);
        Assert.Null(Node.FindByName("Bare"));
        Assert.Same(good.GetComponent<SmoothPath>(), dolly.Path);
        Assert.True(player.IsPlaying);
    }

    private (FashionViewCamera Fashion, VirtualCamera Camera, FramingBody Body) FashionRig(int entries = 6)
    {
        var node = Child(CameraRigManager.FashionViewCameraName);
        var body = node.AddComponent<FramingBody>();
        var camera = node.AddComponent<VirtualCamera>();
        camera.Lens.Orthographic = true;
        var fashion = node.AddComponent<FashionViewCamera>();
        // Entry i has size 1 + i and a height offset of i, so a result can be traced to its entry:
        // Suit reads entry 0 (size 1, offset 0) and Hair entry 2 (offset 2).
        for (int i = 0; i < entries; i++)
            fashion.argsList.Add(new FashionViewCamera.Args { size = 1f + i, positionOffset = new Vector3(0, i, 0) });
        return (fashion, camera, body);
    }

    [Fact]
    public void The_wardrobe_view_blends_its_orthographic_size_to_the_part_and_glides_only_after_the_first_part()
    {
        BuildWorld();
        var (fashion, camera, body) = FashionRig();
        fashion.SetEnable(false);
        Frames(1);
        // The part is chosen while the view is off. Enabling it must keep that position and start
        // with zero damping, so that the camera does not sweep in from elsewhere.
        fashion.SetPart(FashionViewCamera.PartType.Suit, new Vector3(2, 1, 0), true);
        fashion.SetEnable(true);
        Assert.Equal(Vector3.Zero, body.Damping);
        var follow = ManagerNode.Transform.Find(FashionViewCamera.FollowTargetName)!;
        Assert.Same(follow, camera.Follow);
        Near(new Vector3(2, 1, 0), fashion.Transform.Position);

        // Size 5 toward the suit's 1 at clamp01(dt × 3) of the gap per frame.
        float size = camera.Lens.OrthographicSize;
        // The size goes 5, 3.8, 2.96, 2.372: the share is taken of the remaining gap, so equal
        // frames make shrinking steps. Without the clamp, the one-second frame below would use a
        // share of 3 and overshoot.
        for (int i = 0; i < 3; i++)
        {
            Frames(1, 0.1);
            size += (1f - size) * 0.3f;
            Assert.Equal(size, camera.Lens.OrthographicSize, 4);
        }
        Frames(1, 1.0); // a long frame lands on the size
        Assert.Equal(1f, camera.Lens.OrthographicSize, 4);

        fashion.SetPart(FashionViewCamera.PartType.Hair, new Vector3(2, 1, 0), false);
        Assert.Equal(Vector3.One, body.Damping);
        Frames(1);
        // Hair's offset lifts (2, 1, 0) to (2, 3, 0). The follow node is there after one frame;
        // the glide comes from the body's damping.
        Near(new Vector3(2, 3, 0), follow.Position);

        // Off and on again: the follow node is made anew and the part is the suit again.
        fashion.SetEnable(false);
        Frames(1);
        Assert.True(follow.IsDestroyed);
        fashion.SetEnable(true);
        Assert.Equal(FashionViewCamera.PartType.Suit, fashion.CurPartType);
        var again = ManagerNode.Transform.Find(FashionViewCamera.FollowTargetName)!;
        Assert.NotSame(follow, again);
    }

    [Fact]
    public void A_part_missing_from_the_wardrobe_list_is_logged_once_and_its_step_skipped()
    {
        BuildWorld();
        var (fashion, camera, _) = FashionRig(entries: 2);
        // Two entries leave Weapon without one. Five frames run in that state, yet just one error
        // may be logged and the size must not move.
        fashion.SetPart(FashionViewCamera.PartType.Weapon, Vector3.Zero, true);
        float size = camera.Lens.OrthographicSize;
        Frames(5);
        Assert.Equal(size, camera.Lens.OrthographicSize);
        Assert.Single(Log.OfType(Engine.Core.LogType.Error), e => e.Condition.Contains("no entry for part Weapon"));
        // Another missing part gets an error of its own. The value 0 has no name in the enum, so
        // the message shows the number.
        fashion.SetPart((FashionViewCamera.PartType)0, Vector3.Zero, true);
        Frames(2);
        Assert.Single(Log.OfType(Engine.Core.LogType.Error), e => e.Condition.Contains("no entry for part 0"));
    }
}
