using System.Numerics;
using Engine.Core;
using Engine.Packages.Tweens;
using Engine.Scripting;

/// <summary>
/// Path tweens of a transform's world position for the scripts: along a quadratic Bezier curve from
/// where the transform stands, or through a list of points, as a Catmull-Rom path. The last path
/// tween started for each transform is remembered until it completes or is cleared; an older one
/// started for the same transform keeps running, and its completion leaves the newer one's entry alone.
/// </summary>
[ScriptFacing]
public static class TweenTool
{
    /// <summary>The most samples a curve may take; more is a script's mistake, not a smoother path.</summary>
    public const int MaxPointCount = 10_000;

    private const int PathResolution = 10;

    /// <summary>How many points <see cref="MoveOnCurve"/> samples (truncated to a whole number).</summary>
    public static float _pointCount = 5f;

    /// <summary>Each transform's last path tween.</summary>
    internal static readonly Dictionary<Transform, Tween> dict = new();

    private static readonly List<Transform> s_swept = new();

    /// <summary>The quadratic Bezier point at <paramref name="t"/>: (1 − t)² start + 2t(1 − t) control + t² end.</summary>
    public static Vector3 Bezier2(Vector3 startPos, Vector3 controlPos, Vector3 endPos, float t)
    {
        float u = 1f - t;
        return u * u * startPos + 2f * t * u * controlPos + t * t * endPos;
    }

    /// <summary>
    /// Moves the transform along the Bezier curve from its position through the control point
    /// <paramref name="midPos"/> to <paramref name="endPos"/> in <paramref name="time"/> seconds, through
    /// <see cref="_pointCount"/> samples at t = i / <see cref="_pointCount"/> (the start not among them).
    /// A count that is not a number, negative or above <see cref="MaxPointCount"/> is refused.
    /// </summary>
    public static void MoveOnCurve(Transform trans, Vector3 midPos, Vector3 endPos, float time)
    {
        ArgumentNullException.ThrowIfNull(trans);
        float n = _pointCount;
        if (!(n >= 0f && n <= MaxPointCount))
        {
            Logger.LogError("TweenTool.MoveOnCurve: {0} is not a point count (0 to {1}); the transform is not moved", n, MaxPointCount);
            return;
        }
        var start = trans.Position;
        var points = new Vector3[(int)n];
        for (int i = 1; i <= points.Length; i++) points[i - 1] = Bezier2(start, midPos, endPos, i / n);
        StartPath(trans, points, time);
    }

    /// <summary>Moves the transform from where it stands through <paramref name="nodes"/> in <paramref name="time"/> seconds.</summary>
    public static void MoveOnNodes(Transform trans, List<Vector3> nodes, float time)
    {
        ArgumentNullException.ThrowIfNull(trans);
        ArgumentNullException.ThrowIfNull(nodes);
        StartPath(trans, nodes.ToArray(), time);
    }

    /// <summary>Kills the transform's last path tween without completing it, and forgets it.</summary>
    public static void ClearPathTween(Transform trans)
    {
        Sweep();
        if (trans is null || !dict.Remove(trans, out var tween)) return;
        tween.Kill();
    }

    private static void StartPath(Transform trans, Vector3[] points, float time)
    {
        Sweep();
        var tween = Tweens.Path(trans, points, time, PathKind.CatmullRom, PathResolution);
        tween.Completed = () =>
        {
            if (dict.TryGetValue(trans, out var current) && current == tween) dict.Remove(trans);
        };
        dict[trans] = tween;
    }

    /// <summary>Forgets tweens that ended some other way (killed by a script, their transform destroyed).</summary>
    private static void Sweep()
    {
        foreach (var (trans, tween) in dict)
            if (tween.IsKilled || trans.IsDestroyed) s_swept.Add(trans);
        foreach (var trans in s_swept) dict.Remove(trans);
        s_swept.Clear();
    }
}
