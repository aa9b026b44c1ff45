using System.Numerics;
using Engine.Maths;
using Engine.Scripting;

/// <summary>Scales the node locally from <see cref="Source"/> to <see cref="Target"/>.</summary>
[ScriptFacing]
public class TweenScale : TweenBase
{
    public Vector3 Source;
    public Vector3 Target;
    public Curve Curve = Curve.Linear(0f, 0f, 1f, 1f);

    protected override void OnRun(float progress) => Transform.LocalScale = Vector3.Lerp(Source, Target, Curve.Evaluate(progress));

    protected override void OnPlaying() => Transform.LocalScale = IsReverse ? Target : Source;
}
