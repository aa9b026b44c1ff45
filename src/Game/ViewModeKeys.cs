using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>Keys of the world's view modes, handed to the scripts as "E_VIEW_KEY" with the mode: B bag, V close-up, F wardrobe.</summary>
public sealed class ViewModeKeys : Behaviour
{
    public const string ViewKeyEvent = "E_VIEW_KEY";

    protected override void Update()
    {
        var mode = Engine.Input.Input.GetKeyDown(Key.B) ? CameraType.Bag
            : Engine.Input.Input.GetKeyDown(Key.V) ? CameraType.Closeup
            : Engine.Input.Input.GetKeyDown(Key.F) ? CameraType.Fashion
            : CameraType.None;
        if (mode != CameraType.None) LuaVmManager.Instance.BrocastLuaEvent(ViewKeyEvent, (int)mode);
    }
}
