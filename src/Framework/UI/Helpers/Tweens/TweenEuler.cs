using System.Numerics;
using Engine.Scripting;

/// <summary>
/// Turns the node's world (<see cref="IsWorldSpace"/>) or local Euler angles, in degrees, as plain
/// numbers: from 350 to 10 it turns back through 340 degrees.
/// </summary>
[ScriptFacing]
public class TweenEuler : TweenVector3
{
    public bool IsWorldSpace;

    protected override void Apply(Vector3 degrees)
    {
        if (IsWorldSpace) Transform.EulerAngles = degrees;
        else Transform.LocalEulerAngles = degrees;
    }
}
