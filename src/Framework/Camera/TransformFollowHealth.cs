using Engine.Scripting;

/// <summary>
/// A follower that stands the offset's length from its target toward the camera (the horizontal
/// share of that direction) at the offset's height, and copies the camera's angles as a billboard.
/// </summary>
[ScriptFacing]
public class TransformFollowHealth : TransformFollowBase
{
    public TransformFollowHealth() => mFollowType = EnumTransformFollowType.OnlyAngle;

    public override void Update()
    {
        if (!CanUpdate(out var camera)) return;
        PlaceTowardCamera(camera.Transform);
    }
}
