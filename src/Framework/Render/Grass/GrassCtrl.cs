using Engine.Core;
using Engine.Physics;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>Relays the trigger contacts of a grass collider to the handlers scripts set.</summary>
[ScriptFacing]
public sealed class GrassCtrl : Behaviour, ITriggerHandler
{
    public delegate void TriggerEnterDelegate(GrassCtrl ctr, Collider other);

    public delegate void TriggerExitDelegate(GrassCtrl ctr, Collider other);

    public static TriggerEnterDelegate? onTriggerEnter;
    public static TriggerExitDelegate? onTriggerExit;

    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(this, other);

    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(this, other);
}
