using System.Numerics;
using Engine.Scripting;

/// <summary>Moves the node's world position (<see cref="IsWorldSpace"/>) or local position.</summary>
[ScriptFacing]
public class TweenPosition : TweenVector3
{
    public bool IsWorldSpace;

    protected override void Apply(Vector3 value)
    {
        if (IsWorldSpace) Transform.Position = value;
        else Transform.LocalPosition = value;
    }
}
