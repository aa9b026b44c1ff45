/*
 * Tests how keys, mouse buttons, pointer, wheel and typed text on the source become per-frame
 * input state. A test changes the source, steps the host, and then reads the static input class;
 * each step takes one snapshot and compares it with the previous one to find the down and up
 * edges. Small behaviours and sources cover input that changes during a frame, a source that
 * throws, and values out of range.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

public class KeyboardAndMouseTests : InputTest
{
    /// <summary>
    /// Reads the three flags together, so a test also proves that the edges it does not expect are
    /// absent.
    /// </summary>
    private static (bool Held, bool Down, bool Up) KeyState(Key k) =>
        (InputState.GetKey(k), InputState.GetKeyDown(k), InputState.GetKeyUp(k));

    private static (bool Held, bool Down, bool Up) ButtonState(int b) =>
        (InputState.GetMouseButton(b), InputState.GetMouseButtonDown(b), InputState.GetMouseButtonUp(b));

    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.Digit0)]
    [InlineData(Key.Space)]
    [InlineData(Key.F12)]
    [InlineData(Key.KeypadEnter)]
    [InlineData(Key.Backquote)] // the last key: catches per-key arrays one short
    public void Key_edges_last_one_frame_and_held_lasts_while_pressed(Key key)
    {
        Source.PressKey(key);
        Host.Step();
        Assert.Equal((true, true, false), KeyState(key));
        Host.Step();
        Assert.Equal((true, false, false), KeyState(key));
        Source.ReleaseKey(key);
        Host.Step();
        Assert.Equal((false, false, true), KeyState(key));
        Host.Step();
        Assert.Equal((false, false, false), KeyState(key));
    }

    [Fact]
    public void Keys_are_independent_of_each_other()
    {
        Source.PressKey(Key.LeftShift);
        Host.Step();
        Source.PressKey(Key.Q);
        Host.Step();
        // The shift key went down one step earlier, so its edge is over while Q's is fresh; the
        // right shift must not follow the left.
        Assert.Equal((true, false, false), KeyState(Key.LeftShift));
        Assert.Equal((true, true, false), KeyState(Key.Q));
        Assert.Equal((false, false, false), KeyState(Key.RightShift));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Mouse_button_edges_last_one_frame(int button)
    {
        Source.PressMouseButton(button);
        Host.Step();
        Assert.Equal((true, true, false), ButtonState(button));
        // The other two buttons must stay idle, which catches a button mapped to the wrong slot.
        for (int other = 0; other < 3; other++)
            if (other != button) Assert.Equal((false, false, false), ButtonState(other));
        Host.Step();
        Assert.Equal((true, false, false), ButtonState(button));
        Source.ReleaseMouseButton(button);
        Host.Step();
        Assert.Equal((false, false, true), ButtonState(button));
        Host.Step();
        Assert.Equal((false, false, false), ButtonState(button));
    }

    [Fact]
    public void Any_key_counts_keys_and_mouse_buttons()
    {
        Host.Step();
        Assert.False(InputState.AnyKey);
        Source.PressMouseButton(1);
        Host.Step();
        Assert.True(InputState.AnyKey);
        Assert.True(InputState.AnyKeyDown);
        Host.Step();
        Assert.True(InputState.AnyKey);
        Assert.False(InputState.AnyKeyDown);
        Source.PressKey(Key.Escape);
        Host.Step();
        // A new key gives a down edge even though mouse button 1 is still held from before.
        Assert.True(InputState.AnyKeyDown);
        Source.ReleaseAll();
        Host.Step();
        Assert.False(InputState.AnyKey);
        Assert.False(InputState.AnyKeyDown);
    }

    [Fact]
    public void Mouse_position_delta_and_wheel_follow_the_source()
    {
        Source.PointerPosition = new Vector2(100, 50);
        Source.Scroll(0, 2);
        Host.Step();
        Assert.Equal(new Vector2(100, 50), InputState.MousePosition);
        Assert.Equal(new Vector2(0, 2), InputState.ScrollDelta);

        Source.PointerPosition = new Vector2(90, 70);
        Host.Step();
        // The delta is new minus old: 90 - 100 = -10 and 70 - 50 = 20.
        Assert.Equal(new Vector2(-10, 20), InputState.MouseDelta);
        Assert.Equal(Vector2.Zero, InputState.ScrollDelta); // the wheel is not held

        Host.Step();
        // The pointer has not moved since the last step, so the delta falls back to zero.
        Assert.Equal(Vector2.Zero, InputState.MouseDelta);
    }

    [Fact]
    public void Typed_text_is_seen_for_one_frame()
    {
        Source.Type("hé");
        // Text typed in several pieces between two steps is joined in order.
        Source.Type("!");
        Host.Step();
        Assert.Equal("hé!", InputState.TypedText);
        Host.Step();
        Assert.Equal("", InputState.TypedText);
    }

    [Fact]
    public void Without_a_source_everything_is_idle_and_held_keys_are_released()
    {
        Source.PressKey(Key.W);
        Source.PressMouseButton(0);
        Source.PointerPosition = new Vector2(30, 40);
        Host.Step();

        InputState.SetSource(null);
        Host.Step();
        // Removing the source counts as letting go, so code waiting for an up edge still gets it.
        Assert.Equal((false, false, true), KeyState(Key.W));
        Assert.Equal((false, false, true), ButtonState(0));
        // The pointer stays where it was; a jump to the origin would show up as a false delta of
        // (-30, -40).
        Assert.Equal(new Vector2(30, 40), InputState.MousePosition);
        Assert.Equal(Vector2.Zero, InputState.MouseDelta);
        Host.Step();
        Assert.False(InputState.AnyKey);
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void State_does_not_change_within_a_frame()
    {
        var reader = new Node("reader").AddComponent<PressingReader>();
        reader.Source = Source;
        Host.Step();
        Assert.Equal((false, false), reader.Seen); // pressed during Update: not yet visible
        Host.Step();
        // The press made in frame 1 gets its down edge in frame 2; pressing again in each Update
        // does not matter for a key already held.
        Assert.Equal((true, true), reader.Seen);
    }

    /// <summary>
    /// Presses a key and reads it back within the same Update, so Seen shows whether the state
    /// changed in mid-frame.
    /// </summary>
    private sealed class PressingReader : Behaviour
    {
        public ManualInputSource? Source;
        public (bool Held, bool Down) Seen;

        protected internal override void Update()
        {
            Source!.PressKey(Key.E);
            Seen = (InputState.GetKey(Key.E), InputState.GetKeyDown(Key.E));
        }
    }

    [Fact]
    public void A_failing_source_is_logged_and_reads_as_idle()
    {
        InputState.SetSource(new ThrowingSource());
        Host.Step();
        Host.Step();
        // One exception per step: a failing source is polled again each frame and logged each
        // time.
        Assert.Equal(2, Log.OfType(LogType.Exception).Count());
        Assert.False(InputState.AnyKey);
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Poll(RawInputState state)
        {
            // Set before the throw on purpose: A must still read as up, so a half-filled poll has
            // to be discarded.
            state.SetKey(Key.A);
            throw new InvalidOperationException("device lost");
        }
    }

    [Fact]
    public void Bad_keys_and_buttons_are_logged_once_each_and_read_as_up()
    {
        Host.Step();
        for (int i = 0; i < 3; i++)
        {
            Assert.False(InputState.GetKey((Key)9999));
            Assert.False(InputState.GetKeyDown(Key.None));
            Assert.False(InputState.GetMouseButton(7));
        }
        // Nine calls make three errors, one for each bad key or button, not one per frame or per
        // call.
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void A_source_reporting_bad_input_is_logged()
    {
        // Filled directly, without the host, so the errors come from the state object itself.
        var state = new RawInputState();
        state.SetMouseButton(3);
        state.SetKey((Key)(-1));
        state.AddTouch(4, Vector2.Zero);
        state.AddTouch(4, Vector2.One);
        // One error each for button 3, past the valid 0 to 2, for key -1, and for finger 4
        // reported twice; the repeated touch is not added.
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
        Assert.Single(state.Touches);
    }
}
