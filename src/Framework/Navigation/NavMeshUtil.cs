using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Navigation;

namespace Framework.Navigation;

/// <summary>
/// Path queries that move nothing: a path between two points, optionally pushed away from the mesh
/// edges, filled in round blocked stretches and smoothed by line of sight; whether a point is on the
/// walkable area; the mesh height at a point. The paths come from a hidden "Robot" agent of its own
/// under "GameLuach/Unit" (at the scene root when the scene has no such node).
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class NavMeshUtil
{
    private const string RobotParentPath = "GameLuach/Unit";
    private const float DestinationSearchDistance = 100f;
    private const float WalkableSearchDistance = 10f;
    private const int WalkableAreaMask = 1;

    internal static Node? robot;
    internal static NavAgent? robotAgent;

    // Scratch of the path query, reused by every call (main thread only).
    private static readonly NavPath s_path = new();
    private static readonly NavPath s_around = new();
    private static readonly List<Vector3> s_points = new();
    private static readonly List<Vector3> s_dense = new();
    private static readonly List<Vector3> s_smooth = new();

    /// <summary>The corners from <paramref name="oriPos"/> to the mesh point at <paramref name="dstPos"/>; with <paramref name="needCheck"/> pushed off the edges, filled in and smoothed. Empty when there is no path.</summary>
    public static Vector3[] GetPath(Vector3 oriPos, Vector3 dstPos, bool needCheck)
    {
        if (!EngineFuncHelper.SamplePosition(dstPos, out var target, DestinationSearchDistance, NavAreas.AllAreas)) return Array.Empty<Vector3>();
        var agent = EnsureRobot();
        var path = s_path;
        if (!NavQueries.PathFrom(agent, oriPos, target.Position, path) || path.Corners.Count == 0) return Array.Empty<Vector3>();

        var p = path.Corners;
        var points = s_points;
        points.Clear();
        points.Add(p[0]);
        for (int i = 1; i < p.Count - 1; i++)
        {
            if (needCheck) p[i] = NavQueries.PushFromEdge(p[i]);
            points.Add(p[i]);
        }
        points.Add(p[^1]);
        if (!needCheck) return points.ToArray();
        Densify(agent, points, s_dense);
        Smooth(s_dense, s_smooth);
        return s_smooth.ToArray();
    }

    /// <summary>Whether the walkable area lies within 10 of <paramref name="dstPos"/>.</summary>
    public static bool CanMoveToPos(Vector3 dstPos) =>
        EngineFuncHelper.SamplePosition(dstPos, out _, WalkableSearchDistance, WalkableAreaMask);

    /// <summary>The height at which an agent placed at <paramref name="pos"/> stands; the given height when no mesh is near.</summary>
    public static float GetPosY(Vector3 pos)
    {
        var agent = EnsureRobot();
        agent.Transform.Position = pos;
        return agent.Warp(pos) ? agent.Transform.Position.Y : pos.Y;
    }

    /// <summary>Puts the path round every stretch of <paramref name="points"/> that a straight walk over the mesh cannot take.</summary>
    private static void Densify(NavAgent agent, List<Vector3> points, List<Vector3> dense)
    {
        dense.Clear();
        var around = s_around;
        var previous = points[0];
        foreach (var current in points)
        {
            if (Blocked(previous, current) && NavQueries.PathFrom(agent, previous, current, around) && around.Corners.Count >= 3)
                dense.AddRange(CollectionsMarshal.AsSpan(around.Corners)[1..^1]);
            dense.Add(current);
            previous = current;
        }
    }

    /// <summary>Keeps the points where the line of sight from the last kept point breaks: the last one still seen and the first one hidden.</summary>
    internal static List<Vector3> Smooth(List<Vector3> dense)
    {
        var smooth = new List<Vector3>();
        Smooth(dense, smooth);
        return smooth;
    }

    private static void Smooth(List<Vector3> dense, List<Vector3> smooth)
    {
        smooth.Clear();
        smooth.Add(dense[0]);
        var anchor = dense[0];
        Vector3? lastVisible = null;
        for (int i = 1; i < dense.Count; i++)
        {
            if (!Blocked(anchor, dense[i]))
            {
                lastVisible = dense[i];
                continue;
            }
            if (lastVisible is { } seen) smooth.Add(seen);
            lastVisible = null;
            anchor = dense[i];
            smooth.Add(dense[i]);
        }
        smooth.Add(dense[^1]);
    }

    private static bool Blocked(Vector3 from, Vector3 to) => NavMeshService.Raycast(from, to, NavAreas.AllAreas, out _);

    private static NavAgent EnsureRobot()
    {
        if (EngineObject.Alive(robot) && EngineObject.Alive(robotAgent)) return robotAgent!;
        robotAgent = NavQueries.CreateRobot(Node.Find(RobotParentPath)?.Transform);
        robot = robotAgent.Node;
        return robotAgent;
    }
}
