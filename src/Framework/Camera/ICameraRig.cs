using Engine.Scripting;

/// <summary>A camera mode that the rig manager switches on and off.</summary>
[ScriptFacing]
public interface ICameraRig
{
    void SetEnable(bool isEnabled);
}
