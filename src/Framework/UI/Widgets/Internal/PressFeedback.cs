using System.Numerics;
using Engine.Core;
using Engine.Packages.Tweens;

/// <summary>The press feedback of the pointer widgets: a 0.1 s uniform scale tween, a new one replacing the last.</summary>
internal sealed class PressFeedback
{
    private const float Duration = 0.1f;
    private Tween? _tween;

    public void ScaleTo(Transform transform, Vector3 scale)
    {
        _tween?.Kill();
        _tween = Tweens.Scale(transform, scale, Duration);
    }
}
