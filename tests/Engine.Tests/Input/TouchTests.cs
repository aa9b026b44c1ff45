/*
 * Checks how raw finger state from an input source becomes per-frame touches with phases, deltas
 * and tap counts, and how the single pointer is derived from touch or mouse. Tests set, lift or
 * cancel fingers on Source and advance with Host.Step or Host.Run; a raw finger stays down across
 * frames until it is lifted or canceled. Ended and Canceled last one frame, so many tests step
 * once to see the phase and once more to see the finger gone. Filtering by MultiTouchEnabled and
 * swapping the source are tested through the same cycle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

public class TouchTests : InputTest
{
    [Fact]
    public void Phases_follow_the_raw_fingers_frame_to_frame()
    {
        Source.SetTouch(5, new Vector2(10, 10));
        Host.Step();
        Assert.Equal(new Touch(5, new Vector2(10, 10), Vector2.Zero, 0f, TouchPhase.Began, 1), InputState.GetTouch(0));

        Source.SetTouch(5, new Vector2(14, 7));
        Source.SetTouch(9, new Vector2(300, 200));
        Host.Step();
        Assert.Equal([TouchPhase.Moved, TouchPhase.Began], Phases());
        // Measured against the previous frame: (14 - 10, 7 - 10) = (4, -3).
        Assert.Equal(new Vector2(4, -3), FingerOf(5).DeltaPosition);
        Assert.Equal(Frame, FingerOf(5).DeltaTime, 5);

        // Nothing is set before this step; the source still holds both fingers, so they are
        // reported again as Stationary with a zero delta.
        Host.Step();
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], Phases());
        Assert.Equal(Vector2.Zero, FingerOf(5).DeltaPosition);

        Source.LiftTouch(5);
        Host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Stationary], Phases());
        Assert.Equal(new Vector2(14, 7), FingerOf(5).Position);

        Host.Step();
        Assert.Equal(9, Assert.Single(InputState.Touches).FingerId); // ended lasted one frame

        Source.LiftTouch(9);
        // The first step reports the finger as Ended and the second drops it, hence two in a row.
        Host.Step();
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void A_lifted_finger_that_lands_again_begins_anew()
    {
        Source.SetTouch(0, new Vector2(10, 10));
        Host.Step();
        Source.LiftTouch(0);
        Host.Step();
        // The same id returns 40 pixels away on each axis. The delta must still be zero, since
        // this is a new contact and not a move of the lifted one.
        Source.SetTouch(0, new Vector2(50, 50));
        Host.Step();
        Assert.Equal(TouchPhase.Began, FingerOf(0).Phase);
        Assert.Equal(Vector2.Zero, FingerOf(0).DeltaPosition);
    }

    [Fact]
    public void A_canceled_finger_is_reported_once_then_gone()
    {
        Source.SetTouch(1, new Vector2(10, 10));
        Host.Step();
        Source.CancelTouch(1);
        Host.Step();
        Assert.Equal(TouchPhase.Canceled, FingerOf(1).Phase);
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_reported()
    {
        InputState.MultiTouchEnabled = false;
        Source.SetTouch(3, new Vector2(10, 10));
        Source.SetTouch(4, new Vector2(20, 20));
        Host.Step();
        Assert.Equal(3, Assert.Single(InputState.Touches).FingerId);

        // A finger landing while another is followed must not take its place, whatever its id.
        Source.SetTouch(7, new Vector2(30, 30));
        Host.Step();
        Assert.Equal(3, Assert.Single(InputState.Touches).FingerId);

        // The first lifts: the others landed while it was down, so they stay ignored.
        Source.LiftTouch(3);
        Host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(InputState.Touches).Phase);
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);

        // A finger landing once nothing is down is followed, even with an id that was ignored before.
        Source.LiftTouch(4);
        Source.LiftTouch(7);
        Host.Step();
        Source.SetTouch(4, new Vector2(40, 40));
        Host.Step();
        Assert.Equal((4, TouchPhase.Began), (InputState.GetTouch(0).FingerId, InputState.GetTouch(0).Phase));
    }

    [Fact]
    public void Switching_multi_touch_off_cancels_all_but_the_first_finger()
    {
        Source.SetTouch(1, new Vector2(10, 10));
        Host.Step();
        // Finger 2 lands a frame after finger 1, which makes finger 1 unambiguously the first and
        // so the one that survives the switch.
        Source.SetTouch(2, new Vector2(20, 20));
        Host.Step();
        InputState.MultiTouchEnabled = false;
        Host.Step();
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Canceled], Phases());
        Host.Step();
        // Finger 2 is still down in the source, yet after its one Canceled frame it is no longer
        // reported.
        Assert.Equal(1, Assert.Single(InputState.Touches).FingerId);
    }

    [Fact]
    public void Changing_the_source_cancels_its_fingers_and_the_new_ones_begin_next_frame()
    {
        Source.SetTouch(0, new Vector2(10, 10));
        Host.Step();
        var other = new ManualInputSource();
        // Both sources use id 0 on purpose. Without a cancel in between, the finger would seem to
        // jump from (10, 10) to (500, 500) in one move.
        other.SetTouch(0, new Vector2(500, 500));
        InputState.SetSource(other);
        Host.Step();
        Assert.Equal(new Vector2(10, 10), FingerOf(0).Position);
        Assert.Equal(TouchPhase.Canceled, FingerOf(0).Phase);
        Host.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(500, 500)), (FingerOf(0).Phase, FingerOf(0).Position));
    }

    /// <summary>
    /// Each row gives the second tap's offset from the first, the frames run after the lift, and
    /// the tap count expected. The second and third rows each break one condition, distance or
    /// time, while keeping the other.
    /// </summary>
    public static TheoryData<Vector2, int, int> SecondTaps => new()
    {
        { new Vector2(3, -2), 3, 2 },   // quick, close by: a double tap
        { new Vector2(200, 0), 3, 1 },  // too far away
        { new Vector2(0, 0), 40, 1 },   // too late
    };

    [Theory]
    [MemberData(nameof(SecondTaps))]
    public void Quick_taps_in_one_place_count_up(Vector2 offset, int framesBetween, int expectedTapCount)
    {
        var at = new Vector2(400, 300);
        Source.SetTouch(0, at);
        // Three frames down is short enough for the first contact to count as a tap.
        Host.Run(3);
        Source.LiftTouch(0);
        Host.Run(framesBetween);
        Source.SetTouch(0, at + offset);
        Host.Step();
        Assert.Equal(expectedTapCount, FingerOf(0).TapCount);
        // The count is fixed when the finger lands and stays with it while it is held, so later
        // frames must report the same number.
        Host.Run(2);
        Assert.Equal(expectedTapCount, FingerOf(0).TapCount);
    }

    [Fact]
    public void A_long_press_is_not_a_tap()
    {
        Source.SetTouch(0, new Vector2(400, 300));
        // Only the length of the hold spoils the tap: the second landing is at the same spot and
        // after a shorter gap than in the double-tap row.
        Host.Run(60);
        Source.LiftTouch(0);
        Host.Run(2);
        Source.SetTouch(0, new Vector2(400, 300));
        Host.Step();
        Assert.Equal(1, FingerOf(0).TapCount);
    }

    [Fact]
    public void Reading_a_touch_that_is_not_there_is_logged_once()
    {
        Source.SetTouch(0, new Vector2(10, 10));
        Host.Step();
        Assert.Equal(default, InputState.GetTouch(1));
        Assert.Equal(default, InputState.GetTouch(1));
        Assert.Equal(default, InputState.GetTouch(-1));
        // Three bad reads leave two errors: the repeated read of index 1 adds nothing, while index
        // -1 is logged separately. Each read still returns a default touch instead of throwing.
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void The_pointer_follows_the_first_finger_of_a_touch_screen()
    {
        // The id is 2 rather than 0, so the pointer has to follow whichever finger is first and
        // not a fixed id.
        Source.SetTouch(2, new Vector2(70, 80));
        Host.Step();
        Assert.Equal((true, true, false), (InputState.PointerHeld, InputState.PointerDown, InputState.PointerUp));
        Assert.Equal(new Vector2(70, 80), InputState.PointerPosition);
        Host.Step();
        Assert.Equal((true, false, false), (InputState.PointerHeld, InputState.PointerDown, InputState.PointerUp));
        Source.LiftTouch(2);
        Host.Step();
        // PointerUp is true only in the frame the finger ends, and PointerHeld is already false in
        // it; the next frame clears all three.
        Assert.Equal((false, false, true), (InputState.PointerHeld, InputState.PointerDown, InputState.PointerUp));
        Host.Step();
        Assert.Equal((false, false, false), (InputState.PointerHeld, InputState.PointerDown, InputState.PointerUp));
    }

    [Fact]
    public void The_pointer_follows_the_mouse_without_touches()
    {
        // No finger is set and emulation is not switched on here, so position and button state can
        // come only from the mouse.
        Source.PointerPosition = new Vector2(5, 6);
        Source.PressMouseButton(0);
        Host.Step();
        Assert.Equal((true, true, false), (InputState.PointerHeld, InputState.PointerDown, InputState.PointerUp));
        Assert.Equal(new Vector2(5, 6), InputState.PointerPosition);
        Source.ReleaseMouseButton(0);
        Host.Step();
        Assert.Equal((false, false, true), (InputState.PointerHeld, InputState.PointerDown, InputState.PointerUp));
    }
}
