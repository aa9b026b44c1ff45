using Engine.Scripting;

/// <summary>The camera modes the rig manager switches between.</summary>
[ScriptFacing]
public enum CameraType
{
    None = -1,
    Free = 0,
    Bag = 1,
    Fashion = 2,
    Closeup = 3,
}
