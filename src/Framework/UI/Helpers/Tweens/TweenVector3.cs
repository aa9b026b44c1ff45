using System.Numerics;
using Engine.Maths;
using Engine.Scripting;

/// <summary>The tween kinds that move one 3-vector of the node (position, Euler angles, scale) from <see cref="Source"/> to <see cref="Target"/>.</summary>
[ScriptFacing]
public abstract class TweenVector3 : TweenBase
{
    public Vector3 Source;
    public Vector3 Target;
    public Curve Curve = Curve.Linear(0f, 0f, 1f, 1f);

    protected override void OnRun(float progress) => Apply(Vector3.Lerp(Source, Target, Curve.Evaluate(progress)));

    protected override void OnPlaying() => Apply(IsReverse ? Target : Source);

    /// <summary>Writes the value to the node.</summary>
    protected abstract void Apply(Vector3 value);
}
