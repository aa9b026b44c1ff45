using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Input.Internal;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

public class TouchEmulationTests : InputTest
{
    /// <summary>
    /// The Control pinch mirrors about this point, so the expected positions hold only while the
    /// screen has its default size.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(Screen.DefaultWidth / 2f, Screen.DefaultHeight / 2f);

    /// <summary>
    /// xUnit builds a new instance for each test case, so emulation is on before every test body; a
    /// test that needs it off at the start sets it back itself.
    /// </summary>
    public TouchEmulationTests() => InputState.SimulateTouchWithMouse = true;

    [Fact]
    public void Is_off_by_default_so_the_mouse_makes_no_touches()
    {
        InputState.SimulateTouchWithMouse = false;
        Source.PressMouseButton(0);
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void A_left_drag_is_one_finger_from_press_to_release()
    {
        Source.PointerPosition = new Vector2(100, 100);
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);

        Source.PressMouseButton(0);
        Host.Step();
        // A new finger has no earlier frame to measure from, so both its delta position and delta
        // time are zero; the last argument is a tap count of 1.
        Assert.Equal(new Touch(0, new Vector2(100, 100), Vector2.Zero, 0f, TouchPhase.Began, 1), Assert.Single(InputState.Touches));

        Source.PointerPosition = new Vector2(130, 90);
        Host.Step();
        var moved = Assert.Single(InputState.Touches);
        // The delta is the pointer's travel since the previous frame: (130 - 100, 90 - 100) = (30,
        // -10).
        Assert.Equal((TouchPhase.Moved, new Vector2(130, 90), new Vector2(30, -10)), (moved.Phase, moved.Position, moved.DeltaPosition));
        Assert.Equal(Frame, moved.DeltaTime, 5);

        Host.Step();
        Assert.Equal(TouchPhase.Stationary, FingerOf(0).Phase);

        Source.ReleaseMouseButton(0);
        // The pointer jumps in the same frame as the release. The ended finger must keep (130,
        // 90), the last place it was held, or a drag would appear to finish at a spot it never
        // touched.
        Source.PointerPosition = new Vector2(400, 400);
        Host.Step();
        Assert.Equal((TouchPhase.Ended, new Vector2(130, 90)), (FingerOf(0).Phase, FingerOf(0).Position));
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void Real_touches_are_not_reported_while_the_mouse_stands_in()
    {
        Source.SetTouch(3, new Vector2(10, 10));
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void A_button_already_held_when_emulation_starts_makes_no_finger()
    {
        // Emulation has to be off while the button goes down, so that the press falls in an
        // earlier frame. With the button merely held when emulation starts, there is no new press
        // to begin a finger from.
        InputState.SimulateTouchWithMouse = false;
        Source.PressMouseButton(0);
        Host.Step();
        InputState.SimulateTouchWithMouse = true;
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void Switching_emulation_off_cancels_the_emulated_finger_for_good()
    {
        Source.PressMouseButton(0);
        Host.Step();
        InputState.SimulateTouchWithMouse = false;
        Host.Step();
        // The finger is reported as Canceled for one frame rather than vanishing, so code
        // following it learns that it is gone.
        Assert.Equal(TouchPhase.Canceled, FingerOf(0).Phase);
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);

        // Back on with the button still held from before: the old drag does not come back.
        InputState.SimulateTouchWithMouse = true;
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Theory]
    [InlineData(Key.LeftControl)]
    [InlineData(Key.RightControl)]
    public void A_press_with_control_is_a_pinch_mirrored_about_the_screen_centre(Key control)
    {
        // Finger 0 sits at the pointer and finger 1 at its reflection through the centre, so the
        // spread is twice the pointer's distance from the centre: 2 × 100 = 200.
        Source.PointerPosition = ScreenCentre + new Vector2(100, 0);
        Source.PressKey(control);
        Source.PressMouseButton(0);
        Host.Step();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], Phases());
        Assert.Equal(ScreenCentre + new Vector2(100, 0), FingerOf(0).Position);
        Assert.Equal(ScreenCentre - new Vector2(100, 0), FingerOf(1).Position);
        Assert.Equal(200f, FingerSpread(), 3);

        // Moving away from the centre spreads the fingers; letting go of Control keeps the pinch.
        Source.ReleaseKey(control);
        Source.PointerPosition = ScreenCentre + new Vector2(200, 30);
        Host.Step();
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], Phases());
        // The mirrored finger goes from centre - (100, 0) to centre - (200, 30), the exact
        // opposite of the pointer's own movement.
        Assert.Equal(new Vector2(-100, -30), FingerOf(1).DeltaPosition);
        Assert.Equal(2f * new Vector2(200, 30).Length(), FingerSpread(), 3);

        Source.PointerPosition = ScreenCentre + new Vector2(50, 0);
        Host.Step();
        Assert.Equal(100f, FingerSpread(), 3);

        Source.ReleaseMouseButton(0);
        Host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Phases());
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void With_multi_touch_off_a_control_press_is_one_finger()
    {
        // The same press would give two fingers with multi-touch on; here only finger 0, the one
        // under the pointer, may remain.
        InputState.MultiTouchEnabled = false;
        Source.PointerPosition = new Vector2(100, 100);
        Source.PressKey(Key.LeftControl);
        Source.PressMouseButton(0);
        Host.Step();
        Assert.Equal((0, new Vector2(100, 100)), (FingerOf(0).FingerId, FingerOf(0).Position));
        Assert.Equal(1, InputState.TouchCount);
    }

    [Fact]
    public void The_wheel_pinches_around_the_pointer_until_it_has_been_still_a_moment()
    {
        // The sizes come from the emulator's own constants, so tuning them does not break the
        // test. In steps, the spread runs start, start + 1, start + 2, then start - 1 after
        // scrolling by -3.
        const float step = MouseTouchEmulator.WheelPinchStepPixels;
        const float start = MouseTouchEmulator.WheelPinchStartSpreadPixels;
        var pointer = new Vector2(300, 200);
        Source.PointerPosition = pointer;
        Source.Scroll(0, 1);
        Host.Step();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], Phases());
        // The first notch opens the pinch at exactly the start spread. Its own step is held back a
        // frame, because a finger that has just begun cannot also report movement.
        Assert.Equal(start, FingerSpread(), 3);
        Assert.Equal(pointer, (FingerOf(0).Position + FingerOf(1).Position) / 2f);

        Host.Step(); // the starting step shows as movement
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], Phases());
        Assert.Equal(start + step, FingerSpread(), 3);

        Source.Scroll(0, 1);
        Source.PointerPosition = new Vector2(900, 600); // the centre stays put
        Host.Step();
        Assert.Equal(start + 2 * step, FingerSpread(), 3);
        Assert.Equal(pointer, (FingerOf(0).Position + FingerOf(1).Position) / 2f);

        Source.Scroll(0, -3);
        Host.Step();
        Assert.Equal(start - step, FingerSpread(), 3);

        // Still wheel: the fingers stay for a moment of unscaled time, then lift for one frame.
        double still = MouseTouchEmulator.WheelPinchHoldSeconds * 0.4;
        // Each frame lasts 0.4 of the hold time. After two the wheel has been still for 0.8 of it
        // and the fingers remain; the third brings it to 1.2, past the limit, and they end.
        Host.Step(still);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], Phases());
        Host.Step(still);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], Phases());
        Host.Step(still);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Phases());
        Host.Step();
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void A_wheel_pinch_cannot_close_the_fingers_onto_each_other()
    {
        // The first notch only starts the pinch. The second asks for far more closing than the
        // spread has left, so the result must stop at the minimum instead of reaching zero or
        // crossing over.
        Source.Scroll(0, -1);
        Host.Step();
        Source.Scroll(0, -1000);
        Host.Step();
        Assert.Equal(MouseTouchEmulator.WheelPinchMinSpreadPixels, FingerSpread(), 3);
    }

    [Fact]
    public void A_press_ends_a_wheel_pinch_and_its_finger_begins_next_frame()
    {
        Source.PointerPosition = new Vector2(300, 200);
        Source.Scroll(0, 1);
        Host.Step();
        // The pinch and the press both use finger id 0, which cannot report Ended and Began in one
        // frame. The press therefore waits a frame while the button stays down, then begins as a
        // fresh finger with no delta.
        Source.PressMouseButton(0);
        Host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Phases());
        Host.Step();
        Assert.Equal(new Touch(0, new Vector2(300, 200), Vector2.Zero, 0f, TouchPhase.Began, 1), Assert.Single(InputState.Touches));
    }

    [Fact]
    public void The_wheel_does_not_pinch_during_a_drag()
    {
        Source.PressMouseButton(0);
        Host.Step();
        Source.Scroll(0, 2);
        Host.Step();
        // Assert.Single rules out a second finger, and Stationary shows that the wheel did not
        // move the dragging one either.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(InputState.Touches).Phase);
    }
}
