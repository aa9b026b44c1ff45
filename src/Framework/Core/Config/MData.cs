using System.Numerics;

/// <summary>One placement parsed from a configuration cell; what the list's group size leaves out stays zero.</summary>
[Engine.Scripting.ScriptFacing]
public class MData
{
    public int id;
    public Vector3 LocalPosition;
    /// <summary>Degrees; the parsers fill only the yaw.</summary>
    public Vector3 LocalEulerAngles;
    public Vector3 LocalScale;
}
