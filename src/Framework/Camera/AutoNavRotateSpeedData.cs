using Engine.Scripting;

/// <summary>One band of the auto-navigation turn: up to <see cref="angles"/> degrees of difference, blend at <see cref="speed"/> per second.</summary>
[ScriptFacing]
public struct AutoNavRotateSpeedData
{
    public float angles;
    public float speed;

    public AutoNavRotateSpeedData(float angles, float speed)
    {
        this.angles = angles;
        this.speed = speed;
    }
}
