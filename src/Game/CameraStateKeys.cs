using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>
/// Keys of the world's camera, so that a player meets its states: R swings the view back behind the
/// unit, holding C pulls in to the close collect view and letting go returns to the previous distance.
/// </summary>
public sealed class CameraStateKeys : Behaviour
{
    protected override void Update()
    {
        if (CameraRigManager.Instance.freeLookCamera is not { } camera || !Alive(camera)) return;
        if (Engine.Input.Input.GetKeyDown(Key.R)) camera.SwitchState(FreeLookCamera.State.ResetCamera, true);
        if (Engine.Input.Input.GetKeyDown(Key.C)) camera.SwitchState(FreeLookCamera.State.StartCollect, true);
        if (Engine.Input.Input.GetKeyUp(Key.C)) camera.NeedStopCollect();
    }
}
