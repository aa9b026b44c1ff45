using System.Numerics;

namespace Engine.Input.Internal;

/// <summary>
/// Makes fingers from the mouse so touch code can run on the desktop:
/// <list type="bullet">
/// <item>a left press is finger 0 at the pointer until the button is released;</item>
/// <item>a left press while a Control key is held is a pinch: finger 0 at the pointer and finger 1
/// mirrored about the screen centre, so moving towards the centre pinches in and away spreads out;</item>
/// <item>turning the wheel while no press is emulated is a pinch centred where the pointer was when it
/// started: two fingers side by side, each wheel step away from the user spreading them by
/// <see cref="WheelPinchStepPixels"/> (towards the user closing them), lifted once the wheel has been
/// still for <see cref="WheelPinchHoldSeconds"/> of unscaled time.</item>
/// </list>
/// Whether a press pinches is decided when it starts. The wheel step that starts a wheel pinch takes
/// effect on the next frame, so every step shows as movement after the fingers began.
/// </summary>
internal sealed class MouseTouchEmulator
{
    public const float WheelPinchStartSpreadPixels = 200f;
    public const float WheelPinchStepPixels = 20f;
    public const float WheelPinchMinSpreadPixels = 20f;
    public const float WheelPinchHoldSeconds = 0.1f;

    private enum Mode { Idle, Finger, Pinch, WheelPinch }

    private Mode _mode;
    private Vector2 _wheelCentre;
    private float _spread;
    private float _carriedSteps;
    private float _wheelStillSeconds;
    private bool _pressWaiting;

    /// <summary>Adds this frame's emulated fingers to <paramref name="output"/>.</summary>
    public void Update(RawInputState raw, bool leftWasHeld, float deltaSeconds, Vector2 screenCentre, List<RawTouch> output)
    {
        bool left = raw.IsMouseButtonHeld(0);
        bool pressed = left && (!leftWasHeld || _pressWaiting);
        _pressWaiting = false;
        float wheel = raw.Wheel.Y;
        Vector2 pointer = raw.PointerPosition;

        switch (_mode)
        {
            case Mode.WheelPinch:
                if (pressed)
                {
                    // The wheel fingers lift this frame; the press starts next frame so ids 0 and 1
                    // are not lifted and put down in the same frame.
                    _mode = Mode.Idle;
                    _pressWaiting = true;
                    return;
                }
                _spread = MathF.Max(WheelPinchMinSpreadPixels, _spread + (_carriedSteps + wheel) * WheelPinchStepPixels);
                _carriedSteps = 0f;
                if (wheel != 0f) _wheelStillSeconds = 0f;
                else if ((_wheelStillSeconds += deltaSeconds) >= WheelPinchHoldSeconds)
                {
                    _mode = Mode.Idle;
                    return;
                }
                AddWheelFingers(output);
                return;

            case Mode.Finger or Mode.Pinch when !left:
                _mode = Mode.Idle;
                return;

            case Mode.Finger:
                output.Add(new RawTouch(0, pointer));
                return;

            case Mode.Pinch:
                AddMirroredFingers(pointer, screenCentre, output);
                return;

            case Mode.Idle when pressed:
                if (raw.IsKeyHeld(Key.LeftControl) || raw.IsKeyHeld(Key.RightControl))
                {
                    _mode = Mode.Pinch;
                    AddMirroredFingers(pointer, screenCentre, output);
                }
                else
                {
                    _mode = Mode.Finger;
                    output.Add(new RawTouch(0, pointer));
                }
                return;

            case Mode.Idle when wheel != 0f:
                _mode = Mode.WheelPinch;
                _wheelCentre = pointer;
                _spread = WheelPinchStartSpreadPixels;
                _carriedSteps = wheel;
                _wheelStillSeconds = 0f;
                AddWheelFingers(output);
                return;
        }
    }

    public void Reset()
    {
        _mode = Mode.Idle;
        _pressWaiting = false;
    }

    private static void AddMirroredFingers(Vector2 pointer, Vector2 centre, List<RawTouch> output)
    {
        output.Add(new RawTouch(0, pointer));
        output.Add(new RawTouch(1, 2f * centre - pointer));
    }

    private void AddWheelFingers(List<RawTouch> output)
    {
        var half = new Vector2(_spread * 0.5f, 0f);
        output.Add(new RawTouch(0, _wheelCentre - half));
        output.Add(new RawTouch(1, _wheelCentre + half));
    }
}
