using System.Numerics;
using Engine.Scripting;

/// <summary>Moves a UI node's three-component anchored position, or its world position with <see cref="TweenPosition.IsWorldSpace"/>.</summary>
[ScriptFacing]
public class UITweenPosition : TweenPosition
{
    protected override void Apply(Vector3 value)
    {
        if (IsWorldSpace) Transform.Position = value;
        else if (RequireRect() is { } rect) rect.AnchoredPosition3D = value;
    }
}
