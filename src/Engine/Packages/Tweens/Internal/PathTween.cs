using System.Numerics;

namespace Engine.Packages.Tweens.Internal;

/// <summary>
/// Moves a position from where it stands when the tween starts through the waypoints, at an even
/// speed along the path. Incremental loops shift the whole path by its start-to-end offset.
/// </summary>
internal sealed class PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, PathKind kind, int resolution,
    float duration, object? target) : Tween(target, duration)
{
    private TweenPath? _path;

    private protected override void CaptureStart()
    {
        var points = new Vector3[waypoints.Length + 1];
        points[0] = getter();
        waypoints.CopyTo(points, 1);
        _path = new TweenPath(points, kind, resolution);
    }

    private protected override void Apply(float factor, int incrementalLoops)
    {
        var path = _path!;
        var position = path.PointAt(factor);
        if (incrementalLoops != 0) position += (path.End - path.Start) * incrementalLoops;
        setter(position);
    }
}
