using System.Numerics;
using Engine.Maths;
using Engine.Scripting;

/// <summary>Sizes a UI node's size delta from the x and y of <see cref="source"/> to those of <see cref="target"/>.</summary>
[ScriptFacing]
public class UITweenSize : TweenBase
{
    public Vector3 source;
    public Vector3 target;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);

    protected override void OnRun(float progress) => Apply(Vector3.Lerp(source, target, curve.Evaluate(progress)));

    protected override void OnPlaying() => Apply(IsReverse ? target : source);

    private void Apply(Vector3 size)
    {
        if (RequireRect() is { } rect) rect.SizeDelta = new Vector2(size.X, size.Y);
    }
}
