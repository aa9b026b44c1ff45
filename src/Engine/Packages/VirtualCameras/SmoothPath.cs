using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.Tweens;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// A smooth curve through waypoints given in this node's local space and read in world space, so the
/// path moves and turns with its node. Positions along it are in path units: 0 at the first waypoint,
/// 1 at the second and so on. A looped path closes back to the first waypoint and wraps any position;
/// an open one holds at its ends. The curve is a Catmull-Rom spline; an open path's ends are steered by
/// mirrored points, so it leaves and reaches its end points along the end segments.
/// </summary>
[ScriptFacing]
public sealed class SmoothPath : Component
{
    public Vector3[] Waypoints = [];
    public bool Looped;

    /// <summary>The highest position: the waypoint count for a looped path, one less for an open one (0 when empty).</summary>
    public float MaxPosition => Waypoints.Length == 0 ? 0f : Looped ? Waypoints.Length : Waypoints.Length - 1;

    /// <summary>A position brought into the path's range: wrapped for a looped path, clamped for an open one.</summary>
    public float Standardize(float position)
    {
        float max = MaxPosition;
        if (!float.IsFinite(position) || max <= 0f) return 0f;
        return Looped ? Scalar.Repeat(position, max) : Math.Clamp(position, 0f, max);
    }

    /// <summary>The world point at a position along the path; the node's position when the path has no waypoints.</summary>
    public Vector3 EvaluatePosition(float position)
    {
        if (Waypoints.Length == 0) return Transform.Position;
        if (Waypoints.Length == 1) return Transform.TransformPoint(Waypoints[0]);
        Piece(position, out var p0, out var p1, out var p2, out var p3, out float u);
        return Transform.TransformPoint(CatmullRom.Point(p0, p1, p2, p3, u));
    }

    /// <summary>The world direction of travel at a position (unit length; the node's forward where the path has no length).</summary>
    public Vector3 EvaluateTangent(float position)
    {
        if (Waypoints.Length >= 2)
        {
            Piece(position, out var p0, out var p1, out var p2, out var p3, out float u);
            var tangent = Transform.TransformDirection(CatmullRom.Tangent(p0, p1, p2, p3, u));
            if (tangent.LengthSquared() > 1e-12f) return Vector3.Normalize(tangent);
        }
        return Transform.Forward;
    }

    /// <summary>The world rotation that faces along the path at a position, with the node's up.</summary>
    public Quaternion EvaluateOrientation(float position) => Rotations.LookRotation(EvaluateTangent(position), Transform.Up);

    private void Piece(float position, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float u)
    {
        float p = Standardize(position);
        int count = Waypoints.Length;
        int segment = Math.Min((int)MathF.Floor(p), (int)MaxPosition - 1);
        u = p - segment;
        p1 = Waypoints[segment];
        p2 = Point(segment + 1);
        p0 = segment > 0 || Looped ? Point(segment - 1) : 2f * p1 - p2;
        p3 = segment + 2 < count || Looped ? Point(segment + 2) : 2f * p2 - p1;
    }

    private Vector3 Point(int index)
    {
        int count = Waypoints.Length;
        return Waypoints[((index % count) + count) % count];
    }
}
