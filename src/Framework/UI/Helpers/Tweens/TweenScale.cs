/*
 * Writes each interpolated vector its base supplies to the node's local scale.
 */
using System.Numerics;
using Engine.Scripting;

/// <summary>Scales the node locally.</summary>
[ScriptFacing]
public class TweenScale : TweenVector3
{
    protected override void Apply(Vector3 value) => Transform.LocalScale = value;
}
