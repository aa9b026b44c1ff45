using System.Numerics;
using Engine.Maths;
using Engine.Scripting;

/// <summary>
/// Turns the node's world or local Euler angles (degrees) from <see cref="Source"/> to
/// <see cref="Target"/> as plain numbers: from 350 to 10 it turns back through 340 degrees.
/// </summary>
[ScriptFacing]
public class TweenEuler : TweenBase
{
    public bool IsWorldSpace;
    public Vector3 Source;
    public Vector3 Target;
    public Curve Curve = Curve.Linear(0f, 0f, 1f, 1f);

    protected override void OnRun(float progress) => Apply(Vector3.Lerp(Source, Target, Curve.Evaluate(progress)));

    protected override void OnPlaying() => Apply(IsReverse ? Target : Source);

    private void Apply(Vector3 degrees)
    {
        if (IsWorldSpace) Transform.EulerAngles = degrees;
        else Transform.LocalEulerAngles = degrees;
    }
}
