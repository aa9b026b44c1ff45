using System.Numerics;
using Engine.Core;
using Engine.Navigation;

namespace Framework.Navigation;

/// <summary>
/// What the mover and the path queries share: the push of a corner away from a nearby mesh edge and
/// the hidden "Robot" node whose agent calculates their paths.
/// </summary>
internal static class NavQueries
{
    public const string RobotName = "Robot";
    private const float EdgeNearDistance = 4f;
    private const float EdgePushDistance = 2f;
    private const float PushSampleDistance = 1f;

    /// <summary>A hidden node "Robot" under <paramref name="parent"/> carrying an enabled agent.</summary>
    public static NavAgent CreateRobot(Transform? parent)
    {
        var node = new Node(RobotName);
        if (parent is not null) node.Transform.SetParent(parent, keepWorldPose: false);
        var agent = node.AddComponent<NavAgent>();
        // Cycling the agent places it on the mesh under the new node.
        agent.Enabled = false;
        agent.Enabled = true;
        return agent;
    }

    /// <summary>Enables <paramref name="agent"/>, moves it to <paramref name="from"/> and calculates its path to <paramref name="to"/>; false (path cleared) when no mesh is near the start.</summary>
    public static bool PathFrom(NavAgent agent, Vector3 from, Vector3 to, NavPath path)
    {
        agent.Enabled = true;
        agent.Transform.Position = from;
        if (!agent.Warp(from))
        {
            path.Clear();
            return false;
        }
        return agent.CalculatePath(to, path);
    }

    /// <summary><paramref name="corner"/> moved <see cref="EdgePushDistance"/> into the mesh when an edge is nearer than <see cref="EdgeNearDistance"/>; unchanged when a query fails.</summary>
    public static Vector3 PushFromEdge(Vector3 corner)
    {
        if (!NavMeshService.FindClosestEdge(corner, NavAreas.AllAreas, out var edge) || !(edge.Distance < EdgeNearDistance)) return corner;
        return EngineFuncHelper.SamplePosition(corner + EdgePushDistance * edge.Normal, out var pushed, PushSampleDistance, NavAreas.AllAreas) ? pushed.Position : corner;
    }
}
