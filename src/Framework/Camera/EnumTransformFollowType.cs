using Engine.Scripting;

/// <summary>How a follower stands at its target: at a fixed offset, toward the camera, or toward the camera and scaled by distance.</summary>
[ScriptFacing]
public enum EnumTransformFollowType
{
    None = 0,
    OnlyAngle = 1,
    AngleAndScale = 2,
}
