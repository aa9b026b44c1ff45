/*
 * Checks the manager that keeps follower transforms at a target plus an offset. AddFollowVo
 * registers a follower under a type and returns the id by which later calls address its record;
 * LateUpdate, called here by hand, then moves the followers. Type 0 simply keeps the offset, type
 * 1 stands off toward the camera and type 2 is scaled by its distance from the camera. The first
 * id must be 1, so the id test needs a manager that has handed out none.
 */
using System.Numerics;
using Engine.Core;

namespace Framework.Tests.Cameras;

public class TransformFollowManagerTests : CameraRigTest
{
    private readonly TransformFollowManager _manager;
    private readonly Transform _unit;

    public TransformFollowManagerTests()
    {
        _manager = TransformFollowManager.Instance;
        _unit = new Node("unit").Transform;
        Frames(1);
    }

    private Transform NewFollower() => new Node("bar").Transform;

    [Fact]
    public void Ids_rise_from_one_records_are_pooled_per_type_and_keep_their_distance_settings()
    {
        var a = NewFollower();
        Assert.Equal(1, _manager.AddFollowVo(2, a, _unit, true, 0, 1, 0));
        _manager.SetGameConstParam(1, 4f, 3f);
        _manager.RecoverFollowVo(1);
        _manager.RecoverFollowVo(1); // unknown now: nothing happens
        Assert.Equal(0, _manager.Count);

        // Only the record is reused; the ids go on rising. The unknown type below uses none up: it
        // returns 0, and the next id is 3.
        int id = _manager.AddFollowVo(2, a, _unit, true, 0, 1, 0);
        Assert.Equal(2, id);
        MainCamera.Transform.Position = new Vector3(0, 0, -10);
        _manager.LateUpdate();
        // The reused record kept 4 and 3: at distance about 10 the scale is d / far * 3 / 4.
        float d = Vector3.Distance(MainCamera.Transform.Position, a.Position);
        Assert.Equal(d / 200f * 0.75f, a.LocalScale.X, 5);

        Assert.Equal(0, _manager.AddFollowVo(7, a, _unit, true, 0, 1, 0));
        Assert.Contains(Errors, e => e.Contains("unknown follow type 7"));
        Assert.Equal(3, _manager.AddFollowVo(0, NewFollower(), _unit, false, 0, 0, 0));
    }

    [Fact]
    public void A_paused_follower_stays_where_it_is_and_resumes_on_the_next_update()
    {
        var bar = NewFollower();
        int id = _manager.AddFollowVo(0, bar, _unit, false, 1, 2, 3);
        _manager.LateUpdate();
        Near(new Vector3(1, 2, 3), bar.Position);
        _manager.SetFollowState(id, false);
        _unit.Position = new Vector3(10, 0, 0);
        _manager.LateUpdate();
        Near(new Vector3(1, 2, 3), bar.Position);
        _manager.SetFollowState(id, true);
        _manager.LateUpdate();
        Near(new Vector3(11, 2, 3), bar.Position);

        // Skipping is not removal: Count stays at 1 after the target is gone.
        EngineObject.DestroyImmediate(_unit.Node); // a dead target leaves its record skipped
        _manager.LateUpdate();
        Near(new Vector3(11, 2, 3), bar.Position);
        Assert.Equal(1, _manager.Count);
    }

    [Fact]
    public void A_health_bar_stands_toward_the_camera_at_the_offset_height_and_faces_it()
    {
        MainCamera.Transform.Position = new Vector3(6, 8, 0);
        MainCamera.Transform.LookAt(Vector3.Zero);
        var bar = NewFollower();
        _manager.AddFollowVo(1, bar, _unit, true, 0, 2, 0);
        _manager.LateUpdate();
        // Toward the camera is (0.6, 0.8, 0): two units times its horizontal share, and two up.
        Near(new Vector3(1.2f, 2, 0), bar.Position);
        // Facing the camera means taking its own angles, not looking at its position from (1.2, 2,
        // 0).
        Near(MainCamera.Transform.EulerAngles, bar.EulerAngles, 1e-2f);
    }

    /// <summary>
    /// Below 1 the scale is d / 200, between the bends it is held at 1 / 200, and beyond them it is
    /// d / 200 × 1 / 2. At 2 both rules give 0.005, so the size does not jump; at 10 it is 0.025.
    /// </summary>
    [Theory]
    // distance from the camera, scale with the defaults (bends at 1 and 2, far plane 200)
    [InlineData(0.5f, 0.5f / 200f)]
    [InlineData(1.5f, 1f / 200f)]
    [InlineData(2f, 1f / 200f)]
    [InlineData(10f, 10f / 400f)]
    public void The_scale_follows_the_distance_with_a_flat_stretch_between_the_bends(float distance, float scale)
    {
        MainCamera.Transform.Position = new Vector3(0, 0, -distance);
        var bar = NewFollower();
        _manager.AddFollowVo(2, bar, _unit, false, 0, 0, 0);
        _manager.LateUpdate();
        Assert.Equal(scale, bar.LocalScale.X, 6);
        Assert.Equal(bar.LocalScale, new Vector3(scale));
    }

    [Fact]
    public void A_first_bend_of_zero_is_refused_and_without_a_camera_nothing_moves()
    {
        var bar = NewFollower();
        int id = _manager.AddFollowVo(2, bar, _unit, false, 0, 1, 0);
        // The first value is a divisor, like the 4 in "3 / 4" above, so zero would make the scale
        // infinite. After the refusal the record must still give a finite, positive scale.
        _manager.SetGameConstParam(id, 0f, 1f);
        Assert.Contains(Errors, e => e.Contains("refused"));
        MainCamera.Transform.Position = new Vector3(0, 0, -10);
        _manager.LateUpdate();
        Assert.True(float.IsFinite(bar.LocalScale.X) && bar.LocalScale.X > 0f);

        EngineObject.DestroyImmediate(MainCamera.Node);
        _unit.Position = new Vector3(5, 0, 0);
        _manager.LateUpdate();
        Assert.Equal(0f, bar.Position.X);
        Assert.Null(_manager.MainCamera);
    }
}
