using System.Numerics;

namespace Engine.Packages.Tweens.Internal;

/// <summary>
/// A path through points, read by distance along it so that a tween moves at an even speed. Each
/// segment is measured with <c>resolution</c> straight pieces; a point is then taken on the real
/// curve. Distances before the start or past the end run on along the first or last direction, so
/// overshooting eases overshoot the path's ends.
/// </summary>
internal sealed class TweenPath
{
    private readonly Vector3[] _points;
    private readonly PathKind _kind;
    private readonly int _piecesPerSegment;
    // Distance from the start to the end of each piece, over all segments.
    private readonly float[] _distances;

    public TweenPath(Vector3[] points, PathKind kind, int resolution)
    {
        _points = points;
        _kind = kind;
        _piecesPerSegment = kind == PathKind.Linear ? 1 : resolution;
        int segments = Math.Max(points.Length - 1, 0);
        _distances = new float[segments * _piecesPerSegment];
        float total = 0f;
        var previous = points.Length > 0 ? points[0] : Vector3.Zero;
        for (int i = 0; i < _distances.Length; i++)
        {
            int segment = i / _piecesPerSegment;
            float u = (i % _piecesPerSegment + 1f) / _piecesPerSegment;
            var next = PointOnSegment(segment, u);
            total += Vector3.Distance(previous, next);
            _distances[i] = total;
            previous = next;
        }
    }

    public float Length => _distances.Length == 0 ? 0f : _distances[^1];

    public Vector3 Start => _points.Length > 0 ? _points[0] : Vector3.Zero;

    public Vector3 End => _points.Length > 0 ? _points[^1] : Vector3.Zero;

    /// <summary>The point at a fraction of the path's length.</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_points.Length == 0) return Vector3.Zero;
        float length = Length;
        if (length <= 0f) return _points[0];
        float distance = fraction * length;
        if (distance <= 0f) return _points[0] + StartDirection() * distance;
        if (distance >= length) return End + EndDirection() * (distance - length);

        int piece = FirstPieceEndingAfter(distance);
        float pieceStart = piece == 0 ? 0f : _distances[piece - 1];
        float pieceLength = _distances[piece] - pieceStart;
        float within = pieceLength > 0f ? (distance - pieceStart) / pieceLength : 0f;
        int segment = piece / _piecesPerSegment;
        float u = (piece % _piecesPerSegment + within) / _piecesPerSegment;
        return PointOnSegment(segment, u);
    }

    private int FirstPieceEndingAfter(float distance)
    {
        int lo = 0, hi = _distances.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] > distance) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The point at parameter <paramref name="u"/> (0 to 1) of segment <paramref name="segment"/>, from point segment to point segment + 1.</summary>
    private Vector3 PointOnSegment(int segment, float u)
    {
        Vector3 p1 = _points[segment], p2 = _points[segment + 1];
        if (_kind == PathKind.Linear) return Vector3.Lerp(p1, p2, u);
        // The points beyond the ends are mirrored, so the curve leaves the first point and reaches the
        // last one heading straight along the end segments.
        Vector3 p0 = segment > 0 ? _points[segment - 1] : 2f * p1 - p2;
        Vector3 p3 = segment + 2 < _points.Length ? _points[segment + 2] : 2f * p2 - p1;
        return CatmullRom.Point(p0, p1, p2, p3, u);
    }

    private Vector3 StartDirection() => Direction(_points[0], PointOnSegment(0, 1f / (_piecesPerSegment * 4)));

    private Vector3 EndDirection()
    {
        int last = _points.Length - 2;
        return Direction(PointOnSegment(last, 1f - 1f / (_piecesPerSegment * 4)), End);
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        return length > 1e-6f ? d / length : Vector3.Zero;
    }
}
