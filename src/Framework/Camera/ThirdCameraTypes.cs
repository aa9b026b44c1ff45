using Engine.Scripting;

/// <summary>What the third-person camera is doing.</summary>
[ScriptFacing]
public enum CameraState
{
    Ready = 0,
    Staying = 1,
    Following = 2,
    AutoNav = 3,
    Virtual3D = 4,
    Reset = 5,
}

/// <summary>Which fixed pose the third-person camera shows while staying.</summary>
[ScriptFacing]
public enum StayingType
{
    None = 0,
    BagView = 1,
    StageView = 2,
}

/// <summary>Where the third-person camera starts in 2D mode: distance and yaw.</summary>
[ScriptFacing]
public class DefaultArgs2D
{
    public float distance = 10f;
    public float yaw;
}

/// <summary>Where the third-person camera starts in 3D mode: distance, yaw and pitch.</summary>
[ScriptFacing]
public class DefaultArgs3D : DefaultArgs2D
{
    public float pitch = 60f;
}
