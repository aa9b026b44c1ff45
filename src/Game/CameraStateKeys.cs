using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>
/// Keys of the world's camera, so that a player meets its states and effects: R swings the view back
/// behind the unit; holding C pulls in to the close collect view and letting go returns to the
/// previous distance; I knocks the camera with two impulses; O pulses the field of view out and back.
/// </summary>
public sealed class CameraStateKeys : Behaviour
{
    private static readonly Vector3 KnockDown = new(0f, -1f, 0f);

    protected override void Update()
    {
        var rigs = CameraRigManager.Instance;
        if (rigs.freeLookCamera is not { } camera || !Alive(camera)) return;
        if (Engine.Input.Input.GetKeyDown(Key.R)) camera.SwitchState(FreeLookCamera.State.ResetCamera, true);
        if (Engine.Input.Input.GetKeyDown(Key.C)) camera.SwitchState(FreeLookCamera.State.StartCollect, true);
        if (Engine.Input.Input.GetKeyUp(Key.C)) camera.NeedStopCollect();
        if (Engine.Input.Input.GetKeyDown(Key.I)) rigs.StartImpulse(KnockDown, 2, 0.2f, 0f);
        if (Engine.Input.Input.GetKeyDown(Key.O) && camera.GetComponent<CameraShake>() is { isShake: false } shake)
        {
            (shake.ShakeTime, shake.ShakeSize, shake.ShakeTimes, shake.NeedReverse) = (0.08f, 0.9f, 2, true);
            shake.isShake = true;
        }
    }
}
