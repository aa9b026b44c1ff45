using System.Numerics;
using Engine.Maths;
using Engine.Scripting;

/// <summary>Moves the node's world position (<see cref="IsWorldSpace"/>) or local position from <see cref="Source"/> to <see cref="Target"/>.</summary>
[ScriptFacing]
public class TweenPosition : TweenBase
{
    public bool IsWorldSpace;
    public Vector3 Source;
    public Vector3 Target;
    public Curve Curve = Curve.Linear(0f, 0f, 1f, 1f);

    protected override void OnRun(float progress) => Apply(Vector3.Lerp(Source, Target, Curve.Evaluate(progress)));

    protected override void OnPlaying() => Apply(IsReverse ? Target : Source);

    protected virtual void Apply(Vector3 value)
    {
        if (IsWorldSpace) Transform.Position = value;
        else Transform.LocalPosition = value;
    }
}
