/*
 * Covers tweens that move, turn and scale transforms: world against local space, rotation paths,
 * relative loops, and what happens when the target is destroyed, killed by reference or null. Each
 * test makes nodes, starts tweens and advances the host in fixed steps, mostly quarter seconds,
 * then compares the transform with values worked out by hand. Motion checked partway is made
 * linear first, so that half the time means half the distance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.Tweens;

namespace Engine.Tests.Packages;

public class TransformTweenTests : EngineTest
{
    /// <summary>
    /// Compares by distance because stepped float arithmetic need not land exactly on the expected
    /// vector.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Must be applied before the first step. Under the default ease, OutQuad, half the time would
    /// already give three quarters of the way. Returning T keeps the concrete tween type for the
    /// caller.
    /// </summary>
    private static T Linear<T>(T tween) where T : Tween
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void World_and_local_position_tweens_move_under_a_moved_parent()
    {
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new Node("child");
        // Passing false keeps the child's local position at zero, so it moves to the parent's (10,
        // 0, 0) in world space.
        child.Transform.SetParent(parent.Transform, false);

        Linear(Tweens.LocalPosition(child.Transform, new Vector3(0, 4, 0), 1f));
        Host.Run(2, 0.25);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(new Vector3(10, 2, 0), child.Transform.Position);

        var other = new Node("other");
        var world = Linear(Tweens.Position(other.Transform, new Vector3(4, 0, 0), 1f));
        Host.Run(4, 0.25);
        Near(new Vector3(4, 0, 0), other.Transform.Position);
        // A finished tween is killed by default, yet its target can still be read.
        Assert.True(world.IsKilled);
        Assert.Same(other.Transform, world.Target);
    }

    [Fact]
    public void Rotation_turns_along_the_shortest_arc_and_euler_angles_turn_as_plain_numbers()
    {
        var shortest = new Node("shortest");
        shortest.Transform.EulerAngles = new Vector3(0, 350, 0);
        Linear(Tweens.Rotation(shortest.Transform, Rotations.FromEuler(0, 10, 0), 1f));

        var numeric = new Node("numeric");
        numeric.Transform.EulerAngles = new Vector3(0, 350, 0);
        Linear(Tweens.EulerAngles(numeric.Transform, new Vector3(0, 10, 0), 1f));

        Host.Run(2, 0.25);
        // From 350 to 10 degrees the short way is 20 degrees through zero, so halfway is the
        // identity rotation.
        Assert.Equal(0f, Rotations.Angle(shortest.Transform.Rotation, Quaternion.Identity), 2);
        // As plain numbers 350 falls by 340 to 10, so halfway is 350 - 170 = 180.
        Assert.Equal(180f, numeric.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_relative_euler_tween_with_incremental_loops_keeps_spinning()
    {
        var spinner = new Node("spinner");
        var spin = Linear(Tweens.LocalEulerAngles(spinner.Transform, new Vector3(0, 90, 0), 0.5f));
        spin.IsRelative = true;
        spin.Loops = -1;
        spin.LoopMode = LoopMode.Incremental;
        Host.Run(5, 0.25); // 2.5 loops: 225 degrees
        Assert.Equal(225f, spinner.Transform.LocalEulerAngles.Y, 2);

        var turner = new Node("turner");
        var turn = Linear(Tweens.LocalRotation(turner.Transform, Rotations.FromEuler(0, 90, 0), 0.5f));
        turn.IsRelative = true;
        turn.Loops = 3;
        turn.LoopMode = LoopMode.Incremental;
        // Six frames are 1.5 s, exactly three loops of 90 degrees. The result is compared as an
        // angle between rotations, as Euler numbers for one rotation can differ.
        Host.Run(6, 0.25);
        Assert.Equal(0f, Rotations.Angle(Rotations.FromEuler(0, 270, 0), turner.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Scale_tweens_take_a_vector_or_one_uniform_value()
    {
        var node = new Node("n");
        node.Transform.LocalScale = new Vector3(1, 2, 3);
        Linear(Tweens.Scale(node.Transform, 0.5f, 0.5f));
        Host.Run(1, 0.25);
        // Each axis covers half its own way to 0.5: 1 gives 0.75, 2 gives 1.25 and 3 gives 1.75.
        Near(new Vector3(0.75f, 1.25f, 1.75f), node.Transform.LocalScale);
        Host.Run(1, 0.25);
        Near(new Vector3(0.5f), node.Transform.LocalScale);

        Linear(Tweens.Scale(node.Transform, new Vector3(1, 1, 2), 0.25f));
        Host.Step(0.25);
        Near(new Vector3(1, 1, 2), node.Transform.LocalScale);
    }

    [Fact]
    public void Tweens_on_a_destroyed_target_stop_silently()
    {
        var node = new Node("doomed");
        int completed = 0;
        var move = Tweens.Position(node.Transform, new Vector3(5, 0, 0), 1f);
        move.Completed = () => completed++;
        // With automatic killing off, completion would not kill the tween, so the IsKilled check
        // below can only be met by the loss of the target.
        move.AutoKill = false;
        Host.Step(0.25);
        EngineObject.Destroy(node);
        Host.Step(0.25); // destroyed at the end of this frame
        // These frames run past the tween's one second, so a tween still alive would have
        // completed and raised the counter.
        Host.Run(5, 0.25);
        Assert.True(move.IsKilled);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.Count);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Kill_by_target_finds_the_transform_tweens()
    {
        var node = new Node("n");
        Tweens.Position(node.Transform, Vector3.One, 1f);
        Tweens.Scale(node.Transform, 2f, 1f);
        Tweens.Scale(new Node("other").Transform, 2f, 1f);
        // The transform is the tween's target without being passed separately. Completing puts
        // both values at their ends at once, with no frame stepped, and the other node's tween
        // stays.
        Assert.Equal(2, Tweens.KillTweensOf(node.Transform, complete: true));
        Near(Vector3.One, node.Transform.Position);
        Near(new Vector3(2f), node.Transform.LocalScale);
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void A_missing_transform_is_logged_and_its_tween_is_dead()
    {
        // A null transform still returns a tween object, already dead, so a caller can go on using
        // the result without a null check.
        var tween = Tweens.Position(null!, Vector3.One, 1f);
        Assert.True(tween.IsKilled);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("Tweens.Position"));
        Host.Run(3);
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
