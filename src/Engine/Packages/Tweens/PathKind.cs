namespace Engine.Packages.Tweens;

/// <summary>How a path tween joins its points.</summary>
[Engine.Scripting.ScriptFacing]
public enum PathKind
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,

    /// <summary>A smooth Catmull-Rom spline through every point.</summary>
    CatmullRom,
}
