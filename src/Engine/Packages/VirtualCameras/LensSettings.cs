using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>What a virtual camera asks of the lens of the engine camera that shows it.</summary>
[ScriptFacing]
public sealed class LensSettings
{
    /// <summary>Vertical field of view in degrees, for perspective views.</summary>
    public float FieldOfView = 60f;

    /// <summary>Roll of the view about its forward axis, in degrees.</summary>
    public float Dutch;

    /// <summary>Parallel projection instead of perspective.</summary>
    public bool Orthographic;

    /// <summary>Half the view's height in world units, for parallel projection.</summary>
    public float OrthographicSize = 5f;
}
